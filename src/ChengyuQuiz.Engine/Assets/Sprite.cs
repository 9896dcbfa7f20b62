using System.Drawing;

namespace ChengyuQuiz.Engine.Assets;

/// <summary>A named rectangle of a texture, with nine-slice borders.</summary>
/// <param name="Name">The sprite's name inside its atlas.</param>
/// <param name="Texture">The atlas page.</param>
/// <param name="Rect">Pixels of the page, origin at the top-left corner.</param>
/// <param name="Border">Nine-slice borders in pixels: left, bottom, right, top (all zero when the sprite does not slice).</param>
/// <param name="PixelsPerUnit">Pixels of the sprite per canvas unit: its borders and native size in units are pixels divided by it.</param>
public sealed record Sprite(string Name, Texture Texture, Rectangle Rect, SpriteBorder Border, float PixelsPerUnit = 1f)
{
    public int Width => Rect.Width;

    public int Height => Rect.Height;

    public bool HasBorder => Border != SpriteBorder.None;
}

public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public static readonly SpriteBorder None;
}
