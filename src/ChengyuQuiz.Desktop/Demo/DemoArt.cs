using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>The demo's sprite atlas, drawn with code: a gold coin, a rounded panel and a pill, 4 pixels apart.</summary>
internal static class DemoArt
{
    public const int AtlasWidth = 256;
    public const int AtlasHeight = 128;

    public static readonly Rectangle Coin = new(0, 0, 128, 128);
    public static readonly Rectangle Panel = new(132, 4, 56, 56);
    public static readonly Rectangle Pill = new(196, 4, 56, 56);
    public const float PanelRadius = 20f;
    public const float PillRadius = 28f;

    public static Color[] BuildAtlas()
    {
        var pixels = new Color[AtlasWidth * AtlasHeight];
        var gold = new Color(0xE8, 0xB0, 0x4B);
        var deepGold = new Color(0xB9, 0x7A, 0x1E);
        var ink = new Color(0x3B, 0x2A, 0x20);
        for (var y = 0; y < AtlasHeight; y++)
        {
            for (var x = 0; x < AtlasWidth; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                Color c = Color.Transparent;
                if (Coin.Contains(x, y))
                {
                    var d = Vector2.Distance(new Vector2(px, py), new Vector2(64, 64));
                    var body = Coverage(62f - d);
                    var inner = Coverage(46f - d) - Coverage(40f - d);
                    c = Blend(deepGold, gold, Coverage(54f - d)) * body;
                    c = Blend(c, deepGold * body, Math.Clamp(inner, 0f, 1f));
                }
                else if (Panel.Contains(x, y))
                {
                    var d = RoundedBoxDistance(px - Panel.X, py - Panel.Y, Panel.Width, Panel.Height, PanelRadius);
                    // White card with a 2-pixel ink outline.
                    c = Blend(ink, Color.White, Coverage(-d - 2f)) * Coverage(-d);
                }
                else if (Pill.Contains(x, y))
                {
                    var d = RoundedBoxDistance(px - Pill.X, py - Pill.Y, Pill.Width, Pill.Height, PillRadius);
                    c = Color.White * Coverage(-d);
                }

                pixels[(y * AtlasWidth) + x] = Straight(c);
            }
        }

        return pixels;
    }

    // Colours above are built premultiplied by scaling; the texture upload wants straight alpha.
    private static Color Straight(Color premultiplied)
    {
        if (premultiplied.A == 0)
            return Color.Transparent;
        var a = premultiplied.A / 255f;
        return new Color((byte)Math.Min(255f, premultiplied.R / a), (byte)Math.Min(255f, premultiplied.G / a), (byte)Math.Min(255f, premultiplied.B / a), premultiplied.A);
    }

    private static float Coverage(float insideDistance) => Math.Clamp(insideDistance + 0.5f, 0f, 1f);

    private static Color Blend(Color from, Color to, float t) => Color.Lerp(from, to, Math.Clamp(t, 0f, 1f));

    private static float RoundedBoxDistance(float x, float y, float w, float h, float r)
    {
        var qx = MathF.Abs(x - (w / 2f)) - ((w / 2f) - r);
        var qy = MathF.Abs(y - (h / 2f)) - ((h / 2f) - r);
        var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }
}
