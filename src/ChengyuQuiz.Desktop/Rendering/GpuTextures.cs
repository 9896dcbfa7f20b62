using ChengyuQuiz.Engine.Assets;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>Texture uploads on the MonoGame device, premultiplied to match the blend state the renderer uses.</summary>
public static class GpuTextures
{
    public static TextureCache<Texture2D> CreateCache(GraphicsDevice device)
    {
        Color[] scratch = [];
        var png = new PngRgbaDecoder();
        return new TextureCache<Texture2D>(
            stream =>
            {
                if (stream is not MemoryStream memory || !memory.TryGetBuffer(out var bytes) || !png.TryDecode(bytes, out var width, out var height))
                    return Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
                var count = width * height;
                if (scratch.Length < count)
                    scratch = new Color[count];
                var stride = 1 + (width * 4);
                for (var y = 0; y < height; y++)
                    Premultiply(png.Rows.Slice((y * stride) + 1, width * 4), scratch.AsSpan(y * width, width));
                var texture = new Texture2D(device, width, height);
                texture.SetData(scratch, 0, count);
                return texture;
            },
            (texture, previous) =>
            {
                var target = previous is { IsDisposed: false } p && p.Width == texture.Width && p.Height == texture.Height
                    ? p
                    : new Texture2D(device, texture.Width, texture.Height);
                if (!ReferenceEquals(target, previous))
                    previous?.Dispose();
                var count = texture.Width * texture.Height;
                if (scratch.Length < count)
                    scratch = new Color[count];
                Premultiply(texture.Pixels, scratch);
                target.SetData(scratch, 0, count);
                return target;
            },
            colour => MakeGray(device, colour));
    }

    /// <summary>
    /// A grey copy of an upload, read back from the GPU: MonoGame has no shader compiler without its content
    /// pipeline, so the desaturation is done once per texture here instead of per pixel drawn.
    /// </summary>
    public static Texture2D MakeGray(GraphicsDevice device, Texture2D colour)
    {
        ArgumentNullException.ThrowIfNull(colour);
        var pixels = new Color[colour.Width * colour.Height];
        colour.GetData(pixels);
        ColorMath.Desaturate(pixels);
        var gray = new Texture2D(device, colour.Width, colour.Height);
        gray.SetData(pixels);
        return gray;
    }

    /// <summary>Straight RGBA bytes to premultiplied colours.</summary>
    public static void Premultiply(ReadOnlySpan<byte> rgba, Span<Color> premultiplied)
    {
        for (int i = 0, p = 0; p + 3 < rgba.Length; i++, p += 4)
        {
            var a = rgba[p + 3];
            premultiplied[i] = a == 255
                ? new Color(rgba[p], rgba[p + 1], rgba[p + 2], a)
                : new Color((byte)((rgba[p] * a + 127) / 255), (byte)((rgba[p + 1] * a + 127) / 255), (byte)((rgba[p + 2] * a + 127) / 255), a);
        }
    }
}
