namespace ChengyuQuiz.Engine.Timing;

/// <summary>
/// The time of one engine loop. Game time is scaled by <see cref="TimeScale"/>; it is kept in double precision so
/// that long runs and many small steps add up without drift.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime;

    internal GameTime(float fixedDeltaTime)
    {
        FixedDeltaTime = fixedDeltaTime;
    }

    /// <summary>Scaled seconds since start, at the beginning of the current frame.</summary>
    public double TimeAsDouble { get; private set; }

    public float Time => (float)TimeAsDouble;

    /// <summary>Scaled duration of the current frame; the fixed step length while fixed ticks run.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled duration of the current frame, also inside fixed ticks.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Real seconds since the loop started, as the host's clock gave them.</summary>
    public double RealtimeSinceStartupAsDouble { get; private set; }

    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    /// <summary>Number of the current frame (1 during the first frame; 0 before it).</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            }

            _timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be longer than zero.");
            }

            _fixedDeltaTime = value;
        }
    }

    internal void BeginFrame(double realDelta, double clampedDelta)
    {
        FrameCount++;
        RealtimeSinceStartupAsDouble += realDelta;
        UnscaledDeltaTime = (float)clampedDelta;
        UnscaledTimeAsDouble += clampedDelta;
        var scaled = clampedDelta * _timeScale;
        FrameDeltaTime = (float)scaled;
        TimeAsDouble += scaled;
    }
}
