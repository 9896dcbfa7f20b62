using System.Collections;
using System.Diagnostics.CodeAnalysis;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Tasks;

/// <summary>
/// A routine run by the frame loop on a component. It may yield: null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>, an
/// <see cref="IPendingOperation"/> (another task included), or a nested routine, which runs at once in its place.
/// </summary>
public sealed class FrameTask : IPendingOperation
{
    private readonly List<IEnumerator> _stack = [];
    private WaitKind _wait;
    private int _resumeFrame;
    private double _resumeAt;
    private IPendingOperation? _operation;
    private Func<bool>? _condition;

    internal FrameTask(Component owner)
    {
        Owner = owner;
    }

    private enum WaitKind
    {
        NextFrame,
        GameSeconds,
        RealSeconds,
        EndOfFrame,
        Operation,
        Condition,
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; }

    /// <summary>Ended, by finishing, by an error or by being stopped.</summary>
    public bool IsDone => !IsRunning;

    internal bool WaitsForEndOfFrame => _wait == WaitKind.EndOfFrame;

    /// <summary>Stops the task where it stands; stopping an ended task does nothing.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _stack.Clear();
        _operation = null;
        _condition = null;
        Owner.RunningTasks--;
    }

    internal static FrameTask Finished(Component owner) => new(owner);

    internal void Begin(IEnumerator routine, TaskRunner runner)
    {
        IsRunning = true;
        Owner.RunningTasks++;
        _stack.Add(routine);
        Step(runner);
    }

    /// <summary>Whether the current wait (other than end of frame) is over in the running frame.</summary>
    internal bool IsReady(TaskRunner runner)
    {
        var frame = runner.FrameCount;
        switch (_wait)
        {
            case WaitKind.NextFrame:
                return frame >= _resumeFrame;
            case WaitKind.GameSeconds:
                return frame >= _resumeFrame && runner.GameTime + TaskRunner.TimeTolerance >= _resumeAt;
            case WaitKind.RealSeconds:
                return frame >= _resumeFrame && runner.RealTime + TaskRunner.TimeTolerance >= _resumeAt;
            case WaitKind.Operation:
                return frame >= _resumeFrame && _operation!.IsDone;
            case WaitKind.Condition:
                return frame >= _resumeFrame && _condition!();
            default:
                return false;
        }
    }

    internal bool IsReadyAtEndOfFrame(int frame) => _wait == WaitKind.EndOfFrame && frame >= _resumeFrame;

    /// <summary>Runs the routine up to its next wait; errors end the task and are logged.</summary>
    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing task step ends that task only.")]
    internal void Step(TaskRunner runner)
    {
        while (IsRunning)
        {
            var top = _stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                Log.Error($"Frame task {top.GetType().Name} of {Owner.GetType().Name} on '{Owner.Node.Name}' failed", exception);
                Stop();
                return;
            }

            if (!IsRunning)
            {
                return;
            }

            if (!moved)
            {
                _stack.RemoveAt(_stack.Count - 1);
                if (_stack.Count == 0)
                {
                    Stop();
                    return;
                }

                continue;
            }

            if (Wait(top.Current, runner))
            {
                return;
            }
        }
    }

    /// <summary>Sets up the wait for a yielded value; false when it is a nested routine to run at once.</summary>
    private bool Wait(object? yielded, TaskRunner runner)
    {
        var nextFrame = runner.FrameCount + 1;
        _resumeFrame = nextFrame;
        _operation = null;
        _condition = null;
        switch (yielded)
        {
            case null:
                _wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds seconds:
                _wait = WaitKind.GameSeconds;
                _resumeAt = runner.GameTime + seconds.Seconds;
                return true;
            case WaitForSecondsRealtime realSeconds:
                _wait = WaitKind.RealSeconds;
                _resumeAt = runner.RealTime + realSeconds.Seconds;
                return true;
            case WaitForEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                _resumeFrame = runner.EndOfFrameStillAhead ? runner.FrameCount : nextFrame;
                return true;
            case WaitUntil until:
                _wait = WaitKind.Condition;
                _condition = until.Condition;
                return true;
            case IPendingOperation operation:
                _wait = WaitKind.Operation;
                _operation = operation;
                return true;
            case IEnumerator nested:
                _stack.Add(nested);
                return false;
            default:
                _wait = WaitKind.NextFrame;
                return true;
        }
    }
}
