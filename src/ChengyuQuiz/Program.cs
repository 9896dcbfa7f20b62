using ChengyuQuiz.Desktop.Demo;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

internal static class Program
{
    private static string? _gallery;
    private static bool _demo;
    private static OnlineChoice _online;
    private static int _videoSeconds;
    private static GameRun? _run;

    private static int Main(string[] args)
    {
        var (launcher, error) = LauncherOptions.Parse(args);
        if (launcher is null)
        {
            Console.Error.WriteLine($"ChengyuQuiz: {error}");
            Console.Error.WriteLine(LauncherOptions.Usage);
            return DesktopOptionsParseResult.UsageExitCode;
        }

        if (launcher.Desktop.ShowHelp)
        {
            Console.Out.WriteLine(LauncherOptions.Usage);
            return 0;
        }

        _demo = launcher.ShowDemo;
        _gallery = launcher.GalleryName;
        _online = launcher.Online;
        _videoSeconds = launcher.VideoSeconds;
        var serverControl = launcher.ServerControl;
        var options = launcher.Desktop;

        // The server's clock is the wall clock: its minimum watch time and the waits of a scenario must mean real seconds.
        if (_online.Online)
            options = options with { RealTime = true };

        if (options.Scripts.Count > 0)
            return ScenarioCommand.Run(options, serverControl, GameInfo.Name, WindowTitle(), BuildScenes);

        if (_gallery is null && !_demo && !options.Headless)
        {
            _ = GameScenes.WarmUpInBackground();
            options = options with { StartupProfileName = GameScenes.StartupProfileName, FirstScreenTexts = GameScenes.FirstScreenTexts, FirstScreenImages = GameScenes.FirstScreenImages };
        }

        return DesktopHost.Run(options, GameInfo.Name, WindowTitle, BuildScenes);
    }

    /// <summary>The application's display name from the package description; the folder name when it has none.</summary>
    private static string WindowTitle()
    {
        var name = PackageJson.PeekApkName(GameServices.ShippedAssetsFolder);
        return string.IsNullOrWhiteSpace(name) ? GameInfo.Name : name;
    }

    /// <summary>Hands the host's services to the game and builds what the window shows: the game, the demo scene or a gallery state.</summary>
    private static void BuildScenes(HostServices services)
    {
        // Every start, a scenario's restart included, is a new run: nothing of the last one carries over, and playing
        // offline turns the online start-up off for one run only.
        _run?.Dispose();
        _run = GameRun.Begin();
        HouseAds.videoSeconds = _videoSeconds;
        GameServices.OnlineStart = _online.Online;
        GameServices.ServerUrl = _online.ServerUrl;
        HostBridge.Connect(services);
        if (_gallery is not null)
        {
            Gallery.Build(_gallery, services);
        }
        else if (_demo)
        {
            DemoScene.Build(services.Loop, services.Preferences);
        }
        else
        {
            GameScenes.Build(services);
        }
    }
}
