using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>A box with a text, a sure and a cancel button, over a mask that may close it.</summary>
public sealed class WindowBoxs : Component
{
    public const string kDefaultYesText = "确定";
    public const string kDefaultNoText = "取消";

    public Text? m_Tips;
    public UiNode? m_SureBtn;
    public UiNode? m_CancelBtn;
    public Text? m_SureText;
    public Text? m_CancelText;
    public UiNode? m_mask;

    public Action? sureAction;
    public Action? cancelAction;
    public Action<WindowBoxs>? onBoxClose;

    [NonSerialized]
    public bool m_canClickMask;

    // Counts shows, so a button can tell that its own callback asked for this box again.
    private int m_ShowCount;

    public string content => m_Tips?.Value ?? string.Empty;

    public void ShowBoxContent(ConfirmStruct record)
    {
        ArgumentNullException.ThrowIfNull(record);
        m_ShowCount++;
        if (m_Tips != null)
        {
            m_Tips.Value = record.content;
        }

        m_canClickMask = record.canClickMask;
        if (m_SureText != null)
        {
            m_SureText.Value = string.IsNullOrEmpty(record.yesText) ? kDefaultYesText : record.yesText;
        }

        if (m_CancelText != null)
        {
            m_CancelText.Value = string.IsNullOrEmpty(record.noText) ? kDefaultNoText : record.noText;
        }
    }

    public void OnClickSureBtn(UiNode go, PointerEvent eventData) => Answer(sureAction);

    public void OnClickCancelBtn(UiNode go, PointerEvent eventData) => Answer(cancelAction);

    public void OnClickMask(UiNode go, PointerEvent eventData)
    {
        if (m_canClickMask)
        {
            onBoxClose?.Invoke(this);
        }
    }

    protected override void OnBegin()
    {
        if (m_SureBtn != null)
        {
            PointerEventListener.Get(m_SureBtn).onClick = OnClickSureBtn;
        }

        if (m_CancelBtn != null)
        {
            PointerEventListener.Get(m_CancelBtn).onClick = OnClickCancelBtn;
        }

        if (m_mask != null)
        {
            PointClickEventListener.Get(m_mask).onClick = OnClickMask;
        }
    }

    private void Answer(Action? action)
    {
        var shown = m_ShowCount;
        action?.Invoke();

        // A callback that asked for a box with this text got this box back, with new callbacks: it stays open.
        if (shown == m_ShowCount)
        {
            onBoxClose?.Invoke(this);
        }
    }
}
