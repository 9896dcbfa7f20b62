/*
 * Turns an image's rectangle and sprite into textured quads on a mesh the caller owns. OuterUv
 * converts the sprite's pixel rectangle to texture fractions, which AddFilled takes as its uv
 * argument; AddSliced works out its own from the sprite's borders. Positions grow upwards while v
 * grows downwards, so each quad pairs its bottom edge with the larger v. Nothing is kept between
 * calls.
 */
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.UI;

/// <summary>Quads for images: nine-slice and fill. Texture coordinates have (0, 0) at the top-left corner.</summary>
internal static class ImageGeometry
{
    /// <summary>The sprite's part of its texture (Min = top-left, Max = bottom-right); the whole texture without a sprite.</summary>
    public static UiRect OuterUv(Sprite? sprite)
    {
        if (sprite == null)
        {
            return new UiRect(0, 0, 1, 1);
        }

        float width = sprite.Texture.Width;
        float height = sprite.Texture.Height;
        return new UiRect(sprite.Rect.X / width, sprite.Rect.Y / height, sprite.Rect.Width / width, sprite.Rect.Height / height);
    }

    public static void AddSliced(UiMesh mesh, UiRect rect, Sprite sprite, Color32 color)
    {
        var border = sprite.Border;
        float texWidth = sprite.Texture.Width;
        float texHeight = sprite.Texture.Height;

        // Borders are in pixels, laid out at the sprite's pixels per unit; a rectangle too small for them shrinks them evenly.
        var unit = 1f / sprite.PixelsPerUnit;
        float left = border.Left * unit, right = border.Right * unit, bottom = border.Bottom * unit, top = border.Top * unit;
        // Only the positions shrink; the texture coordinates below still span the full borders, so
        // a squeezed corner shows its whole picture, scaled down.
        Shrink(ref left, ref right, rect.Width);
        Shrink(ref bottom, ref top, rect.Height);

        Span<float> xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax];
        var px = sprite.Rect.X;
        var py = sprite.Rect.Y;
        Span<float> us = [px / texWidth, (px + border.Left) / texWidth, (px + sprite.Rect.Width - border.Right) / texWidth, (px + sprite.Rect.Width) / texWidth];

        // Texture rows run downwards, so the bottom of the rectangle maps to the largest v.
        Span<float> vs = [(py + sprite.Rect.Height) / texHeight, (py + sprite.Rect.Height - border.Bottom) / texHeight, (py + border.Top) / texHeight, py / texHeight];

        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // A side without a border, or a middle used up by shrunken borders, leaves a cell
                // with no area. Skipping it means the mesh gets between zero and nine quads.
                if (xs[column + 1] - xs[column] <= 0f || ys[row + 1] - ys[row] <= 0f)
                {
                    continue;
                }

                mesh.AddRect(
                    xs[column], ys[row], xs[column + 1], ys[row + 1], color,
                    new Vector2(us[column], vs[row + 1]), new Vector2(us[column + 1], vs[row]));
            }
        }
    }

    /// <summary>
    /// Cuts position and texture by the same share, so the picture is cropped, not squashed. With
    /// origin 0, a width of 200 and an amount of 0.25, the quad is 50 wide and covers the left
    /// quarter of the uv range. Any origin other than 0 fills from the far side.
    /// </summary>
    public static void AddFilled(UiMesh mesh, UiRect rect, UiRect uv, Color32 color, FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f)
        {
            return;
        }

        float xMin = rect.X, xMax = rect.XMax, yMin = rect.Y, yMax = rect.YMax;
        float uMin = uv.X, uMax = uv.XMax, vTop = uv.Y, vBottom = uv.YMax;
        if (method == FillMethod.Horizontal)
        {
            if (origin == 0)
            {
                xMax = xMin + (rect.Width * amount);
                uMax = uMin + (uv.Width * amount);
            }
            else
            {
                xMin = xMax - (rect.Width * amount);
                uMin = uMax - (uv.Width * amount);
            }
        }
        else if (origin == 0)
        {
            yMax = yMin + (rect.Height * amount);
            // Filling from the bottom keeps vBottom and moves the top edge down, which in texture
            // space means a larger vTop.
            vTop = vBottom - (uv.Height * amount);
        }
        else
        {
            yMin = yMax - (rect.Height * amount);
            vBottom = vTop + (uv.Height * amount);
        }

        mesh.AddRect(xMin, yMin, xMax, yMax, color, new Vector2(uMin, vTop), new Vector2(uMax, vBottom));
    }

    private static void Shrink(ref float first, ref float second, float available)
    {
        var sum = first + second;
        if (sum > available && sum > 0f)
        {
            // Borders of 30 and 10 in a space of 20 give a factor of 0.5, so 15 and 5, and keep
            // their ratio. A negative space counts as 0, which collapses both borders.
            var factor = Math.Max(0f, available) / sum;
            first *= factor;
            second *= factor;
        }
    }
}
