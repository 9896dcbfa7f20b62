using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Scenes;
using ChengyuQuiz.Engine.Tasks;
using ChengyuQuiz.Engine.Timing;
using ChengyuQuiz.Engine.Tweens;

namespace ChengyuQuiz.Engine.Loop;

/// <summary>
/// Runs frames on one thread: input, fixed ticks, OnBegin of new components, Tick, frame tasks and timers,
/// tweens, LateTick, end-of-frame waits, deferred destruction, scene switches.
/// </summary>
/// <remarks>
/// The loop that last ran a frame, or was last created, on a thread is <see cref="Current"/> there; static
/// conveniences (<see cref="Time"/>, <c>new UiNode()</c>, tweens without a node) go through it.
/// An exception thrown by a hook, task step, timer or tween callback ends that callback only: it is logged
/// and the frame goes on.
/// </remarks>
public sealed class EngineLoop : IDisposable
{
    private const int kPendingBeginSlot = 0;
    private const int kTickSlot = 1;
    private const int kFixedTickSlot = 2;
    private const int kLateTickSlot = 3;

    [ThreadStatic]
    private static EngineLoop? t_current;

    private readonly EngineLoopSettings m_settings;
    private readonly ComponentList m_pendingBegin = new(kPendingBeginSlot);
    private readonly ComponentList m_tick = new(kTickSlot);
    private readonly ComponentList m_fixedTick = new(kFixedTickSlot);
    private readonly ComponentList m_lateTick = new(kLateTickSlot);
    private readonly List<IInputSource> m_inputSources = [];
    private readonly Queue<object> m_destroyQueue = new();
    private double m_fixedAccumulator;

    public EngineLoop(EngineLoopSettings? settings = null)
    {
        m_settings = settings ?? new EngineLoopSettings();
        Time = new GameTime(m_settings.FixedDeltaTime);
        Tasks = new TaskRunner(this);
        Timers = new TimerRunner(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneManager(this);
        t_current = this;
    }

    /// <summary>The loop of the calling thread (see remarks), or null.</summary>
    public static EngineLoop? Current => t_current;

    public GameTime Time { get; }

    public SceneManager Scenes { get; }

    public FramePhase Phase { get; private set; }

    public bool InFrame => Phase != FramePhase.Idle;

    internal TaskRunner Tasks { get; }

    internal TimerRunner Timers { get; }

    internal TweenRunner Tweens { get; }

    /// <summary>Makes this loop the thread's current one (hosts running several loops switch with this).</summary>
    public void MakeCurrent() => t_current = this;

    public void AddInputSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!m_inputSources.Contains(source))
        {
            m_inputSources.Add(source);
        }
    }

    public void RemoveInputSource(IInputSource source) => m_inputSources.Remove(source);

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(double realDeltaSeconds)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("A frame cannot be started from inside a frame.");
        }

        if (double.IsNaN(realDeltaSeconds) || realDeltaSeconds < 0)
        {
            realDeltaSeconds = 0;
        }

        t_current = this;
        Time.BeginFrame(realDeltaSeconds, Math.Min(realDeltaSeconds, m_settings.MaximumDeltaTime));
        try
        {
            Phase = FramePhase.Input;
            PollInput();

            Phase = FramePhase.FixedTick;
            RunFixedSteps();

            Phase = FramePhase.Begin;
            RunBeginPass();

            Phase = FramePhase.Tick;
            RunTickPass(m_tick, kTickSlot);

            Phase = FramePhase.Tasks;
            Tasks.ResumeDue();
            Timers.RunDue();

            Phase = FramePhase.Tweens;
            Tweens.Update();

            Phase = FramePhase.LateTick;
            RunTickPass(m_lateTick, kLateTickSlot);

            Phase = FramePhase.EndOfFrame;
            Tasks.ResumeEndOfFrame();

            Phase = FramePhase.Destroy;
            ProcessDestroyQueue();

            Phase = FramePhase.SceneSwitch;
            Scenes.ProcessPending();
            ProcessDestroyQueue();
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
    }

    public void Dispose()
    {
        if (t_current == this)
        {
            t_current = null;
        }
    }

    internal void QueueDestroy(object target) => m_destroyQueue.Enqueue(target);

    /// <summary>Called when a component becomes enabled and active.</summary>
    internal void ComponentStarted(Component component)
    {
        if (!component.HasBegun)
        {
            m_pendingBegin.Add(component);
            return;
        }

        RegisterPasses(component);
    }

    /// <summary>Called when a component stops being enabled and active: it leaves every pass, its tasks and timers end.</summary>
    internal void ComponentStopped(Component component)
    {
        m_pendingBegin.Remove(component);
        m_tick.Remove(component);
        m_fixedTick.Remove(component);
        m_lateTick.Remove(component);
        if (component.m_runningTasks > 0)
        {
            Tasks.StopOwnedBy(component);
        }

        if (component.m_runningTimers > 0)
        {
            Timers.Cancel(component, null);
        }
    }

    internal void ComponentDestroyed(Component component) => ComponentStopped(component);

    private void RegisterPasses(Component component)
    {
        var info = ComponentTypeInfo.Of(component.GetType());
        if (info.HasTick)
        {
            m_tick.Add(component);
        }

        if (info.HasFixedTick)
        {
            m_fixedTick.Add(component);
        }

        if (info.HasLateTick)
        {
            m_lateTick.Add(component);
        }
    }

    private void PollInput()
    {
        for (var i = 0; i < m_inputSources.Count; i++)
        {
            try
            {
                m_inputSources[i].Poll();
            }
            catch (Exception exception)
            {
                Log.Error($"Input source {m_inputSources[i].GetType().Name} failed", exception);
            }
        }
    }

    private void RunFixedSteps()
    {
        var step = (double)Time.FixedDeltaTime;
        m_fixedAccumulator += Time.FrameDeltaTime;
        var steps = 0;
        Time.InFixedStep = true;
        try
        {
            // The small tolerance keeps float steps such as 0.02 from missing a step through rounding.
            while (m_fixedAccumulator + 1e-7 >= step)
            {
                if (steps == m_settings.MaxFixedStepsPerFrame)
                {
                    m_fixedAccumulator = 0;
                    break;
                }

                m_fixedAccumulator -= step;
                steps++;
                RunTickPass(m_fixedTick, kFixedTickSlot);
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }
    }

    private void RunBeginPass()
    {
        var count = m_pendingBegin.Count;
        for (var i = 0; i < count; i++)
        {
            var component = m_pendingBegin[i];
            if (component == null)
            {
                continue;
            }

            m_pendingBegin.Remove(component);
            component.RunBegin();
            if (component.IsLive)
            {
                RegisterPasses(component);
            }
        }

        m_pendingBegin.Compact();
    }

    private void RunTickPass(ComponentList list, int slotKind)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            if (component == null)
            {
                continue;
            }

            try
            {
                switch (slotKind)
                {
                    case kTickSlot:
                        component.InvokeTick();
                        break;
                    case kFixedTickSlot:
                        component.InvokeFixedTick();
                        break;
                    default:
                        component.InvokeLateTick();
                        break;
                }
            }
            catch (Exception exception)
            {
                Log.Error($"{component.GetType().Name}.{PassName(slotKind)} failed on '{component.Node.Name}'", exception);
            }
        }

        list.Compact();
    }

    private void ProcessDestroyQueue()
    {
        while (m_destroyQueue.Count > 0)
        {
            switch (m_destroyQueue.Dequeue())
            {
                case UiNode node:
                    node.DestroyNow();
                    break;
                case Component component:
                    component.DestroyNow(removeFromNode: true);
                    break;
            }
        }
    }

    private static string PassName(int slotKind) => slotKind switch
    {
        kTickSlot => "Tick",
        kFixedTickSlot => "FixedTick",
        _ => "LateTick",
    };
}
