namespace ChengyuQuiz.Game;

/// <summary>
/// The facade for tips, dialogs and the input lock. It never touches the interface: every call becomes a message on
/// the bus that the notice layer handles, and the lock is a count of open locks.
/// </summary>
public sealed class ScreenManager : Singleton<ScreenManager>
{
    private int m_lockRef;

    /// <summary>Open locks; never below 0.</summary>
    public int lockRef => m_lockRef;

    public void ShowTip(string msg, bool isRemain, bool playSound) =>
        Show([new ConfirmStruct { content = msg, playSound = playSound }, NoticeMessage.WindowDialog.WindowTips, isRemain]);

    public void ShowDialog(string msg, Action? sure, Action? cancel) => ShowDialog(GetConfirmStruct(msg), sure, cancel);

    public void ShowDialog(ConfirmStruct record, Action? sure, Action? cancel) =>
        Show([record, NoticeMessage.WindowDialog.WindowBox, sure, cancel]);

    public void ShowConfirm(string msg, Action? sure, bool isForce) =>
        Show([GetConfirmStruct(msg), NoticeMessage.WindowDialog.WindowOnlySureBox, sure, isForce]);

    public void ShowOnlySureBoxs(string msg, Action? sure) =>
        Show([GetConfirmStruct(msg), NoticeMessage.WindowDialog.WindowOnlySureBox, sure, false]);

    public void ShowVideoEnterBox(string defaultId, Action<string>? callback) =>
        Show([GetConfirmStruct(string.Empty), NoticeMessage.WindowDialog.WindowVideoEnterBox, defaultId, callback]);

    public ConfirmStruct GetConfirmStruct(string msg) => new() { content = msg };

    public void Lock(bool isShowCircle)
    {
        MessageManager.Dispatch(MsgType.NoticeMsg.ShowLockScreen, [isShowCircle]);
        m_lockRef++;
    }

    public void UnLock()
    {
        m_lockRef--;
        if (m_lockRef <= 0)
        {
            m_lockRef = 0;
            MessageManager.Dispatch(MsgType.NoticeMsg.HideLockScreen, MessageManager.NoArgs);
        }
    }

    public void UnLockAll()
    {
        m_lockRef = 0;
        MessageManager.Dispatch(MsgType.NoticeMsg.HideLockScreen, MessageManager.NoArgs);
    }

    private static void Show(object?[] args) => MessageManager.Dispatch(MsgType.NoticeMsg.ShowWindowDialog, args);
}
