using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>A box with a text and one sure button; a click on its background closes it unless it is forced.</summary>
public sealed class WindowOnlySureBoxs : Component
{
    public Text? m_Tips;
    public UiNode? m_SureBtn;
    public UiNode? m_BlackBgBtn;

    /// <summary>The button's caption, as the template has it.</summary>
    public Text? m_SureText;

    public Action? sureAction;
    public Action<WindowOnlySureBoxs>? onBoxClose;

    [NonSerialized]
    public bool m_Force = true;

    // Counts shows, so the button can tell that its own callback asked for this box again.
    private int m_ShowCount;

    public string content => m_Tips?.Value ?? string.Empty;

    public void ShowBoxContent(string text, bool isForce)
    {
        m_ShowCount++;
        if (m_Tips != null)
        {
            m_Tips.Value = text;
        }

        m_Force = isForce;
    }

    public void OnClickSureBtn(UiNode go, PointerEvent eventData)
    {
        var shown = m_ShowCount;
        sureAction?.Invoke();

        // A callback that asked for a box with this text got this box back, with a new callback: it stays open.
        if (shown == m_ShowCount)
        {
            onBoxClose?.Invoke(this);
        }
    }

    public void OnClickBlackBgBtn(UiNode go, PointerEvent eventData)
    {
        if (!m_Force)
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

        if (m_BlackBgBtn != null)
        {
            PointClickEventListener.Get(m_BlackBgBtn).onClick = OnClickBlackBgBtn;
        }
    }
}
