using System.Collections;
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
    private readonly List<IEnumerator> m_stack = [];
    private WaitKind m_wait;
    private int m_resumeFrame;
    private double m_resumeAt;
    private IPendingOperation? m_operation;
    private Func<bool>? m_condition;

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

    internal bool WaitsForEndOfFrame => m_wait == WaitKind.EndOfFrame;

    /// <summary>Stops the task where it stands; stopping an ended task does nothing.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        m_stack.Clear();
        m_operation = null;
        m_condition = null;
        Owner.m_runningTasks--;
    }

    internal static FrameTask Finished(Component owner) => new(owner);

    internal void Begin(IEnumerator routine, TaskRunner runner)
    {
        IsRunning = true;
        Owner.m_runningTasks++;
        m_stack.Add(routine);
        Step(runner);
    }

    /// <summary>Whether the current wait (other than end of frame) is over in the running frame.</summary>
    internal bool IsReady(TaskRunner runner)
    {
        var frame = runner.FrameCount;
        switch (m_wait)
        {
            case WaitKind.NextFrame:
                return frame >= m_resumeFrame;
            case WaitKind.GameSeconds:
                return frame >= m_resumeFrame && runner.GameTime + TaskRunner.kTimeTolerance >= m_resumeAt;
            case WaitKind.RealSeconds:
                return frame >= m_resumeFrame && runner.RealTime + TaskRunner.kTimeTolerance >= m_resumeAt;
            case WaitKind.Operation:
                return frame >= m_resumeFrame && m_operation!.IsDone;
            case WaitKind.Condition:
                return frame >= m_resumeFrame && m_condition!();
            default:
                return false;
        }
    }

    internal bool IsReadyAtEndOfFrame(int frame) => m_wait == WaitKind.EndOfFrame && frame >= m_resumeFrame;

    /// <summary>Runs the routine up to its next wait; errors end the task and are logged.</summary>
    internal void Step(TaskRunner runner)
    {
        while (IsRunning)
        {
            var top = m_stack[^1];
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
                m_stack.RemoveAt(m_stack.Count - 1);
                if (m_stack.Count == 0)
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
        m_resumeFrame = nextFrame;
        m_operation = null;
        m_condition = null;
        switch (yielded)
        {
            case null:
                m_wait = WaitKind.NextFrame;
                return true;
            case WaitForSeconds seconds:
                m_wait = WaitKind.GameSeconds;
                m_resumeAt = runner.GameTime + seconds.Seconds;
                return true;
            case WaitForSecondsRealtime realSeconds:
                m_wait = WaitKind.RealSeconds;
                m_resumeAt = runner.RealTime + realSeconds.Seconds;
                return true;
            case WaitForEndOfFrame:
                m_wait = WaitKind.EndOfFrame;
                m_resumeFrame = runner.EndOfFrameStillAhead ? runner.FrameCount : nextFrame;
                return true;
            case WaitUntil until:
                m_wait = WaitKind.Condition;
                m_condition = until.Condition;
                return true;
            case IPendingOperation operation:
                m_wait = WaitKind.Operation;
                m_operation = operation;
                return true;
            case IEnumerator nested:
                m_stack.Add(nested);
                return false;
            default:
                m_wait = WaitKind.NextFrame;
                return true;
        }
    }
}
