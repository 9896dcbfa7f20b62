using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// The start-up benchmark's marks: when on, each step of start-up and each of the first frames prints
/// "startup-mark NAME UNIX-NS" (frames: "frame-presented N UNIX-NS quads Q") to standard output, so the script
/// can tell what the first frame waited for and when the first screen was whole. Off, it costs a branch.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The start-up benchmark reads real wall-clock times from standard output.")]
public static class StartupTrace
{
    /// <summary>Frames after the first that are reported, enough for the start scene loaded after the first frame to settle.</summary>
    public const int ReportedFrames = 40;

    private static long _anchorTicks;
    private static long _anchorTimestamp;
    private static string? _atNextFrame;

    public static bool Enabled { get; private set; }

    /// <summary>Turns the marks on; the wall clock is read once and the marks count from it on the monotonic timer.</summary>
    public static void Enable()
    {
        _anchorTicks = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks;
        _anchorTimestamp = Stopwatch.GetTimestamp();
        Enabled = true;
    }

    public static void Mark(string name)
    {
        if (Enabled)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup-mark {name} {UnixNanoseconds()}"));
    }

    public static void FramePresented(int frame, int quads)
    {
        if (!Enabled)
            return;
        if (frame <= ReportedFrames)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frame-presented {frame} {UnixNanoseconds()} quads {quads}"));
        if (Interlocked.Exchange(ref _atNextFrame, null) is { } name)
            Mark(name);
    }

    /// <summary>Marks the next presented frame, however late it comes (a scene's first frame on screen).</summary>
    public static void MarkNextFrame(string name)
    {
        if (Enabled)
            Volatile.Write(ref _atNextFrame, name);
    }

    public static long UnixNanoseconds() =>
        (_anchorTicks * 100) + (long)Stopwatch.GetElapsedTime(_anchorTimestamp).TotalNanoseconds;
}
