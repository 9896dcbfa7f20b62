namespace ChengyuQuiz.Game;

/// <summary>What a notice shows: its text and, for a two-button box, its captions and mask behaviour.</summary>
public sealed class ConfirmStruct
{
    public string content = string.Empty;

    /// <summary>Caption of a two-button box's sure button; empty means "确定".</summary>
    public string yesText = string.Empty;

    /// <summary>Caption of a two-button box's cancel button; empty means "取消".</summary>
    public string noText = string.Empty;

    /// <summary>A two-button box closes when its background mask is clicked.</summary>
    public bool canClickMask;

    /// <summary>Carried from <see cref="ScreenManager.ShowTip"/>; the notice layer does not act on it.</summary>
    public bool playSound;
}
