using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>
/// The notice layer on a persistent node: handles the notice messages that <see cref="ScreenManager"/> sends.
/// </summary>
public partial class NoticeMessage : Component
{
    /// <summary>The kind of notice asked for by "Msg.NoticeMsg.ShowWindowDialog".</summary>
    public enum WindowDialog
    {
        WindowTips = 0,
        WindowBox = 1,
        WindowOnlySureBox = 2,
        WindowVideoEnterBox = 3,
    }
}
