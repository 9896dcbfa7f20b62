using ChengyuQuiz.Desktop.Demo;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

internal static class Program
{
    private const string DemoOption = "--demo";

    private static string? s_gallery;
    private static bool s_demo;
    private static OnlineOption.Choice s_online;

    private static int Main(string[] args)
    {
        s_demo = args.Contains(DemoOption);
        args = [.. args.Where(a => a != DemoOption)];
        args = Gallery.TakeOption(args, out s_gallery, out var galleryError);
        if (galleryError is not null)
        {
            Console.Error.WriteLine($"ChengyuQuiz: {galleryError}");
            return DesktopOptionsParseResult.UsageExitCode;
        }

        args = OnlineOption.Take(args, out var online, out var onlineError);
        if (onlineError is not null)
        {
            Console.Error.WriteLine($"ChengyuQuiz: {onlineError}");
            return DesktopOptionsParseResult.UsageExitCode;
        }

        args = VideoSecondsOption.Take(args, out var videoSeconds, out var videoError);
        if (videoError is not null)
        {
            Console.Error.WriteLine($"ChengyuQuiz: {videoError}");
            return DesktopOptionsParseResult.UsageExitCode;
        }

        args = ServerControlOption.Take(args, out var serverControl, out var controlError);
        if (controlError is not null)
        {
            Console.Error.WriteLine($"ChengyuQuiz: {controlError}");
            return DesktopOptionsParseResult.UsageExitCode;
        }

        HouseAds.videoSeconds = videoSeconds;
        var parsed = DesktopOptions.Parse(args);
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"ChengyuQuiz: {parsed.Error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopOptionsParseResult.UsageExitCode;
        }

        s_online = online;

        // The server's clock is the wall clock: its minimum watch time and the waits of a scenario must mean real seconds.
        if (online.Online)
            options = options with { RealTime = true };

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            Console.Out.WriteLine($"  {DemoOption}              show the host's demo scene instead of the game");
            Console.Out.WriteLine($"  --gallery NAME      show one presentation state instead of the game: {string.Join(", ", Gallery.Names)}");
            Console.Out.WriteLine(OnlineOption.Help);
            Console.Out.WriteLine(VideoSecondsOption.Help);
            Console.Out.WriteLine(ServerControlOption.Help);
            return 0;
        }

        if (options.Scripts.Count > 0)
            return ScenarioCommand.Run(options, serverControl, GameInfo.Name, WindowTitle(), BuildScenes);

        if (s_gallery is null && !s_demo && !options.Headless)
            _ = GameScenes.WarmUpInBackground();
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
        // Every start, a scenario's restart included: playing offline turns the online start-up off for one run only.
        GameServices.OnlineStart = s_online.Online;
        GameServices.ServerUrl = s_online.ServerUrl;
        HostBridge.Connect(services);
        if (s_gallery is not null)
        {
            Gallery.Build(s_gallery, services);
        }
        else if (s_demo)
        {
            DemoScene.Build(services.Loop, services.Preferences);
        }
        else
        {
            GameScenes.Build(services);
        }
    }
}
