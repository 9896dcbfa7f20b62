/*
 * Paints all of the demo's artwork by evaluating signed distances, so no image files are needed.
 * Build fills one RGBA buffer: Paint walks each rectangle and calls a shade function for every
 * pixel, and the shade functions turn a distance into colour and alpha through Coverage or
 * SmoothStep. The finished buffer becomes one texture, and the sprites are rectangles of it with
 * nine-slice borders. QrLikePattern fills a buffer of its own instead. The rectangles are shared
 * by painting and sprite creation, so moving one here moves both.
 */
using System.Drawing;
using System.Numerics;
using ChengyuQuiz.Engine.Assets;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>
/// The demo's sprite atlas, drawn with code into one pixel texture: a gold coin, a soft shadow, a card with an
/// ink outline and a pill, 4 pixels apart, plus a QR-like pattern as a texture of its own.
/// </summary>
internal static class DemoArt
{
    /// <summary>
    /// Also the row stride in Paint, so each rectangle must end at or before 256. The furthest
    /// edges now are 228, from 132 + 96.
    /// </summary>
    public const int AtlasSize = 256;
    public const int PanelRadius = 24;
    public const int PillRadius = 40;
    /// <summary>
    /// Pixels over which the shadow fades in from its edge. It also widens the shadow's corner
    /// radius and border, so the three stay in step.
    /// </summary>
    private const int ShadowSoftness = 12;

    /// <summary>
    /// The gaps keep a filtered sample at one sprite's edge from picking up its neighbour's pixels.
    /// </summary>
    private static readonly Rectangle _coinRect = new(0, 0, 128, 128);
    private static readonly Rectangle _shadowRect = new(0, 132, 96, 96);
    private static readonly Rectangle _panelRect = new(132, 0, 64, 64);
    private static readonly Rectangle _pillRect = new(132, 68, 96, 96);

    private static readonly Vector4 _gold = Rgb(0xE8, 0xB0, 0x4B);
    private static readonly Vector4 _deepGold = Rgb(0xB9, 0x7A, 0x1E);
    private static readonly Vector4 _ink = Rgb(0x3B, 0x2A, 0x20);
    private static readonly Vector4 _white = Vector4.One;

    public static DemoSprites Build()
    {
        var rgba = new byte[AtlasSize * AtlasSize * 4];
        Paint(rgba, _coinRect, Coin);
        // The negated distance is the depth inside the box: alpha is 0 at the edge, 0.075 at 6
        // pixels and stays at 0.15 from 12 pixels inward. The colour is white so that a tint can
        // choose the shadow's colour.
        Paint(rgba, _shadowRect, (x, y) => _white with { W = 0.15f * SmoothStep(0f, ShadowSoftness, -RoundedBoxDistance(x, y, _shadowRect, PanelRadius + ShadowSoftness)) });
        Paint(rgba, _panelRect, (x, y) =>
        {
            // Depth -d sets both results: alpha is half on the edge, and ink turns to white
            // between 1.5 and 2.5 pixels inside, which leaves an outline about 2 pixels wide.
            var d = RoundedBoxDistance(x, y, _panelRect, PanelRadius);
            return Vector4.Lerp(_ink, _white, Coverage(-d - 2f)) with { W = Coverage(-d) };
        });
        Paint(rgba, _pillRect, (x, y) => _white with { W = Coverage(-RoundedBoxDistance(x, y, _pillRect, PillRadius)) });

        var atlas = Texture.FromPixels("demo/atlas", AtlasSize, AtlasSize, rgba);
        // A border must reach past the rounded corner, or slicing would stretch part of the curve.
        // The panel's 26 leaves a 12-pixel middle of 64, the pill's 44 leaves 8 of 96 and the
        // shadow's 40 leaves 16 of 96.
        var panelBorder = PanelRadius + 2;
        var pillBorder = PillRadius + 4;
        var shadowBorder = PanelRadius + ShadowSoftness + 4;
        return new DemoSprites(
            new Sprite("coin", atlas, _coinRect, SpriteBorder.None),
            new Sprite("shadow", atlas, _shadowRect, new SpriteBorder(shadowBorder, shadowBorder, shadowBorder, shadowBorder)),
            new Sprite("panel", atlas, _panelRect, new SpriteBorder(panelBorder, panelBorder, panelBorder, panelBorder)),
            new Sprite("pill", atlas, _pillRect, new SpriteBorder(pillBorder, pillBorder, pillBorder, pillBorder)),
            QrLikePattern());
    }

    /// <summary>A 21 x 21 module pattern with the three finder squares of a QR code, 6 pixels a module.</summary>
    private static Texture QrLikePattern()
    {
        const int modules = 21;
        const int scale = 6;
        const int size = modules * scale;
        var rgba = new byte[size * size * 4];
        // The fixed seed gives the same pattern on each run.
        var random = new Random(7);
        var dark = new bool[modules, modules];
        for (var y = 0; y < modules; y++)
        {
            for (var x = 0; x < modules; x++)
                dark[x, y] = random.Next(2) == 0;
        }

        // Finder squares are 7 modules wide, so the far ones start at 21 - 7 = 14. They are
        // stamped after the random fill because they overwrite it.
        foreach (var (fx, fy) in new[] { (0, 0), (14, 0), (0, 14) })
        {
            // Running from -1 to 7 adds a one-module light margin around the square; the part
            // outside the pattern is skipped below.
            for (var y = -1; y < 8; y++)
            {
                for (var x = -1; x < 8; x++)
                {
                    var mx = fx + x;
                    var my = fy + y;
                    if (mx is < 0 or >= modules || my is < 0 or >= modules)
                        continue;
                    // Counts square rings out from the centre module (3, 3): 0 and 1 form the dark
                    // core, 2 is light, 3 is the dark frame and 4 the light margin.
                    var ring = Math.Max(Math.Abs(x - 3), Math.Abs(y - 3));
                    dark[mx, my] = ring is 3 or <= 1;
                }
            }
        }

        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = ((y * size) + x) * 4;
                // Integer division maps pixels 0 to 5 to module 0, 6 to 11 to module 1, and so on.
                var v = dark[x / scale, y / scale] ? (byte)0x3B : (byte)0xFF;
                rgba[i] = v;
                rgba[i + 1] = dark[x / scale, y / scale] ? (byte)0x2A : (byte)0xFF;
                rgba[i + 2] = dark[x / scale, y / scale] ? (byte)0x20 : (byte)0xFF;
                rgba[i + 3] = 255;
            }
        }

        return Texture.FromPixels("demo/qr", size, size, rgba);
    }

    /// <summary>
    /// Distances run from the centre of the 128-pixel square: gold inside 54, a deep gold rim out
    /// to 62, then transparent.
    /// </summary>
    private static Vector4 Coin(float x, float y)
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(64, 64));
        var colour = Vector4.Lerp(_deepGold, _gold, Coverage(54f - d));
        // The larger disc minus the smaller one leaves a band between radii 40 and 46: at d = 43
        // this is 1 - 0 = 1, at d = 30 it is 1 - 1 = 0.
        var ring = Math.Clamp(Coverage(46f - d) - Coverage(40f - d), 0f, 1f);
        return Vector4.Lerp(colour, _deepGold, ring) with { W = Coverage(62f - d) };
    }

    /// <summary>Fills a sprite's rectangle; <paramref name="shade"/> gets pixel centres relative to the rectangle and returns straight RGBA.</summary>
    private static void Paint(byte[] rgba, Rectangle rect, Func<float, float, Vector4> shade)
    {
        for (var y = rect.Top; y < rect.Bottom; y++)
        {
            for (var x = rect.Left; x < rect.Right; x++)
            {
                var c = shade(x - rect.X + 0.5f, y - rect.Y + 0.5f);
                var i = ((y * AtlasSize) + x) * 4;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = ToByte(c.W);
            }
        }
    }

    /// <summary>
    /// The clamp comes first because a value outside 0 to 255 would not survive the cast to byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private static Vector4 Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>
    /// Antialiases an edge over one pixel: 0 from half a pixel outside, 0.5 on the edge, 1 from
    /// half a pixel inside.
    /// </summary>
    private static float Coverage(float insideDistance) => Math.Clamp(insideDistance + 0.5f, 0f, 1f);

    /// <summary>
    /// Needs from and to to differ, since their difference is the divisor.
    /// </summary>
    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Signed distance to a rounded box filling <paramref name="rect"/> (negative inside), for a point relative to it.</summary>
    private static float RoundedBoxDistance(float x, float y, Rectangle rect, float radius)
    {
        // Measures how far the point lies beyond the box's inner core, which is the box shrunk by
        // the radius. For the panel the core's half-width is 32 - 24 = 8, so the centre gives -8
        // on both axes and a result of -8 - 24 = -32, its depth in pixels.
        var qx = MathF.Abs(x - (rect.Width / 2f)) - ((rect.Width / 2f) - radius);
        var qy = MathF.Abs(y - (rect.Height / 2f)) - ((rect.Height / 2f) - radius);
        // Only positive parts count here, so beside a straight edge one axis drops out and at a
        // corner the length follows the arc.
        var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }
}

/// <summary>The demo's sprites and the pattern shown as a raw image.</summary>
internal sealed record DemoSprites(Sprite Coin, Sprite Shadow, Sprite Panel, Sprite Pill, Texture Pattern);
