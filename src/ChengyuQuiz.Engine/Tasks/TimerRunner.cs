/*
 * Keeps component timers in one list and fires the due ones when RunDue is called. Start adds an
 * entry and raises the owner's RunningTimers; Finish, reached by Cancel or by a one-shot timer
 * coming due, marks the entry and lowers that count. Marked entries are skipped and stay in the
 * list until RunDue ends, so callbacks may start and cancel timers while the loop runs.
 */
using System.Diagnostics.CodeAnalysis;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Tasks;

/// <summary>Named one-shot and repeating timers of components, on scaled game time.</summary>
internal sealed class TimerRunner(EngineLoop engine)
{
    private readonly List<Timer> _timers = [];

    /// <summary>
    /// A second start under the same name adds another timer and leaves the first running.
    /// </summary>
    public void Start(Component owner, string name, Action callback, float firstDelay, float interval)
    {
        ArgumentNullException.ThrowIfNull(callback);
        owner.RunningTimers++;
        _timers.Add(new Timer
        {
            Owner = owner,
            Name = name,
            Callback = callback,
            Due = engine.Time.TimeAsDouble + Math.Max(0f, firstDelay),
            Interval = interval,
            StartFrame = engine.Time.FrameCount,
        });
    }

    /// <summary>Cancels the owner's timers of that name (all of them when <paramref name="name"/> is null).</summary>
    public void Cancel(Component owner, string? name)
    {
        for (var i = 0; i < _timers.Count && owner.RunningTimers > 0; i++)
        {
            var timer = _timers[i];
            if (timer.Owner == owner && !timer.Cancelled && (name == null || timer.Name == name))
            {
                Finish(timer);
            }
        }
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var timer in _timers)
        {
            if (timer.Owner == owner && !timer.Cancelled && timer.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing timer callback is logged; the other timers and the frame go on.")]
    public void RunDue()
    {
        var frame = engine.Time.FrameCount;
        var now = engine.Time.TimeAsDouble + TaskRunner.TimeTolerance;
        var count = _timers.Count;
        for (var i = 0; i < count; i++)
        {
            var timer = _timers[i];
            // A timer waits for a later frame than its start even when its delay is zero.
            if (timer.Cancelled || frame <= timer.StartFrame || now < timer.Due)
            {
                continue;
            }

            if (timer.Interval > 0f)
            {
                // Stepping from the old due time avoids drift; with Due 1.0, interval 0.5 and a
                // pass at 2.2, one call is made and Due becomes 1.5, so later passes catch up one
                // call at a time.
                timer.Due += timer.Interval;
            }
            else
            {
                // Finished before the callback, so a callback that restarts the same name adds a
                // fresh entry, and one that cancels it does not lower the owner's count twice.
                Finish(timer);
            }

            try
            {
                timer.Callback();
            }
            catch (Exception exception)
            {
                Log.Error($"Timer '{timer.Name}' of {timer.Owner.GetType().Name} failed", exception);
            }
        }

        _timers.RemoveAll(static timer => timer.Cancelled);
    }

    private static void Finish(Timer timer)
    {
        timer.Cancelled = true;
        timer.Owner.RunningTimers--;
    }

    private sealed class Timer
    {
        public required Component Owner { get; init; }

        public required string Name { get; init; }

        public required Action Callback { get; init; }

        public double Due { get; set; }

        /// <summary>
        /// Zero or less makes the timer one-shot.
        /// </summary>
        public float Interval { get; init; }

        public int StartFrame { get; init; }

        public bool Cancelled { get; set; }
    }
}
