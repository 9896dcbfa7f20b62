namespace ChengyuQuiz.Engine.UI;

/// <summary>What a layout needs to place a string's glyphs.</summary>
/// <param name="Rect">The text's rectangle in its node's local space.</param>
public readonly record struct TextLayoutSettings(
    string Text,
    string Font,
    int FontSize,
    Color32 Color,
    TextAnchor Alignment,
    float LineSpacing,
    HorizontalWrapMode HorizontalOverflow,
    Nodes.UiRect Rect);

/// <summary>
/// Places glyph quads for a string. It must add exactly one quad per character (UTF-16 unit) of the text, spaces
/// and line feeds included (those may be empty quads), in string order, so mesh effects can count them.
/// The desktop host plugs in its font renderer; <see cref="HeadlessTextLayout"/> is the deterministic default.
/// </summary>
public interface ITextLayout
{
    void Layout(in TextLayoutSettings settings, TextMesh mesh);
}
