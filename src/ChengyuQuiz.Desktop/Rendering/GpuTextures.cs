using System.Runtime.InteropServices;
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
                // Premultiplied where it was decoded: no second page-sized buffer.
                var pixels = png.TakeBuffer();
                PremultiplyRowsInPlace(pixels, width, height);
                var texture = new Texture2D(device, width, height);
                texture.SetData<byte>(pixels, 0, width * height * 4);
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
            colour => MakeGray(device, colour),
            Decode,
            prepared =>
            {
                var image = (DecodedImage)prepared;
                var texture = new Texture2D(device, image.Width, image.Height);
                texture.SetData<byte>(image.Pixels, 0, image.Width * image.Height * 4);
                return texture;
            });
    }

    /// <summary>
    /// An 8-bit RGBA PNG decoded and premultiplied, with a decoder of its own so it can run on any thread; null for
    /// any other kind, left to the window thread's decode.
    /// </summary>
    public static DecodedImage? Decode(ReadOnlyMemory<byte> png) => Decode(png, inBands: true);

    /// <summary>
    /// <see cref="Decode"/> on one worker of the thread pool, for <see cref="TextureCache{TTexture}.AdoptAhead"/>: it is
    /// done long before it is drawn, and spread over the pool beside the window's own work it slowed that down.
    /// </summary>
    public static Task<object?> DecodeAhead(ReadOnlyMemory<byte> png) => Task.Run(() => (object?)Decode(png, inBands: false));

    private static DecodedImage? Decode(ReadOnlyMemory<byte> png, bool inBands)
    {
        var decoder = new PngRgbaDecoder();
        if (!decoder.TryDecode(png.Span, out var width, out var height))
            return null;
        var pixels = decoder.TakeBuffer();
        PremultiplyRowsInPlace(pixels, width, height, inBands);
        return new DecodedImage(pixels, width, height);
    }

    /// <summary>Premultiplied RGBA bytes, a row after another from the start of <see cref="Pixels"/>.</summary>
    public sealed record DecodedImage(byte[] Pixels, int Width, int Height);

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

    /// <summary>
    /// Decoded rows (a filter byte, then straight RGBA) to premultiplied RGBA bytes, one pixel after another from the
    /// start of the same buffer: each row is premultiplied where it lies, then moved over the filter bytes before it.
    /// A page-sized texture is premultiplied in bands on the thread pool: the interface atlas's page is decoded on
    /// the frame the start screen shows.
    /// </summary>
    public static void PremultiplyRowsInPlace(Memory<byte> rows, int width, int height, bool inBands = true)
    {
        var stride = 1 + (width * 4);
        if (!inBands || (long)width * height < 1 << 18)
        {
            for (var y = 0; y < height; y++)
                PremultiplyRow(rows.Span.Slice((y * stride) + 1, width * 4));
        }
        else
        {
            const int bandRows = 64;
            Parallel.For(0, (height + bandRows - 1) / bandRows, band =>
            {
                var all = rows.Span;
                for (int y = band * bandRows, end = Math.Min(height, y + bandRows); y < end; y++)
                    PremultiplyRow(all.Slice((y * stride) + 1, width * 4));
            });
        }

        // Row y moves y + 1 bytes down, over its filter byte and those before it: in row order nothing unread is hit.
        var span = rows.Span;
        for (var y = 0; y < height; y++)
            span.Slice((y * stride) + 1, width * 4).CopyTo(span[(y * width * 4)..]);
    }

    private static void PremultiplyRow(Span<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a == 255)
                continue;
            if (a == 0)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
                continue;
            }

            rgba[i] = (byte)(((rgba[i] * a) + 127) / 255);
            rgba[i + 1] = (byte)(((rgba[i + 1] * a) + 127) / 255);
            rgba[i + 2] = (byte)(((rgba[i + 2] * a) + 127) / 255);
        }
    }

    /// <summary>Straight RGBA bytes to premultiplied colours.</summary>
    /// <remarks>
    /// Read a pixel at a time as one word: atlas pages are mostly fully opaque or fully clear, and those pass through
    /// without arithmetic; this took the interface atlas's first upload from about 50 ms to a few.
    /// </remarks>
    public static void Premultiply(ReadOnlySpan<byte> rgba, Span<Color> premultiplied)
    {
        var source = MemoryMarshal.Cast<byte, uint>(rgba);
        var target = MemoryMarshal.Cast<Color, uint>(premultiplied)[..source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            // Little-endian words: red in the low byte, alpha in the high one, as in Color's packed value.
            var pixel = source[i];
            var a = pixel >> 24;
            if (a == 255)
            {
                target[i] = pixel;
            }
            else if (a == 0)
            {
                target[i] = 0;
            }
            else
            {
                var r = (((pixel & 0xFF) * a) + 127) / 255;
                var g = ((((pixel >> 8) & 0xFF) * a) + 127) / 255;
                var b = ((((pixel >> 16) & 0xFF) * a) + 127) / 255;
                target[i] = r | (g << 8) | (b << 16) | (a << 24);
            }
        }
    }
}
