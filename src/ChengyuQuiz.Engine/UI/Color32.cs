namespace ChengyuQuiz.Engine.UI;

/// <summary>An 8-bit RGBA colour, as vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.R = r;
        this.G = g;
        this.B = b;
        this.A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);

    public static Color32 Black => new(0, 0, 0, 255);

    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>Linear blend from <paramref name="from"/> (t = 0) to <paramref name="to"/> (t = 1), t clamped to [0, 1].</summary>
    public static Color32 Lerp(Color32 from, Color32 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(Mix(from.R, to.R, t), Mix(from.G, to.G, t), Mix(from.B, to.B, t), Mix(from.A, to.A, t));
    }

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (a group's alpha).</summary>
    public readonly Color32 WithAlphaScaled(float factor) =>
        new(R, G, B, (byte)Math.Clamp(MathF.Round(A * factor), 0f, 255f));

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;

    public static bool operator ==(Color32 left, Color32 right) => left.Equals(right);

    public static bool operator !=(Color32 left, Color32 right) => !left.Equals(right);

    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";

    private static byte Mix(byte from, byte to, float t) => (byte)MathF.Round(from + ((to - from) * t));
}
