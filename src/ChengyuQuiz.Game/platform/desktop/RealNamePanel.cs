using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>
/// The desktop store's real-name check: the real name and the resident identity number. It only collects them; the
/// store judges them. It answers once and then goes.
/// </summary>
public sealed class RealNamePanel : Component
{
    public const string kFieldsMissing = "请填写真实姓名和身份证号";

    public InputField? m_NameInput;
    public InputField? m_IdNumberInput;
    public UiNode? m_ConfirmBtn;
    public UiNode? m_CancelBtn;
    public Text? m_HintText;

    private bool m_answered;

    /// <summary>Told the real name and the identity number as typed, trimmed.</summary>
    public Action<string, string>? onConfirm { get; set; }

    public Action? onCancel { get; set; }

    public void OnClickConfirmBtn(UiNode go, PointerEvent eventData)
    {
        var realName = (m_NameInput?.Text ?? "").Trim();
        var idNumber = (m_IdNumberInput?.Text ?? "").Trim();
        if (realName.Length == 0 || idNumber.Length == 0)
        {
            SdkPanels.Hint(m_HintText, kFieldsMissing);
            return;
        }

        if (SdkPanels.Close(this, ref m_answered))
        {
            onConfirm?.Invoke(realName, idNumber);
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
