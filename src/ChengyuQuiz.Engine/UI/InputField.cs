/*
 * Holds the text of a one-line entry and mirrors it into an optional text component and
 * placeholder. Typing through Append and Backspace, the Text setter and a changed limit all end in
 * SetText, which stores the value, refreshes the display and then raises ValueChanged. Focus is
 * not stored here: the router in the node's UiContext holds it, and this class asks for it, gives
 * it up or compares itself with it.
 */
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
    private Text? _textComponent;

    [Serialized]
    private Graphic? _placeholder;

    [Serialized]
    private string _text = string.Empty;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    [Serialized]
    private int _characterLimit;

    [Serialized]
    private InputContentType _contentType;

    [Serialized]
    private bool _interactable = true;

    /// <summary>Raised with the new text after every change.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when editing ends.</summary>
    public event Action<string>? EndEdit;

    public string Text
    {
        get => _text;
        // Text set from code is cut to the limit but not filtered by content type; that check
        // applies to appended characters only.
        set => SetText(Limit(value ?? string.Empty));
    }

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateDisplay();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateDisplay();
        }
    }

    public int CharacterLimit
    {
        get => _characterLimit;
        // Applies to the present text at once: a limit of 3 turns "abcde" into "abc" and raises
        // ValueChanged. Negative values become 0, meaning no limit.
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(Limit(_text));
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set => _contentType = value;
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public bool IsFocused => IsActiveAndEnabled && UiContext.Of(Node).TextInput.Focused == this;

    public void ActivateInputField()
    {
        if (IsActiveAndEnabled && _interactable && CanvasGroup.IsInteractable(Node))
        {
            UiContext.Of(Node).TextInput.Focus(this);
        }
    }

    public void DeactivateInputField()
    {
        var router = UiContext.Of(Node).TextInput;
        // Without this check, disabling one field would take the focus from another that is being
        // edited.
        if (router.Focused == this)
        {
            router.Unfocus();
        }
    }

    public void OnPointerClick(PointerEvent eventData) => ActivateInputField();

    internal void NotifyUnfocused() => EndEdit?.Invoke(_text);

    internal void Append(char c)
    {
        if ((_characterLimit > 0 && _text.Length >= _characterLimit) || !Accepts(c))
        {
            return;
        }

        SetText(_text + c);
    }

    internal void Backspace()
    {
        if (_text.Length == 0)
        {
            return;
        }

        // A character outside the basic plane takes two UTF-16 units; both go together, so no lone
        // surrogate stays behind.
        var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
        SetText(_text[..^cut]);
    }

    /// <summary>
    /// Shows the serialized text, which did not pass through SetText.
    /// </summary>
    protected override void OnEnabled() => UpdateDisplay();

    protected override void OnDisabled() => DeactivateInputField();

    /// <summary>
    /// A minus sign is taken only as the first character: "-" then "5" gives "-5", while "5" then
    /// "-" stays "5".
    /// </summary>
    private bool Accepts(char c) => _contentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        _ => !char.IsControl(c),
    };

    private string Limit(string value) =>
        _characterLimit > 0 && value.Length > _characterLimit ? value[.._characterLimit] : value;

    private void SetText(string value)
    {
        // An unchanged value raises no event, but the display is still brought in line.
        if (value == _text)
        {
            UpdateDisplay();
            return;
        }

        _text = value;
        // Comes before the event, so handlers find the text component and placeholder already up
        // to date.
        UpdateDisplay();
        ValueChanged?.Invoke(_text);
    }

    private void UpdateDisplay()
    {
        if (_textComponent != null)
        {
            _textComponent.Value = _text;
        }

        if (_placeholder != null)
        {
            _placeholder.Enabled = _text.Length == 0;
        }
    }
}
