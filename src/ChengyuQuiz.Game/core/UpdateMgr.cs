using System.Globalization;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Game;

/// <summary>
/// Per-frame callbacks for plain objects, run from the root component's three frame moments.
/// </summary>
/// <remarks>
/// A pass runs the callbacks that were registered when it began; removals asked for during the pass are applied
/// after it, so a callback may remove itself or register another without disturbing the walk. Callbacks compare
/// by receiver and method, so a caller removes one by building it again.
/// </remarks>
public sealed class UpdateMgr : Singleton<UpdateMgr>
{
    private bool m_pause;
    private int m_timeScale = 1;
    private readonly List<Action> m_timeUpdateActionList = [];
    private readonly List<Action> m_updateActionList = [];
    private readonly List<Action> m_fixedUpdateActionList = [];
    private readonly List<Action> m_lateUpdateActionList = [];
    private readonly List<Action> m_timeRemoveUpdateList = [];
    private readonly List<Action> m_removeUpdateList = [];
    private readonly List<Action> m_removeFixedUpdateList = [];
    private readonly List<Action> m_removeLateUpdateList = [];

    /// <summary>While true no list runs and pending removals wait for the first pass after the pause.</summary>
    public bool pauseState
    {
        get => m_pause;
        set => m_pause = value;
    }

    /// <summary>Stored for callers; no pass reads it.</summary>
    public int timeScale
    {
        get => m_timeScale;
        set => m_timeScale = value;
    }

    public void Tick()
    {
        if (m_pause)
        {
            return;
        }

        NormalUpdate();
        TimeScaleUpdate();
    }

    public void NormalUpdate() => RunPass(m_updateActionList, m_removeUpdateList);

    public void TimeScaleUpdate() => RunPass(m_timeUpdateActionList, m_timeRemoveUpdateList);

    public void FixedTick()
    {
        if (m_pause)
        {
            return;
        }

        RunPass(m_fixedUpdateActionList, m_removeFixedUpdateList);
    }

    public void LateTick()
    {
        if (m_pause)
        {
            return;
        }

        RunPass(m_lateUpdateActionList, m_removeLateUpdateList);
    }

    public void RegisterUpdateAction(Action callback, bool isTimeScale)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var list = isTimeScale ? m_timeUpdateActionList : m_updateActionList;
        if (list.Contains(callback))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "UpdateAction:{0} is pushed in list", CallbackName.Of(callback)));
            return;
        }

        list.Add(callback);
    }

    /// <summary>Schedules the removal from the normal list and, independently, from the time-scaled list.</summary>
    public void RemoveUpdateAction(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (m_updateActionList.Contains(callback))
        {
            m_removeUpdateList.Add(callback);
        }

        if (m_timeUpdateActionList.Contains(callback))
        {
            m_timeRemoveUpdateList.Add(callback);
        }
    }

    public void RegisterFixedUpdateAction(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (m_fixedUpdateActionList.Contains(callback))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "FixedUpdateAction:{0} is pushed in list", CallbackName.Of(callback)));
            return;
        }

        m_fixedUpdateActionList.Add(callback);
    }

    public void RemoveFixedUpdateAction(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (m_fixedUpdateActionList.Contains(callback))
        {
            m_removeFixedUpdateList.Add(callback);
        }
    }

    public void RegisterLateUpdateAction(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (m_lateUpdateActionList.Contains(callback))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "UpdateAction:{0} is pushed in list", CallbackName.Of(callback)));
            return;
        }

        m_lateUpdateActionList.Add(callback);
    }

    public void RemoveLateUpdateAction(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (m_lateUpdateActionList.Contains(callback))
        {
            m_removeLateUpdateList.Add(callback);
        }
    }

    /// <summary>Empties the normal list at once; not for use inside its own pass.</summary>
    public void ClearUpdateAction() => m_updateActionList.Clear();

    public void ClearFixedUpdateAction() => m_fixedUpdateActionList.Clear();

    public void ClearLateUpdateAction() => m_lateUpdateActionList.Clear();

    /// <remarks>
    /// An exception from a callback leaves the pass at once: the rest of the pass is skipped and the removals stay
    /// pending until a pass completes. The frame loop logs the exception.
    /// </remarks>
    private static void RunPass(List<Action> list, List<Action> removals)
    {
        var count = list.Count;

        // The length is read again so that a list cleared by a callback ends the pass instead of failing it.
        for (var i = 0; i < count && i < list.Count; i++)
        {
            list[i]();
        }

        var removalCount = removals.Count;
        for (var j = 0; j < removalCount; j++)
        {
            list.Remove(removals[j]);
        }

        removals.Clear();
    }
}
