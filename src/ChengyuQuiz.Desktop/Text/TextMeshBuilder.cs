/*
 * Turns a string and a style into a TextMesh of quads around a centred box, y pointing up, with
 * one quad for each UTF-16 unit of the text. Build times BuildMesh, which takes glyph bounds from
 * the font, has the font draw into DrawQuad when there is a device, then walks the text pairing
 * characters with glyphs and captured quads. The lists and arrays are scratch space reused by the
 * next build, so builds on one instance must not overlap. BeginFrame resets the time that
 * HasFrameBudget compares; Build itself never refuses work, so callers have to ask first.
 */
using System.Diagnostics;
using System.Text;
using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Engine.Diagnostics;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace ChengyuQuiz.Desktop.Text;

/// <summary>
/// Lays a string out into a <see cref="TextMesh"/>. Layout comes from FontStashSharp's glyph list (no GPU);
/// with a graphics device the glyphs are also rasterised and their atlas quads captured through
/// <see cref="IFontStashRenderer2.DrawQuad"/>. Without one (tests, tools) quads get their layout bounds and no texture.
/// </summary>
public sealed class TextMeshBuilder : IFontStashRenderer2
{
    private readonly GlyphAtlas m_atlas;
    private readonly GraphicsDevice? m_device;
    private readonly StringBuilder m_source = new();
    private readonly List<float> m_lineWidths = [];
    private readonly List<float> m_lineBaselines = [];
    /// <summary>
    /// Filled by DrawQuad in drawing order; only the first m_capturedCount entries belong to the
    /// current build.
    /// </summary>
    private CapturedQuad[] m_captured = new CapturedQuad[64];
    private int m_capturedCount;
    /// <summary>
    /// Maps a codepoint's index in the text to its index in the glyph list, or -1 where the layout
    /// gave it no glyph.
    /// </summary>
    private int[] m_glyphOfCodepoint = new int[64];
    private bool m_mismatchLogged;
    /// <summary>
    /// Stopwatch ticks summed over the builds since BeginFrame. With a 6 ms budget and builds of 4
    /// ms each, the second still starts (4 &lt; 6) and the third has to wait (8).
    /// </summary>
    private long m_frameTicks;
    private bool m_unlimitedFrame = true;

    public TextMeshBuilder(GlyphAtlas atlas, GraphicsDevice? graphicsDevice)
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

    /// <summary>False once this frame's budget is spent; texts that need a rebuild keep their old mesh until the next frame.</summary>
    public bool HasFrameBudget => m_unlimitedFrame || Stopwatch.GetElapsedTime(0, m_frameTicks).TotalMilliseconds < FrameBudgetMilliseconds;

    /// <summary>Starts a frame's budget; <paramref name="unlimited"/> for frames that must be complete (the first one).</summary>
    public void BeginFrame(bool unlimited = false)
    {
        m_frameTicks = 0;
        m_unlimitedFrame = unlimited;
    }

    public void Build(string? text, in TextLayoutStyle style, TextMesh mesh)
    {
        // The time is charged in the finally block, so a build that throws still uses up budget.
        var started = Stopwatch.GetTimestamp();
        try
        {
            BuildMesh(text, style, mesh);
        }
        finally
        {
            m_frameTicks += Stopwatch.GetTimestamp() - started;
        }
    }

    private void BuildMesh(string? text, in TextLayoutStyle style, TextMesh mesh)
    {
        mesh.Clear();
        // Stamped before any glyph is rasterised and before the early return, so an empty text
        // also leaves a cleared mesh with a current generation.
        mesh.AtlasGeneration = m_atlas.Generation;
        if (string.IsNullOrEmpty(text))
            return;

        var font = m_atlas.GetFont(style.FontSize);
        float lineHeight = font.LineHeight;
        // LineSpacing is a factor, while the font takes extra pixels: 1.2 at a line height of 20
        // gives 4.
        var extraLeading = (style.LineSpacing - 1f) * lineHeight;

        // A closing line feed gives every line, the last too, a glyph that carries its end and baseline.
        m_source.Clear().Append(text).Append('\n');
        var glyphs = font.GetGlyphs(m_source, Vector2.Zero, lineSpacing: extraLeading);
        m_capturedCount = 0;
        // Same source, origin and spacing as GetGlyphs, so the captured positions share the
        // coordinates of the glyph bounds.
        if (m_device is not null)
            font.DrawText(this, m_source, Vector2.Zero, Color.White, lineSpacing: extraLeading);

        // Codepoints, not chars, plus one for the appended line feed: a letter, a surrogate pair
        // and a letter are 4 chars but 3 codepoints, so 4 here.
        var codepoints = CountCodepoints(text) + 1;
        if (m_glyphOfCodepoint.Length < codepoints)
            m_glyphOfCodepoint = new int[Math.Max(codepoints, m_glyphOfCodepoint.Length * 2)];
        Array.Fill(m_glyphOfCodepoint, -1, 0, codepoints);
        m_lineWidths.Clear();
        m_lineBaselines.Clear();
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // The unsigned comparison rejects negative and too large indices in one test.
            if ((uint)g.Index < (uint)codepoints)
                m_glyphOfCodepoint[g.Index] = i;
            if (g.Codepoint == '\n')
            {
                // Layout starts at x = 0, so the line feed's X is the width of the line it ends.
                m_lineWidths.Add(g.Bounds.X);
                m_lineBaselines.Add(g.Bounds.Bottom);
            }
        }

        var lines = m_lineWidths.Count;
        var blockWidth = 0f;
        foreach (var w in m_lineWidths)
            blockWidth = MathF.Max(blockWidth, w);
        // Leading falls only between lines: 3 lines of 20 with 4 extra make 68.
        var blockHeight = (lines * lineHeight) + ((lines - 1) * extraLeading);
        // The y of the block's top edge, with the box centred on 0. For a box of 100 and a block
        // of 40: Top gives 50, Bottom -10, otherwise 20.
        var top = style.Vertical switch
        {
            TextVerticalAlignment.Top => style.BoxHeight / 2f,
            TextVerticalAlignment.Bottom => (-style.BoxHeight / 2f) + blockHeight,
            _ => blockHeight / 2f,
        };

        mesh.Reserve(text.Length);
        mesh.LineCount = lines;
        mesh.Width = blockWidth;
        mesh.Height = blockHeight;
        var color = ColorMath.Premultiply(style.Color);

        var line = 0;
        var left = LineLeft(style, m_lineWidths[0]);
        var penX = 0f;
        var nextCaptured = 0;
        var drawable = 0;
        // c steps through UTF-16 units and cp through codepoints; glyphs are looked up by cp,
        // quads are added per unit.
        for (int c = 0, cp = 0; c < text.Length; cp++)
        {
            var width = char.IsSurrogatePair(text, c) ? 2 : 1;
            var glyphIndex = m_glyphOfCodepoint[cp];
            var baseline = m_lineBaselines[Math.Min(line, lines - 1)];

            if (text[c] == '\n')
            {
                AddPoint(mesh, left + m_lineWidths[line], top - baseline, color);
                line = Math.Min(line + 1, lines - 1);
                left = LineLeft(style, m_lineWidths[line]);
                penX = 0f;
            }
            else if (glyphIndex < 0)
            {
                // A codepoint without a glyph still adds an empty quad at the pen, keeping quad
                // order in step with the characters.
                AddPoint(mesh, left + penX, top - baseline, color);
            }
            else
            {
                var bounds = glyphs[glyphIndex].Bounds;
                if (bounds.Width > 0 && bounds.Height > 0)
                {
                    // Captured quads don't say which character they belong to. They are matched
                    // purely by order, which relies on the font drawing exactly the glyphs whose
                    // bounds are not empty.
                    drawable++;
                    if (m_device is not null && nextCaptured < m_capturedCount)
                        AddCaptured(mesh, m_captured[nextCaptured++], left, top, color);
                    else
                        AddBox(mesh, left + bounds.X, top - bounds.Y, left + bounds.Right, top - bounds.Bottom, color);
                    penX = bounds.Right;
                }
                else
                {
                    AddPoint(mesh, left + bounds.X, top - baseline, color);
                    penX = bounds.X;
                }
            }

            // The low half of a surrogate pair still counts as a character.
            if (width == 2)
                AddPoint(mesh, left + penX, top - baseline, color);
            c += width;
        }

        // Unequal counts mean that pairing by order did not hold; logged once per builder, not on
        // every build.
        if (m_device is not null && drawable != m_capturedCount && !m_mismatchLogged)
        {
            m_mismatchLogged = true;
            Log.Error($"Text layout found {drawable} glyphs but the rasteriser drew {m_capturedCount}");
        }
    }

    /// <summary>
    /// Called back by the font during DrawText. The vertices arrive by reference and are copied, to
    /// be placed once the block's size is known.
    /// </summary>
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

    /// <summary>
    /// For a box of 200 and a line of 60: Left gives -100, Right 40, otherwise -30.
    /// </summary>
    private static float LineLeft(in TextLayoutStyle style, float lineWidth) => style.Horizontal switch
    {
        TextHorizontalAlignment.Left => -style.BoxWidth / 2f,
        TextHorizontalAlignment.Right => (style.BoxWidth / 2f) - lineWidth,
        _ => -lineWidth / 2f,
    };

    /// <summary>
    /// Must step exactly as the loop in BuildMesh does, since its result sizes the table that loop
    /// indexes.
    /// </summary>
    private static int CountCodepoints(string text)
    {
        var count = 0;
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            count++;
        return count;
    }

    /// <summary>
    /// The corners go to the mesh around the outline, so the bottom two swap places compared with
    /// DrawQuad's order.
    /// </summary>
    private static void AddCaptured(TextMesh mesh, in CapturedQuad q, float left, float top, Color color) =>
        mesh.AddQuad(
            q.Texture,
            Flip(q.TopLeft, left, top, color),
            Flip(q.TopRight, left, top, color),
            Flip(q.BottomRight, left, top, color),
            Flip(q.BottomLeft, left, top, color));

    /// <summary>
    /// Layout y grows downwards and mesh y upwards, hence the subtraction: top 50 and y 12 give 38.
    /// The white used for drawing is replaced by the style's colour.
    /// </summary>
    private static VertexPositionColorTexture Flip(VertexPositionColorTexture v, float left, float top, Color color) =>
        new(new Vector3(left + v.Position.X, top - v.Position.Y, 0f), color, v.TextureCoordinate);

    private static void AddBox(TextMesh mesh, float x0, float y0, float x1, float y1, Color color) =>
        mesh.AddQuad(
            null,
            new VertexPositionColorTexture(new Vector3(x0, y0, 0f), color, Vector2.Zero),
            new VertexPositionColorTexture(new Vector3(x1, y0, 0f), color, Vector2.UnitX),
            new VertexPositionColorTexture(new Vector3(x1, y1, 0f), color, Vector2.One),
            new VertexPositionColorTexture(new Vector3(x0, y1, 0f), color, Vector2.UnitY));

    private static void AddPoint(TextMesh mesh, float x, float y, Color color) => AddBox(mesh, x, y, x, y, color);

    private readonly record struct CapturedQuad(
        Texture2D Texture,
        VertexPositionColorTexture TopLeft,
        VertexPositionColorTexture TopRight,
        VertexPositionColorTexture BottomLeft,
        VertexPositionColorTexture BottomRight);
}
