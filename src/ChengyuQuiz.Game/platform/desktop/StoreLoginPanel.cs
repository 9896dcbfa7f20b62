using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>
/// The desktop store's own login screen: a nickname and two buttons. It answers once, confirmed with the nickname
/// or cancelled, and then goes.
/// </summary>
public sealed class StoreLoginPanel : Component
{
    public const string kNameMissing = "请输入昵称";

    public InputField? m_NameInput;
    public UiNode? m_ConfirmBtn;
    public UiNode? m_CancelBtn;

    /// <summary>Where the panel says what is missing.</summary>
    public Text? m_HintText;

    private bool m_answered;

    /// <summary>Told the trimmed nickname when the player confirms one.</summary>
    public Action<string>? onConfirm { get; set; }

    public Action? onCancel { get; set; }

    public void OnClickConfirmBtn(UiNode go, PointerEvent eventData)
    {
        var nickName = (m_NameInput?.Text ?? "").Trim();
        if (nickName.Length == 0)
        {
            SdkPanels.Hint(m_HintText, kNameMissing);
            return;
        }

        if (SdkPanels.Close(this, ref m_answered))
        {
            onConfirm?.Invoke(nickName);
        }
    }

    public void OnClickCancelBtn(UiNode go, PointerEvent eventData)
    {
        if (SdkPanels.Close(this, ref m_answered))
        {
            onCancel?.Invoke();
        }
    }

    protected override void OnBegin()
    {
        SdkPanels.Bind(m_ConfirmBtn, OnClickConfirmBtn);
        SdkPanels.Bind(m_CancelBtn, OnClickCancelBtn);
        SdkPanels.Hint(m_HintText, "");
        m_NameInput?.ActivateInputField();
    }
}
