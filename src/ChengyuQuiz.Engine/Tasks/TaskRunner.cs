/*
 * Keeps the frame tasks of one engine loop and steps each when its wait is over. A new task runs
 * to its first wait inside Start; later steps come from ResumeDue and, for end-of-frame waits
 * alone, from ResumeEndOfFrame. Ended tasks stay listed until the sweep that closes either pass,
 * so routines may start or stop tasks mid-pass without shifting the indexes.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Tasks;

/// <summary>The frame tasks of one engine loop.</summary>
internal sealed class TaskRunner(EngineLoop engine)
{
    /// <summary>Seconds by which a wait may fall short and still count as elapsed (float steps such as 1/60 do not add up exactly).</summary>
    internal const double TimeTolerance = 1e-5;

    private readonly List<FrameTask> _tasks = [];

    internal int FrameCount => engine.Time.FrameCount;

    internal double GameTime => engine.Time.TimeAsDouble;

    internal double RealTime => engine.Time.RealtimeSinceStartupAsDouble;

    internal bool EndOfFrameStillAhead => engine.InFrame && engine.Phase < FramePhase.EndOfFrame;

    public int Count => _tasks.Count;

    public FrameTask Start(Component owner, IEnumerator routine)
    {
        var task = new FrameTask(owner);
        // Listed before Begin, because the first step runs inside it and a StopOwnedBy call made
        // there must find this task.
        _tasks.Add(task);
        task.Begin(routine, this);
        return task;
    }

    public void StopOwnedBy(Component owner)
    {
        for (var i = 0; i < _tasks.Count && owner.RunningTasks > 0; i++)
        {
            if (_tasks[i].Owner == owner)
            {
                _tasks[i].Stop();
            }
        }
    }

    public void ResumeDue()
    {
        // Fixing the count leaves tasks started during this pass, which have already run their
        // first step, to a later one.
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsRunning && IsReady(task))
            {
                task.Step(this);
            }
        }

        Sweep();
    }

    public void ResumeEndOfFrame()
    {
        var frame = FrameCount;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsRunning && task.IsReadyAtEndOfFrame(frame))
            {
                task.Step(this);
            }
        }

        Sweep();
    }

    [SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A failing wait ends that task only.")]
    private bool IsReady(FrameTask task)
    {
        try
        {
            return task.IsReady(this);
        }
        catch (Exception exception)
        {
            // A WaitUntil condition runs here, outside the catch in Step; returning false keeps
            // the stopped task from being stepped.
            Log.Error($"The wait of a frame task of {task.Owner.GetType().Name} failed", exception);
            task.Stop();
            return false;
        }
    }

    private void Sweep() => _tasks.RemoveAll(static task => !task.IsRunning);
}
