using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// Holds headless frames back until the wall clock has caught up with the game time they add, so game seconds are
/// real seconds. A run that falls far behind (a stalled machine) starts counting afresh instead of racing to catch up.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "Pacing to the wall clock is this class's one job; it runs between headless frames, never inside one.")]
public sealed class RealTimePacer
{
    /// <summary>How far behind the wall clock a run may fall before the pacing starts afresh.</summary>
    public const double MaxLagSeconds = 0.25;

    private long _origin = Stopwatch.GetTimestamp();
    private double _gameSeconds;

    /// <summary>Waits until the wall clock has reached the game time of the frames run so far, <paramref name="frameSeconds"/> included.</summary>
    public void AfterFrame(double frameSeconds)
    {
        _gameSeconds += frameSeconds;
        var ahead = _gameSeconds - Stopwatch.GetElapsedTime(_origin).TotalSeconds;
        if (ahead > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        else if (ahead < -MaxLagSeconds)
        {
            _origin = Stopwatch.GetTimestamp();
            _gameSeconds = 0;
        }
    }
}
