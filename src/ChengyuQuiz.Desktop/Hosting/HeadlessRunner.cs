using System.Diagnostics;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// Runs frames without a window, GPU or sound at a fixed 1/60 s step: as fast as possible when a frame count
/// is given (tests, tools), paced to real time otherwise, until cancelled.
/// </summary>
public static class HeadlessRunner
{
    public const float StepSeconds = 1f / 60f;

    public static int Run(int? frames, Action<float> step, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(step);
        var clock = Stopwatch.StartNew();
        for (long frame = 0; frames is null || frame < frames; frame++)
        {
            if (cancellation.IsCancellationRequested)
                break;
            step(StepSeconds);
            if (frames is null)
            {
                var due = TimeSpan.FromSeconds((frame + 1) * (double)StepSeconds);
                var wait = due - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                    cancellation.WaitHandle.WaitOne(wait);
            }
        }

        return 0;
    }
}
