using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Platform.Preferences;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>Runs frames without a window, GPU or sound at a fixed 1/60 s step, as fast as they go or paced at wall-clock speed.</summary>
public static class HeadlessRunner
{
    public const double StepSeconds = HeadlessHost.DefaultFrameStep;

    /// <summary>Frames run when no count is given: ten seconds of game time.</summary>
    public const int DefaultFrames = 600;

    /// <param name="quitRequested">Asked after each frame; true ends the run there, that frame's preferences written.</param>
    /// <remarks>The loop keeps its silent audio backend's time itself.</remarks>
    /// <param name="pacer">When given, each frame waits for the wall clock (--server).</param>
    public static int Run(HeadlessHost host, int frames, PreferenceStore? preferences = null, Func<bool>? quitRequested = null, RealTimePacer? pacer = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        for (var frame = 0; frame < frames; frame++)
        {
            host.Step(StepSeconds);
            preferences?.Flush();
            pacer?.AfterFrame(StepSeconds);
            if (quitRequested?.Invoke() == true)
                break;
        }

        return 0;
    }

    /// <summary>Runs frames for as long as <paramref name="driver"/> asks, each frame's preferences written.</summary>
    public static int Run(HeadlessHost host, IFrameDriver driver, PreferenceStore? preferences = null, RealTimePacer? pacer = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(driver);
        while (driver.BeforeFrame())
        {
            host.Step(StepSeconds);
            preferences?.Flush();
            pacer?.AfterFrame(StepSeconds);
        }

        return 0;
    }
}
