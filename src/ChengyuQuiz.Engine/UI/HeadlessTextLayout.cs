namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// A font-free layout with fixed advances: wide (CJK, full-width) characters take the font size, others half of
/// it; a line is font size × line spacing × 1.2 high. Wrapping breaks at the character that would cross the
/// rectangle's right edge. Used by tests and the headless host; deterministic and allocation-free.
/// </summary>
public sealed class HeadlessTextLayout : ITextLayout
{
    public const float LineHeightFactor = 1.2f;

    public static HeadlessTextLayout Instance { get; } = new();

    /// <summary>The advance of one character at a font size.</summary>
    public static float Advance(char c, int fontSize)
    {
        if (c == '\n' || c == '\r' || char.IsLowSurrogate(c))
        {
            return 0f;
        }

        return IsWide(c) || char.IsHighSurrogate(c) ? fontSize : fontSize * 0.5f;
    }

    public static float LineHeight(int fontSize, float lineSpacing) => fontSize * lineSpacing * LineHeightFactor;

    public void Layout(in TextLayoutSettings settings, TextMesh mesh)
    {
        var text = settings.Text ?? string.Empty;
        var size = Math.Max(0, settings.FontSize);
        var rect = settings.Rect;
        var wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        var lineHeight = LineHeight(size, settings.LineSpacing);

        // First pass counts lines and the widest one, so the block can be aligned without storing line breaks.
        var lineCount = 0;
        var maxWidth = 0f;
        var next = 0;
        do
        {
            next = MeasureLine(text, next, size, wrap, rect.Width, out var width);
            maxWidth = Math.Max(maxWidth, width);
            lineCount++;
        }
        while (next < text.Length);

        // A text that ends in a line feed has an empty last line after it.
        if (text.Length > 0 && text[^1] == '\n')
        {
            lineCount++;
        }

        var blockHeight = lineCount * lineHeight;
        var top = rect.YMax - ((rect.Height - blockHeight) * settings.Alignment.Vertical());
        var horizontal = settings.Alignment.Horizontal();
        var color = settings.Color;

        var lineTop = top;
        for (var start = 0; start < text.Length;)
        {
            var end = MeasureLine(text, start, size, wrap, rect.Width, out var width);
            var x = rect.X + ((rect.Width - width) * horizontal);
            for (var i = start; i < end; i++)
            {
                var advance = Advance(text[i], size);
                var visible = advance > 0f && !char.IsWhiteSpace(text[i]);
                var glyphBottom = lineTop - (visible ? size : 0f);
                var glyphRight = visible ? x + advance : x;
                mesh.AddRect(x, glyphBottom, glyphRight, lineTop, color, Vector2.Zero, Vector2.One);
                x += advance;
            }

            lineTop -= lineHeight;
            start = end;
        }

        mesh.LineCount = lineCount;
        mesh.PreferredSize = new Vector2(maxWidth, blockHeight);
    }

    /// <summary>The end (exclusive, past its line feed) of the line starting at <paramref name="start"/>, and its width.</summary>
    private static int MeasureLine(string text, int start, int size, bool wrap, float maxWidth, out float width)
    {
        width = 0f;
        var i = start;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n')
            {
                return i + 1;
            }

            var advance = Advance(c, size);
            if (wrap && i > start && width + advance > maxWidth + 0.001f && !char.IsLowSurrogate(c))
            {
                return i;
            }

            width += advance;
            i++;
        }

        return i;
    }

    private static bool IsWide(char c) =>
        c is (>= '\u1100' and <= '\u115F') or (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7A3')
            or (>= '\uF900' and <= '\uFAFF') or (>= '\uFE30' and <= '\uFE4F') or (>= '\uFF00' and <= '\uFF60')
            or (>= '\uFFE0' and <= '\uFFE6');
}
