using ChengyuQuiz.Engine.UI;
using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>Colour helpers for the premultiplied-alpha pipeline (textures, glyphs and vertices are all premultiplied).</summary>
public static class ColorMath
{
    /// <summary>A straight vertex colour, faded by a group's <paramref name="alpha"/>, in premultiplied form.</summary>
    public static Color Premultiply(Color32 straight, float alpha = 1f)
    {
        var a = straight.A * Math.Clamp(alpha, 0f, 1f) / 255f;
        return new Color((byte)((straight.R * a) + 0.5f), (byte)((straight.G * a) + 0.5f), (byte)((straight.B * a) + 0.5f), (byte)((a * 255f) + 0.5f));
    }
}
