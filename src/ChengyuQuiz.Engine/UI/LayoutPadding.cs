namespace ChengyuQuiz.Engine.UI;

/// <summary>Space a layout group keeps free inside its rectangle, in canvas units.</summary>
public struct LayoutPadding : IEquatable<LayoutPadding>
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public LayoutPadding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>The same space on all four sides.</summary>
    public static LayoutPadding All(float space) => new(space, space, space, space);

    /// <summary>Left + right (axis 0) or top + bottom (axis 1).</summary>
    public readonly float Total(int axis) => axis == 0 ? Left + Right : Top + Bottom;

    public readonly bool Equals(LayoutPadding other) =>
        Left == other.Left && Right == other.Right && Top == other.Top && Bottom == other.Bottom;

    public override readonly bool Equals(object? obj) => obj is LayoutPadding other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);

    public static bool operator ==(LayoutPadding left, LayoutPadding right) => left.Equals(right);

    public static bool operator !=(LayoutPadding left, LayoutPadding right) => !left.Equals(right);

    public override readonly string ToString() => $"Padding({Left}, {Right}, {Top}, {Bottom})";
}
