using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;
using ChengyuQuiz.Desktop.Audio;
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
/// The log opens with a start-up line and ends with a closing one.
/// </summary>
public static class DesktopHost
{
    public const string FontFile = "LXGWWenKai-Regular.ttf";

    /// <summary>The exit code of a run that could not do what it was asked: no display, no log, no screenshot.</summary>
    public const int FailureExitCode = 1;

    /// <param name="appName">Names the default writable folder; a plain name that is safe as a folder name.</param>
    /// <param name="windowTitle">The window's title (the application's display name, any script).</param>
    /// <param name="buildScenes">Builds the scenes into the services' loop; runs once, before the first engine frame (in a window, after the first frame, the paper alone, is presented).</param>
    /// <param name="driver">
    /// Drives the frames from outside (a scenario) until it ends the run; the console then shows only error lines,
    /// so standard output is the driver's.
    /// </param>
    public static int Run(DesktopOptions options, string appName, string windowTitle, Action<HostServices> buildScenes, IFrameDriver? driver = null) =>
        Run(options, appName, () => windowTitle, buildScenes, driver);

    /// <param name="readWindowTitle">
    /// Reads the window's title; it runs beside the window's creation, off the path to the first frame, and its
    /// answer is set before the window is shown. Not called headless.
    /// </param>
    public static int Run(DesktopOptions options, string appName, Func<string> readWindowTitle, Action<HostServices> buildScenes, IFrameDriver? driver = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(readWindowTitle);
        ArgumentNullException.ThrowIfNull(buildScenes);
        if (Environment.GetEnvironmentVariable("CHENGYUQUIZ_REPORT_FIRST_FRAME") == "1")
            StartupTrace.Enable();
        StartupTrace.Mark("host-entered");
        var console = driver is null ? new ConsoleLogSink() : new ConsoleLogSink(info: TextWriter.Null);
        Log.AddSink(console);
        LargeBlockMapping.Apply();
        try
        {
            return RunLogged(options, appName, readWindowTitle, buildScenes, driver);
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }

    private static int RunLogged(DesktopOptions options, string appName, Func<string> readWindowTitle, Action<HostServices> buildScenes, IFrameDriver? driver)
    {
        // Checked before anything is written, so a run that cannot be seen leaves the last log alone.
        if (!options.Headless && DisplayCheck.MissingDisplay() is { } noDisplay)
        {
            Log.Error(noDisplay);
            return FailureExitCode;
        }

        var folder = DataFolders.Resolve(appName, options.DataDirectory);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The writable folder {folder} could not be created: {e.Message}");
            return FailureExitCode;
        }

        if (!options.Headless && driver is null && options.StartupProfileName is { } profile)
            StartupJitProfile.Start(folder, profile);

        using var fileLog = OpenLog(options.LogPath, folder);
        if (!fileLog.IsOpen)
            return FailureExitCode;
        Log.AddSink(fileLog);
        var run = new RunFacts(appName, Version(), folder, fileLog.FilePath);
        int exit;
        try
        {
            // A window run reads them beside the window's creation; the scenes get them when they are built.
            var preferences = options.Headless ? Task.FromResult(new PreferenceStore(folder)) : Task.Run(() => new PreferenceStore(folder));
            exit = options.Headless
                ? RunHeadless(options, run, Join(preferences), buildScenes, driver)
                : RunWindow(options, appName, readWindowTitle, run, preferences, buildScenes, driver);
            if (!Join(preferences).Flush())
                exit = FailureExitCode;
            Log.Info($"{appName} closed after {run.Frames} frames, exit code {exit}");
        }
        finally
        {
            Log.RemoveSink(fileLog);
        }

        if (fileLog.WriteError is { } writeError)
        {
            Log.Error($"The log file {fileLog.FilePath} could not be written: {writeError}");
            exit = FailureExitCode;
        }

        return exit;
    }

    private static int RunHeadless(DesktopOptions options, RunFacts run, PreferenceStore preferences, Action<HostServices> buildScenes, IFrameDriver? driver)
    {
        using var host = new HeadlessHost();
        var audio = new SilentAudioBackend();
        host.Loop.Audio = audio;
        var quit = false;
        Log.Info(run.StartLine("none (headless)", "silent"));
        Build(buildScenes, new HostServices(host.Loop, preferences, audio, SystemClock.Instance, run.Folder)
        {
            Quit = () => quit = true,
        });
        var pacer = options.RealTime ? new RealTimePacer() : null;
        var exit = driver is null
            ? HeadlessRunner.Run(host, options.Frames ?? HeadlessRunner.DefaultFrames, preferences, () => quit, pacer)
            : HeadlessRunner.Run(host, driver, preferences, pacer);
        run.Frames = host.Loop.Time.FrameCount;
        return exit;
    }

    private static int RunWindow(DesktopOptions options, string appName, Func<string> readWindowTitle, RunFacts run, Task<PreferenceStore> preferencesRead, Action<HostServices> buildScenes, IFrameDriver? driver)
    {
        var title = Task.Run(readWindowTitle);
        using var loop = new EngineLoop();
        DesktopGame? game = null;
        EngineContent? content = null;
        content = new EngineContent(loop, onLoad: _ =>
        {
            var preferences = Join(preferencesRead);
            content!.Preferences = preferences;
            // The sound device opens beside the window; it is ready by now.
            var audio = game!.Audio;
            loop.Audio = audio;
            var device = game.DeviceInfo;
            Log.Info(run.StartLine(
                device is null ? "OpenGL (not queried)" : $"OpenGL {device.Version}",
                audio is MonoGameAudioBackend sound ? sound.DeviceName : "silent",
                device is null ? null : $"{device.Renderer} ({device.Vendor})"));
            Build(buildScenes, new HostServices(loop, preferences, audio, SystemClock.Instance, run.Folder)
            {
                Quit = game.RequestQuit,
                CaptureFramePng = game.CaptureFramePng,
                SetClipboardText = SdlClipboard.SetText,
                FramesPresented = () => game.FramesPresented,
                CompleteTextUntilPresented = game.CompleteTextUntilPresented,
                DescribeDrawingMemory = game.DescribeDrawingMemory,
            });
            StartupTrace.Mark("scenes-built");
        });
        content.Driver = driver;
        content.DriverEnded = () => game?.RequestQuit();
        var settings = new DesktopGameSettings
        {
            Title = appName,
            TitleRead = title,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontFile),
            IconPath = Path.Combine(AppContext.BaseDirectory, "assets", "resources", "Icon", "app_icon.png"),
            FirstScreenTexts = driver is null ? options.FirstScreenTexts : null,
            FirstScreenImages = driver is null ? options.FirstScreenImages : null,
            PlacementFolder = run.Folder,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ReportFirstFrame = StartupTrace.Enabled,
            ReportFrameStatistics = Environment.GetEnvironmentVariable("CHENGYUQUIZ_REPORT_FRAME_STATISTICS") == "1",
            RecordFramesFolder = Environment.GetEnvironmentVariable("CHENGYUQUIZ_RECORD_FRAMES") is { Length: > 0 } record ? record : null,
        };
        try
        {
            StartupTrace.Mark("window-creating");
            using (game = new DesktopGame(settings, content))
            {
                StartupTrace.Mark("window-created");
                // SDL has made its window by now: one on no screen means the display could not be reached.
                if (DisplayCheck.InvisibleWindow() is { } invisible)
                {
                    Log.Error(invisible);
                    return FailureExitCode;
                }

                // Ctrl+C and a polite kill close the window as its close button does.
                using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
                using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
                game.Run();
                run.Frames = game.FramesRun;
                return game.ScreenshotFailed ? FailureExitCode : 0;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The window could not run", e);
            run.Frames = game?.FramesRun ?? 0;
            return FailureExitCode;
        }
        finally
        {
            GlContexts.ForgetDisposed();
        }

        void QuitOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            game?.RequestQuit();
        }
    }

    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Joined on the window's thread once the read it waits for has had the window's creation to finish.")]
    private static PreferenceStore Join(Task<PreferenceStore> preferences) => preferences.GetAwaiter().GetResult();

    private static string Version() =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? Assembly.GetEntryAssembly()?.GetName().Version?.ToString()
        ?? "unknown";

    /// <summary>What the start-up and closing lines say of a run.</summary>
    private sealed class RunFacts(string appName, string version, string folder, string logFile)
    {
        public string Folder => folder;

        public int Frames { get; set; }

        public string StartLine(string renderer, string audio, string? adapter = null) =>
            $"{appName} {version} started: data folder {folder}, log {logFile}, renderer {renderer}"
            + (adapter is null ? "" : $", adapter {adapter}") + $", audio {audio}";
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing scene build is logged; the host still opens.")]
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
