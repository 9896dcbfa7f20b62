using ChengyuQuiz.Desktop.Demo;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

internal static class Program
{
    private static string? s_gallery;

    private static int Main(string[] args)
    {
        if (!TakeGallery(ref args))
        {
            return DesktopOptionsParseResult.UsageExitCode;
        }

        var parsed = DesktopOptions.Parse(args);
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"ChengyuQuiz: {parsed.Error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return DesktopOptionsParseResult.UsageExitCode;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            Console.Out.WriteLine(GalleryUsage);
            return 0;
        }

        return DesktopHost.Run(options, GameInfo.Name, WindowTitle(), BuildScenes);
    }

    /// <summary>The application's display name from the package description; the folder name when it has none.</summary>
    private static string WindowTitle()
    {
        var name = PackageJson.instance.ApkName;
        return string.IsNullOrWhiteSpace(name) ? GameInfo.Name : name;
    }

    /// <summary>Hands the host's services to the game and builds what the window shows: the demo scene for now.</summary>
    private static void BuildScenes(HostServices services)
    {
        HostBridge.Connect(services);
        if (s_gallery != null)
        {
            Gallery.Show(s_gallery, services);
            return;
        }

        DemoScene.Build(services.Loop);
    }

    private static string GalleryUsage => "  --gallery NAME      show one presentation state of the game: " + string.Join(", ", Gallery.Names);

    /// <summary>Takes the launcher's own option out of the arguments; false (after saying why) when it is malformed.</summary>
    private static bool TakeGallery(ref string[] args)
    {
        var rest = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            string? name;
            if (args[i] == "--gallery")
            {
                name = i + 1 < args.Length ? args[++i] : null;
            }
            else if (args[i].StartsWith("--gallery=", StringComparison.Ordinal))
            {
                name = args[i]["--gallery=".Length..];
            }
            else
            {
                rest.Add(args[i]);
                continue;
            }

            if (name == null || !Gallery.Has(name))
            {
                Console.Error.WriteLine($"ChengyuQuiz: --gallery needs one of: {string.Join(", ", Gallery.Names)}");
                Console.Error.WriteLine(GalleryUsage);
                return false;
            }

            s_gallery = name;
        }

        args = [.. rest];
        return true;
    }
}
