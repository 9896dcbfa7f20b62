using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Platform;
using ChengyuQuiz.Engine.Platform.Audio;
using ChengyuQuiz.Engine.Platform.Logging;
using ChengyuQuiz.Engine.Platform.Preferences;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// Puts a run together from the command line: the writable folder, the log, the preferences and the sound, then
/// either the window or the headless host. <paramref name="buildScenes"/> fills the loop before its first frame.
/// </summary>
public static class DesktopHost
{
    public const string FontFile = "LXGWWenKai-Regular.ttf";

    /// <param name="appName">Names the default writable folder; a plain name that is safe as a folder name.</param>
    /// <param name="windowTitle">The window's title (the application's display name, any script).</param>
    /// <param name="buildScenes">Builds the scenes into the services' loop; runs once, before the first frame.</param>
    public static int Run(DesktopOptions options, string appName, string windowTitle, Action<HostServices> buildScenes)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(buildScenes);
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        var folder = DataFolders.Resolve(appName, options.DataDirectory);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The writable folder {folder} could not be created: {e.Message}");
            Log.RemoveSink(console);
            return 1;
        }

        using var fileLog = OpenLog(options.LogPath, folder);
        Log.AddSink(fileLog);
        try
        {
            var preferences = new PreferenceStore(folder);
            var exit = options.Headless
                ? RunHeadless(options, folder, preferences, buildScenes)
                : RunWindow(options, windowTitle, folder, preferences, buildScenes);
            preferences.Flush();
            return exit;
        }
        finally
        {
            Log.RemoveSink(fileLog);
            Log.RemoveSink(console);
        }
    }

    private static int RunHeadless(DesktopOptions options, string folder, PreferenceStore preferences, Action<HostServices> buildScenes)
    {
        using var host = new HeadlessHost();
        var audio = new SilentAudioBackend();
        Build(buildScenes, new HostServices(host.Loop, preferences, audio, SystemClock.Instance, folder));
        return HeadlessRunner.Run(host, options.Frames ?? HeadlessRunner.DefaultFrames, preferences, audio);
    }

    private static int RunWindow(DesktopOptions options, string windowTitle, string folder, PreferenceStore preferences, Action<HostServices> buildScenes)
    {
        using var loop = new EngineLoop();
        DesktopGame? game = null;
        EngineContent? content = null;
        content = new EngineContent(loop, preferences, _ =>
        {
            // The sound device opens beside the window; it is ready by now.
            var audio = game!.Audio;
            content!.SilentAudio = audio as SilentAudioBackend;
            Build(buildScenes, new HostServices(loop, preferences, audio, SystemClock.Instance, folder));
        });
        var settings = new DesktopGameSettings
        {
            Title = windowTitle,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontFile),
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ReportFirstFrame = Environment.GetEnvironmentVariable("CHENGYUQUIZ_REPORT_FIRST_FRAME") == "1",
            ReportFrameStatistics = Environment.GetEnvironmentVariable("CHENGYUQUIZ_REPORT_FRAME_STATISTICS") == "1",
        };
        using (game = new DesktopGame(settings, content))
            game.Run();
        return 0;
    }

    private static void Build(Action<HostServices> buildScenes, HostServices services)
    {
        services.Loop.MakeCurrent();
        try
        {
            buildScenes(services);
        }
        catch (Exception e)
        {
            Log.Error("Building the scenes failed", e);
        }
    }

    /// <summary>The log file: --log FILE, else the default name in the writable folder (the previous run's kept as .prev).</summary>
    private static FileLogSink OpenLog(string? logPath, string folder)
    {
        var sink = logPath is { Length: > 0 }
            ? new FileLogSink(Path.GetDirectoryName(Path.GetFullPath(logPath)) ?? folder, Path.GetFileName(logPath))
            : new FileLogSink(folder);
        if (!sink.IsOpen)
            Log.Error($"Log file {sink.FilePath} could not be opened: {sink.OpenError}");
        return sink;
    }
}
