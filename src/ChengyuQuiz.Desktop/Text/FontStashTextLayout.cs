using System.Diagnostics;
using System.Text;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.UI;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace ChengyuQuiz.Desktop.Text;

/// <summary>
/// The engine's text layout on the dynamic font: FontStashSharp places and rasterises the glyphs of each line;
/// this class wraps lines at the rectangle's width (after a space or beside a CJK character where it can), aligns
/// them and writes one quad per UTF-16 character into the <see cref="TextMesh"/>, spaces and line feeds as
/// zero-size quads. Each glyph quad carries its atlas page (a <see cref="Texture2D"/>) as the per-quad texture.
/// Without a graphics device (tests, tools) glyph quads get their layout bounds and no texture.
/// </summary>
public sealed class FontStashTextLayout : ITextLayout, IFontStashRenderer2
{
    private const float kWrapTolerance = 0.01f;

    private readonly GlyphAtlas m_atlas;
    private readonly GraphicsDevice? m_device;
    private readonly StringBuilder m_source = new();
    private readonly List<float> m_lineStart = [];
    private readonly List<float> m_lineWidth = [];
    private CapturedQuad[] m_captured = new CapturedQuad[64];
    private int m_capturedCount;
    private int[] m_glyphOfCodepoint = new int[64];
    private CharPlace[] m_chars = new CharPlace[64];
    private bool m_mismatchLogged;
    private long m_frameTicks;
    private bool m_unlimitedFrame = true;

    public FontStashTextLayout(GlyphAtlas atlas, GraphicsDevice? graphicsDevice)
    {
        m_atlas = atlas;
        m_device = graphicsDevice;
    }

    GraphicsDevice IFontStashRenderer2.GraphicsDevice =>
        m_device ?? throw new InvalidOperationException("glyph rasterisation needs a graphics device");

    public GlyphAtlas Atlas => m_atlas;

    /// <summary>
    /// Layout and rasterisation time a frame may spend before further texts wait for the next frame. A screen of
    /// fresh Chinese text (each new glyph rasterised) then appears over a few frames instead of stalling one.
    /// </summary>
    public double FrameBudgetMilliseconds { get; set; } = 6.0;

    /// <summary>False once this frame's budget is spent; texts that need a new layout wait for the next frame.</summary>
    public bool HasFrameBudget => m_unlimitedFrame || Stopwatch.GetElapsedTime(0, m_frameTicks).TotalMilliseconds < FrameBudgetMilliseconds;

    /// <summary>Starts a frame's budget; <paramref name="unlimited"/> for frames that must be complete (the first one).</summary>
    public void BeginFrame(bool unlimited = false)
    {
        m_frameTicks = 0;
        m_unlimitedFrame = unlimited;
    }

    /// <summary>True when a mesh points at glyph pages that an atlas reset has dropped: it must be laid out again.</summary>
    public static bool HasStalePages(UiMesh mesh)
    {
        for (var q = 0; q < mesh.QuadCount; q++)
        {
            if (mesh.GetQuadTexture(q) is Texture2D page)
                return page.IsDisposed;
        }

        return false;
    }

    public void Layout(in TextLayoutSettings settings, TextMesh mesh)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            LayoutMesh(settings, mesh);
        }
        finally
        {
            m_frameTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    void IFontStashRenderer2.DrawQuad(
        Texture2D texture,
        ref VertexPositionColorTexture topLeft,
        ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft,
        ref VertexPositionColorTexture bottomRight)
    {
        if (m_capturedCount == m_captured.Length)
            Array.Resize(ref m_captured, m_captured.Length * 2);
        m_captured[m_capturedCount++] = new CapturedQuad(texture, topLeft, topRight, bottomLeft, bottomRight);
    }

    private void LayoutMesh(in TextLayoutSettings settings, TextMesh mesh)
    {
        var text = settings.Text ?? "";
        var rect = settings.Rect;
        var color = settings.Color;
        if (settings.FontSize <= 0)
        {
            for (var i = 0; i < text.Length; i++)
                AddPoint(mesh, rect.X, rect.YMax, color);
            mesh.LineCount = 1;
            mesh.PreferredSize = NVector2.Zero;
            return;
        }

        var font = m_atlas.GetFont(settings.FontSize);
        var lineHeight = (float)font.LineHeight;
        var lineAdvance = lineHeight * settings.LineSpacing;
        if (m_chars.Length < text.Length)
            m_chars = new CharPlace[Math.Max(text.Length, m_chars.Length * 2)];
        m_capturedCount = 0;
        m_lineStart.Clear();
        m_lineWidth.Clear();

        var wrapWidth = settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        for (var start = 0; start <= text.Length;)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            PlaceLine(font, text, start, end, wrapWidth);
            start = end + 1;
        }

        var lines = m_lineStart.Count;
        var blockWidth = 0f;
        foreach (var w in m_lineWidth)
            blockWidth = MathF.Max(blockWidth, w);
        var blockHeight = lineHeight + ((lines - 1) * lineAdvance);
        var top = rect.YMax - ((rect.Height - blockHeight) * settings.Alignment.Vertical());
        var horizontal = settings.Alignment.Horizontal();

        for (var c = 0; c < text.Length; c++)
        {
            ref readonly var place = ref m_chars[c];
            var lineTop = top - (place.Line * lineAdvance);
            var dx = rect.X + ((rect.Width - m_lineWidth[place.Line]) * horizontal) - m_lineStart[place.Line];
            if (place.Captured >= 0)
                AddCaptured(mesh, m_captured[place.Captured], dx, lineTop, color);
            else if (place.Right > place.Left)
                AddBox(mesh, dx + place.Left, lineTop - place.Top, dx + place.Right, lineTop - place.Bottom, color);
            else
                AddPoint(mesh, dx + place.Left, lineTop - place.Bottom, color);
        }

        mesh.LineCount = lines;
        mesh.PreferredSize = new NVector2(blockWidth, blockHeight);
    }

    /// <summary>Places the characters of one source line (and its line feed) and breaks it into wrapped lines.</summary>
    private void PlaceLine(DynamicSpriteFont font, string text, int start, int end, float wrapWidth)
    {
        // Control characters go to the rasteriser as spaces, so they draw nothing but keep their place; the
        // closing line feed gives the line a glyph that carries its end and baseline.
        m_source.Clear();
        for (var i = start; i < end; i++)
            m_source.Append(char.IsControl(text[i]) ? ' ' : text[i]);
        m_source.Append('\n');
        var glyphs = font.GetGlyphs(m_source, Vector2.Zero);
        var capturedStart = m_capturedCount;
        if (m_device is not null)
            font.DrawText(this, m_source, Vector2.Zero, Color.White);

        var codepoints = CountCodepoints(m_source);
        if (m_glyphOfCodepoint.Length < codepoints)
            m_glyphOfCodepoint = new int[Math.Max(codepoints, m_glyphOfCodepoint.Length * 2)];
        Array.Fill(m_glyphOfCodepoint, -1, 0, codepoints);
        var lineEnd = 0f;
        var baseline = (float)font.LineHeight;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if ((uint)g.Index < (uint)codepoints)
                m_glyphOfCodepoint[g.Index] = i;
            if (g.Codepoint == '\n')
            {
                lineEnd = g.Bounds.X;
                baseline = g.Bounds.Bottom;
            }
        }

        var line = m_lineStart.Count;
        m_lineStart.Add(0f);
        m_lineWidth.Add(0f);
        var lineFirst = start;
        var nextCaptured = capturedStart;
        var pen = 0f;
        var drawable = 0;
        for (int c = start, cp = 0; c < end; cp++)
        {
            var pair = c + 1 < end && char.IsSurrogatePair(text[c], text[c + 1]);
            var glyphIndex = m_glyphOfCodepoint[cp];
            var place = new CharPlace(line, pen, pen, baseline, baseline, -1);
            if (glyphIndex >= 0)
            {
                var bounds = glyphs[glyphIndex].Bounds;
                if (bounds.Width > 0 && bounds.Height > 0)
                {
                    drawable++;
                    var captured = nextCaptured < m_capturedCount ? nextCaptured++ : -1;
                    place = new CharPlace(line, bounds.X, bounds.Right, bounds.Y, bounds.Bottom, captured);
                    pen = bounds.Right;
                }
                else
                {
                    place = place with { Left = bounds.X, Right = bounds.X };
                    pen = bounds.X;
                }
            }

            m_chars[c] = place;
            if (place.Right > place.Left && c > lineFirst && place.Right - m_lineStart[line] > wrapWidth + kWrapTolerance)
            {
                var breakAt = LastBreak(text, lineFirst, c);
                line++;
                lineFirst = breakAt;
                m_lineStart.Add(m_chars[breakAt].Left);
                m_lineWidth.Add(0f);
                for (var j = breakAt; j <= c; j++)
                    m_chars[j].Line = line;
            }

            if (pair)
                m_chars[c + 1] = new CharPlace(line, pen, pen, baseline, baseline, -1);
            c += pair ? 2 : 1;
        }

        if (end < text.Length)
            m_chars[end] = new CharPlace(line, lineEnd, lineEnd, baseline, baseline, -1);

        for (var c = start; c < end; c++)
        {
            ref readonly var place = ref m_chars[c];
            if (place.Right > place.Left)
                m_lineWidth[place.Line] = MathF.Max(m_lineWidth[place.Line], place.Right - m_lineStart[place.Line]);
        }

        if (m_device is not null && drawable != m_capturedCount - capturedStart && !m_mismatchLogged)
        {
            m_mismatchLogged = true;
            Log.Error($"Text layout found {drawable} glyphs but the rasteriser drew {m_capturedCount - capturedStart}");
        }
    }

    /// <summary>Where the line that <paramref name="overflowing"/> pushes past the edge breaks: after a space or beside a CJK character, else at that character.</summary>
    private static int LastBreak(string text, int lineFirst, int overflowing)
    {
        for (var j = overflowing; j > lineFirst; j--)
        {
            var before = text[j - 1];
            if (char.IsLowSurrogate(text[j]))
                continue;
            if (before == ' ' || IsWide(before) || IsWide(text[j]))
                return j;
        }

        return overflowing;
    }

    private static bool IsWide(char c) =>
        c is (>= '\u2E80' and <= '\uA4CF') or (>= '\uAC00' and <= '\uD7A3') or (>= '\uF900' and <= '\uFAFF')
            or (>= '\uFE30' and <= '\uFE4F') or (>= '\uFF00' and <= '\uFF60') or (>= '\uD840' and <= '\uD87F');

    private static int CountCodepoints(StringBuilder text)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (!(char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])))
                count++;
        }

        return count;
    }

    private static void AddCaptured(TextMesh mesh, in CapturedQuad q, float dx, float top, Color32 color) =>
        mesh.AddQuad(Flip(q.TopLeft, dx, top, color), Flip(q.TopRight, dx, top, color), Flip(q.BottomRight, dx, top, color), Flip(q.BottomLeft, dx, top, color), q.Texture);

    private static UiVertex Flip(in VertexPositionColorTexture v, float dx, float top, Color32 color) =>
        new(new NVector3(dx + v.Position.X, top - v.Position.Y, 0f), color, new NVector2(v.TextureCoordinate.X, v.TextureCoordinate.Y));

    private static void AddBox(TextMesh mesh, float x0, float y0, float x1, float y1, Color32 color) =>
        mesh.AddRect(x0, y1, x1, y0, color, NVector2.Zero, NVector2.One);

    private static void AddPoint(TextMesh mesh, float x, float y, Color32 color) => AddBox(mesh, x, y, x, y, color);

    /// <summary>Where one character went: its wrapped line, its box in the line (x right, y down from the line's top) and its rasterised quad.</summary>
    private record struct CharPlace(int Line, float Left, float Right, float Top, float Bottom, int Captured);

    private readonly record struct CapturedQuad(
        Texture2D Texture,
        VertexPositionColorTexture TopLeft,
        VertexPositionColorTexture TopRight,
        VertexPositionColorTexture BottomLeft,
        VertexPositionColorTexture BottomRight);
}
