namespace ChengyuQuiz.Desktop.Input;

/// <summary>Editing keys a text field reacts to, apart from the characters themselves.</summary>
public enum TextEditKey
{
    Backspace,
    Delete,
    Enter,
    Left,
    Right,
    Home,
    End,
    Escape,
}

/// <summary>Keyboard text for the focused text field: typed characters (any script) and editing keys.</summary>
public interface ITextInputSink
{
    /// <summary>A typed character; a character outside the BMP arrives as its two surrogate halves in turn.</summary>
    void TextInput(char character);

    void EditKey(TextEditKey key);
}
