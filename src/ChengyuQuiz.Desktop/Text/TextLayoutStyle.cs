using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Text;

public enum TextHorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// How a text is laid out inside its box. The box is centred on the text's origin, in canvas units, y up;
/// a box of zero size aligns the lines on the origin itself.
/// </summary>
public readonly record struct TextLayoutStyle
{
    public TextLayoutStyle(float fontSize, Color color)
    {
        FontSize = fontSize;
        Color = color;
    }

    public float FontSize { get; init; } = 32;

    /// <summary>Straight (not premultiplied) colour of every glyph.</summary>
    public Color Color { get; init; } = Color.Black;

    public TextHorizontalAlignment Horizontal { get; init; } = TextHorizontalAlignment.Center;

    public TextVerticalAlignment Vertical { get; init; } = TextVerticalAlignment.Middle;

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    public float BoxWidth { get; init; }

    public float BoxHeight { get; init; }
}
