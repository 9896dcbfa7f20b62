namespace ChengyuQuiz.Desktop.Input;

/// <summary>Keyboard text for the focused text field: typed characters (any script), Backspace and Enter; and the back key.</summary>
public interface ITextInputSink
{
    /// <summary>A typed character; a character outside the BMP arrives as its two surrogate halves in turn.</summary>
    void Character(char character);

    void Backspace();

    void Submit();

    /// <summary>The back key (Escape).</summary>
    void Escape();
}
