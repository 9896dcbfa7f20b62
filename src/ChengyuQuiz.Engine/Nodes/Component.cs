using System.Collections;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Tasks;

namespace ChengyuQuiz.Engine.Nodes;

/// <summary>
/// Behaviour attached to a <see cref="UiNode"/>. Override the hooks you need; only components that override
/// <see cref="Tick"/>, <see cref="FixedTick"/> or <see cref="LateTick"/> are visited by those passes.
/// </summary>
/// <remarks>
/// Order of hooks: <see cref="OnCreate"/> once, when the component is first alive (its node active in a scene);
/// <see cref="OnEnabled"/> each time it becomes enabled and active; <see cref="OnBegin"/> once, before its first
/// <see cref="Tick"/> (in the frame after it came alive unless it came alive before that frame's tick pass);
/// <see cref="OnDisabled"/> when it stops being enabled and active; <see cref="OnDestroyed"/> once, at the end of
/// the frame in which it or its node was destroyed (only if OnCreate ran).
/// </remarks>
public abstract class Component
{
    private UiNode? m_node;
    private bool m_enabled = true;
    private bool m_created;
    private bool m_live;
    private bool m_begun;
    private bool m_destroyed;
    private bool m_destroyQueued;
    private EngineLoop? m_engine;

    // Positions in the engine's registration lists (pending begin, tick, fixed tick, late tick); -1 when absent.
    internal readonly int[] m_slots = [-1, -1, -1, -1];
    internal int m_runningTasks;
    internal int m_runningTimers;

    /// <summary>The node this component is attached to.</summary>
    public UiNode Node => m_node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node.");

    public string Name => Node.Name;

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }

            m_enabled = value;
            SyncLifecycle();
        }
    }

    /// <summary>Enabled and its node active in a scene.</summary>
    public bool IsActiveAndEnabled => m_live;

    public bool IsDestroyed => m_destroyed;

    internal bool HasBegun => m_begun;

    internal bool IsLive => m_live;

    internal EngineLoop? Engine => m_engine;

    public T? GetComponent<T>()
        where T : class => Node.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Node.GetComponentInChildren<T>(includeInactive);

    /// <summary>Queues this component for destruction at the end of the frame.</summary>
    public void Destroy() => Destroy(this);

    public static void Destroy(Component? component)
    {
        if (component == null || component.m_destroyed || component.m_destroyQueued)
        {
            return;
        }

        var engine = component.m_engine ?? component.m_node?.Engine;
        if (engine == null)
        {
            component.DestroyNow(removeFromNode: true);
            return;
        }

        component.m_destroyQueued = true;
        engine.QueueDestroy(component);
    }

    /// <summary>
    /// Starts a frame task on this component. It runs at once up to its first wait and then resumes in the frame loop.
    /// It stops when this component is disabled, deactivated or destroyed.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!m_live || m_engine == null)
        {
            Log.Error($"Cannot start a task on {GetType().Name} of '{m_node?.Name}': it is not active.");
            return FrameTask.Finished(this);
        }

        return m_engine.Tasks.Start(this, routine);
    }

    /// <summary>Stops a task; a task that has already ended (or is null) is left alone.</summary>
    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks() => m_engine?.Tasks.StopOwnedBy(this);

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="firstDelay"/> seconds of game time (never in the frame it
    /// was started), then every <paramref name="interval"/> seconds, until cancelled by name or the component stops.
    /// </summary>
    public void InvokeRepeating(string name, Action callback, float firstDelay, float interval)
    {
        if (!m_live || m_engine == null)
        {
            Log.Error($"Cannot start the timer '{name}' on {GetType().Name} of '{m_node?.Name}': it is not active.");
            return;
        }

        m_engine.Timers.Start(this, name, callback, firstDelay, interval);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string name, Action callback, float delay) => InvokeRepeating(name, callback, delay, 0f);

    public void CancelInvoke(string name) => m_engine?.Timers.Cancel(this, name);

    public void CancelInvoke() => m_engine?.Timers.Cancel(this, null);

    public bool IsInvoking(string name) => m_engine?.Timers.IsRunning(this, name) ?? false;

    public override string ToString() => m_node == null ? GetType().Name : $"{m_node.Name} ({GetType().Name})";

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnBegin()
    {
    }

    protected virtual void Tick()
    {
    }

    protected virtual void FixedTick()
    {
    }

    protected virtual void LateTick()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    internal void InvokeTick() => Tick();

    internal void InvokeFixedTick() => FixedTick();

    internal void InvokeLateTick() => LateTick();

    internal void CopyEnabledFrom(Component source) => m_enabled = source.m_enabled;

    internal void AttachTo(UiNode node)
    {
        if (m_node != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{m_node.Name}'.");
        }

        m_node = node;
    }

    /// <summary>Brings the hooks up to date with the node's state and the enabled flag.</summary>
    internal void SyncLifecycle()
    {
        if (m_destroyed || m_node == null)
        {
            return;
        }

        if (m_node.ActiveInHierarchy && !m_created)
        {
            m_created = true;
            m_engine = m_node.Engine;
            Guard(static c => c.OnCreate(), nameof(OnCreate));
            if (m_destroyed)
            {
                return;
            }
        }

        var shouldLive = m_created && m_enabled && m_node.ActiveInHierarchy && !m_destroyed;
        if (shouldLive == m_live)
        {
            return;
        }

        m_live = shouldLive;
        if (shouldLive)
        {
            m_engine?.ComponentStarted(this);
            Guard(static c => c.OnEnabled(), nameof(OnEnabled));
        }
        else
        {
            m_engine?.ComponentStopped(this);
            Guard(static c => c.OnDisabled(), nameof(OnDisabled));
        }
    }

    internal void RunBegin()
    {
        m_begun = true;
        Guard(static c => c.OnBegin(), nameof(OnBegin));
    }

    internal void DestroyNow(bool removeFromNode)
    {
        if (m_destroyed)
        {
            return;
        }

        m_destroyed = true;
        if (m_live)
        {
            m_live = false;
            m_engine?.ComponentStopped(this);
            Guard(static c => c.OnDisabled(), nameof(OnDisabled));
        }

        m_engine?.ComponentDestroyed(this);
        if (m_created)
        {
            Guard(static c => c.OnDestroyed(), nameof(OnDestroyed));
        }

        if (removeFromNode)
        {
            m_node?.RemoveComponent(this);
        }
    }

    private void Guard(Action<Component> hook, string hookName)
    {
        try
        {
            hook(this);
        }
        catch (Exception exception)
        {
            Log.Error($"{GetType().Name}.{hookName} failed on '{m_node?.Name}'", exception);
        }
    }
}
