using ChengyuQuiz.Desktop.Demo;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Desktop.Logging;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz;

internal static class Program
{
    private const string FontFile = "LXGWWenKai-Regular.ttf";

    private static int Main(string[] args)
    {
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
            return 0;
        }

        Log.AddSink(new ConsoleLogSink());
        using var fileLog = options.LogPath is { } logPath ? OpenLog(logPath) : null;
        if (fileLog is not null)
            Log.AddSink(fileLog);

        var dataDirectory = options.DataDirectory ?? DefaultDataDirectory();
        Directory.CreateDirectory(dataDirectory);

        if (options.Headless)
            return RunHeadless(options);

        var settings = new DesktopGameSettings
        {
            Title = Game.GameInfo.Name,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontFile),
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ReportFirstFrame = Environment.GetEnvironmentVariable("CHENGYUQUIZ_REPORT_FIRST_FRAME") == "1",
            ReportFrameStatistics = Environment.GetEnvironmentVariable("CHENGYUQUIZ_REPORT_FRAME_STATISTICS") == "1",
        };
        using var game = new DesktopGame(settings, new DemoContent());
        game.Run();
        return 0;
    }

    private static int RunHeadless(DesktopOptions options)
    {
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        return HeadlessRunner.Run(options.Frames, static _ => { }, cancel.Token);
    }

    private static FileLogSink? OpenLog(string path)
    {
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Log file {path} could not be opened: {e.Message}");
            return null;
        }
    }

    private static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), Game.GameInfo.Name);
}
