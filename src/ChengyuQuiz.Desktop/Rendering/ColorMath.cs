using ChengyuQuiz.Engine.UI;
using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>Colour helpers for the premultiplied-alpha pipeline (textures, glyphs and vertices are all premultiplied).</summary>
public static class ColorMath
{
    /// <summary>The colour's luma (Rec. 601 weights) in all three channels, alpha kept.</summary>
    public static Color32 Gray(Color32 color)
    {
        var y = Luma(color.R, color.G, color.B);
        return new Color32(y, y, y, color.A);
    }

    /// <summary>Rec. 601 luma of 8-bit channels, rounded.</summary>
    public static byte Luma(byte r, byte g, byte b) => (byte)(((299 * r) + (587 * g) + (114 * b) + 500) / 1000);

    /// <summary>Every pixel of a premultiplied image made grey in place; premultiplied stays premultiplied (luma is linear).</summary>
    public static void Desaturate(Span<Color> pixels)
    {
        foreach (ref var p in pixels)
        {
            var y = Luma(p.R, p.G, p.B);
            p = new Color(y, y, y, p.A);
        }
    }

    /// <summary>A straight vertex colour, faded by a group's <paramref name="alpha"/>, in premultiplied form.</summary>
    public static Color Premultiply(Color32 straight, float alpha = 1f)
    {
        var a = straight.A * Math.Clamp(alpha, 0f, 1f) / 255f;
        return new Color((byte)((straight.R * a) + 0.5f), (byte)((straight.G * a) + 0.5f), (byte)((straight.B * a) + 0.5f), (byte)((a * 255f) + 0.5f));
    }
}
