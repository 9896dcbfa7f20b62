namespace ChengyuQuiz.Game;

/// <summary>
/// The server request queue: one request at a time, driven by a state machine whose per-frame step runs from the
/// update dispatcher for the whole run. This holds the lifecycle the root component drives; sending joins it.
/// </summary>
public sealed class ProtocolManager : Singleton<ProtocolManager>
{
    public enum State
    {
        Invalid = -1,
        Start = 0,
        Runing = 1,
        Error = 2,
        Pause = 3,
        Wait = 4,
        End = 5,
    }

    private State m_State = State.Invalid;

    public State state => m_State;

    /// <summary>Registers the per-frame step in the dispatcher's normal list.</summary>
    public void Init() => UpdateMgr.instance.RegisterUpdateAction(Tick, false);

    /// <summary>Removes the per-frame step (at the root component's destruction).</summary>
    public void Dispose() => UpdateMgr.instance.RemoveUpdateAction(Tick);

    public void Restart() => SetState(State.Start);

    private void SetState(State next)
    {
        if (m_State == next)
        {
            return;
        }

        m_State = next;
    }

    private void Tick()
    {
    }
}
