using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>Texture creation on the MonoGame device, premultiplied to match the blend state the renderer uses.</summary>
public static class GpuTextures
{
    public static TextureCache<Texture2D> CreateCache(GraphicsDevice device) =>
        new(stream => Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha));

    /// <summary>A texture from straight-alpha pixels, row by row from the top-left.</summary>
    public static Texture2D FromPixels(GraphicsDevice device, int width, int height, ReadOnlySpan<Color> straightPixels)
    {
        if (straightPixels.Length != width * height)
            throw new ArgumentException("pixel count does not match the size", nameof(straightPixels));
        var data = new Color[straightPixels.Length];
        for (var i = 0; i < data.Length; i++)
            data[i] = ColorMath.Premultiply(straightPixels[i]);
        var texture = new Texture2D(device, width, height);
        texture.SetData(data);
        return texture;
    }
}
