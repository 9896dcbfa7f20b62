using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

public enum InputContentType
{
    Standard,

    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,
}

/// <summary>
/// A one-line text entry. A click focuses it; typed characters arrive through the loop's <see cref="TextInputRouter"/>.
/// Enter, a press elsewhere, or the field going inactive ends the edit.
/// </summary>
public sealed class InputField : Component, IPointerClickHandler
{
    [Serialized]
    private Text? m_TextComponent;

    [Serialized]
    private Graphic? m_Placeholder;

    [Serialized]
    private string m_Text = string.Empty;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    [Serialized]
    private int m_CharacterLimit;

    [Serialized]
    private InputContentType m_ContentType;

    [Serialized]
    private bool m_Interactable = true;

    /// <summary>Raised with the new text after every change.</summary>
    public event Action<string>? onValueChanged;

    /// <summary>Raised with the text when editing ends.</summary>
    public event Action<string>? onEndEdit;

    public string text
    {
        get => m_Text;
        set => SetText(Limit(value ?? string.Empty));
    }

    public Text? textComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            UpdateDisplay();
        }
    }

    public Graphic? placeholder
    {
        get => m_Placeholder;
        set
        {
            m_Placeholder = value;
            UpdateDisplay();
        }
    }

    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            m_CharacterLimit = Math.Max(0, value);
            SetText(Limit(m_Text));
        }
    }

    public InputContentType contentType
    {
        get => m_ContentType;
        set => m_ContentType = value;
    }

    public bool interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    public bool isFocused => IsActiveAndEnabled && UiContext.Of(Node).TextInput.focused == this;

    public void ActivateInputField()
    {
        if (IsActiveAndEnabled && m_Interactable && CanvasGroup.IsInteractable(Node))
        {
            UiContext.Of(Node).TextInput.Focus(this);
        }
    }

    public void DeactivateInputField()
    {
        var router = UiContext.Of(Node).TextInput;
        if (router.focused == this)
        {
            router.Unfocus();
        }
    }

    public void OnPointerClick(PointerEvent eventData) => ActivateInputField();

    internal void NotifyFocused()
    {
    }

    internal void NotifyUnfocused() => onEndEdit?.Invoke(m_Text);

    internal void Append(char c)
    {
        if ((m_CharacterLimit > 0 && m_Text.Length >= m_CharacterLimit) || !Accepts(c))
        {
            return;
        }

        SetText(m_Text + c);
    }

    internal void Backspace()
    {
        if (m_Text.Length == 0)
        {
            return;
        }

        var cut = m_Text.Length >= 2 && char.IsLowSurrogate(m_Text[^1]) ? 2 : 1;
        SetText(m_Text[..^cut]);
    }

    protected override void OnEnabled() => UpdateDisplay();

    protected override void OnDisabled() => DeactivateInputField();

    private bool Accepts(char c) => m_ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && m_Text.Length == 0),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    private string Limit(string value) =>
        m_CharacterLimit > 0 && value.Length > m_CharacterLimit ? value[..m_CharacterLimit] : value;

    private void SetText(string value)
    {
        if (value == m_Text)
        {
            UpdateDisplay();
            return;
        }

        m_Text = value;
        UpdateDisplay();
        onValueChanged?.Invoke(m_Text);
    }

    private void UpdateDisplay()
    {
        if (m_TextComponent != null)
        {
            m_TextComponent.text = m_Text;
        }

        if (m_Placeholder != null)
        {
            m_Placeholder.Enabled = m_Text.Length == 0;
        }
    }
}
