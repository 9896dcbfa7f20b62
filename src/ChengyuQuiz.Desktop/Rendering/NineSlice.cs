using System.Numerics;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>Border widths of a nine-slice sprite, in texture pixels.</summary>
public readonly record struct SliceBorders(float Left, float Bottom, float Right, float Top);

/// <summary>
/// Splits a sprite into a 3 x 3 grid so corners keep their size while edges and centre stretch.
/// Pure geometry: <see cref="Compute"/> fills nine local rectangles and their texture regions.
/// </summary>
public static class NineSlice
{
    /// <summary>
    /// Lays out the nine cells of a <paramref name="size"/> rectangle centred on the origin. Borders are scaled
    /// by <paramref name="pixelsToUnits"/> and shrunk evenly when the rectangle is smaller than both borders together.
    /// Cells run row by row from the top-left.
    /// </summary>
    public static void Compute(
        Vector2 size,
        in UvRect sprite,
        Vector2 spritePixels,
        in SliceBorders borders,
        float pixelsToUnits,
        Span<Vector2> cellMin,
        Span<Vector2> cellMax,
        Span<UvRect> cellUv)
    {
        if (cellMin.Length < 9 || cellMax.Length < 9 || cellUv.Length < 9)
            throw new ArgumentException("nine cells are needed");

        var left = borders.Left * pixelsToUnits;
        var right = borders.Right * pixelsToUnits;
        var bottom = borders.Bottom * pixelsToUnits;
        var top = borders.Top * pixelsToUnits;
        var fitX = left + right > size.X && left + right > 0 ? size.X / (left + right) : 1f;
        var fitY = bottom + top > size.Y && bottom + top > 0 ? size.Y / (bottom + top) : 1f;
        left *= fitX;
        right *= fitX;
        bottom *= fitY;
        top *= fitY;

        Span<float> xs = [-size.X / 2f, (-size.X / 2f) + left, (size.X / 2f) - right, size.X / 2f];
        Span<float> ys = [size.Y / 2f, (size.Y / 2f) - top, (-size.Y / 2f) + bottom, -size.Y / 2f];
        var du = (sprite.U1 - sprite.U0) / spritePixels.X;
        var dv = (sprite.V1 - sprite.V0) / spritePixels.Y;
        Span<float> us = [sprite.U0, sprite.U0 + (borders.Left * du), sprite.U1 - (borders.Right * du), sprite.U1];
        Span<float> vs = [sprite.V0, sprite.V0 + (borders.Top * dv), sprite.V1 - (borders.Bottom * dv), sprite.V1];

        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var i = (row * 3) + col;
                cellMin[i] = new Vector2(xs[col], ys[row + 1]);
                cellMax[i] = new Vector2(xs[col + 1], ys[row]);
                cellUv[i] = new UvRect(us[col], vs[row], us[col + 1], vs[row + 1]);
            }
        }
    }

    /// <summary>Emits the nine quads of a sliced sprite; empty cells (zero width or height) are skipped.</summary>
    public static void Draw(
        QuadBatch batch,
        Microsoft.Xna.Framework.Graphics.Texture2D texture,
        Vector2 size,
        in UvRect sprite,
        Vector2 spritePixels,
        in SliceBorders borders,
        float pixelsToUnits,
        Microsoft.Xna.Framework.Color premultiplied,
        in Matrix4x4 world)
    {
        Span<Vector2> min = stackalloc Vector2[9];
        Span<Vector2> max = stackalloc Vector2[9];
        Span<UvRect> uv = stackalloc UvRect[9];
        Compute(size, sprite, spritePixels, borders, pixelsToUnits, min, max, uv);
        for (var i = 0; i < 9; i++)
        {
            if (max[i].X - min[i].X <= 0f || max[i].Y - min[i].Y <= 0f)
                continue;
            batch.DrawRect(texture, min[i], max[i], uv[i], premultiplied, world);
        }
    }
}
