using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>Colour helpers for the premultiplied-alpha pipeline (textures, glyphs and vertices are all premultiplied).</summary>
public static class ColorMath
{
    /// <summary>A straight colour, faded by <paramref name="alpha"/>, in premultiplied form.</summary>
    public static Color Premultiply(Color straight, float alpha = 1f)
    {
        var a = straight.A / 255f * Math.Clamp(alpha, 0f, 1f);
        return new Color((byte)MathF.Round(straight.R * a), (byte)MathF.Round(straight.G * a), (byte)MathF.Round(straight.B * a), (byte)MathF.Round(a * 255f));
    }

    /// <summary>Fades an already premultiplied colour.</summary>
    public static Color Fade(Color premultiplied, float alpha)
    {
        if (alpha >= 1f)
            return premultiplied;
        var a = Math.Clamp(alpha, 0f, 1f);
        return new Color((byte)(premultiplied.R * a), (byte)(premultiplied.G * a), (byte)(premultiplied.B * a), (byte)(premultiplied.A * a));
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        if (s.Length is not (6 or 8))
            throw new FormatException($"not a colour: '{hex}'");
        var value = uint.Parse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        if (s.Length == 6)
            value = (value << 8) | 0xFF;
        return new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }
}
