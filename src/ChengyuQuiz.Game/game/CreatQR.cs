using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;
using QRCoder;
using QRCoder.Exceptions;

namespace ChengyuQuiz.Game;

/// <summary>Draws the QR code of a text into one 256 x 256 texture, made on the first drawing and reused.</summary>
public sealed class CreatQR : Component
{
    public const int kSize = 256;

    /// <summary>Shows the QR texture; set in the template.</summary>
    public RawImage? image;

    /// <summary>The QR texture, 8-bit RGBA.</summary>
    public Texture? encoded;

    /// <summary>Draws the QR code of <paramref name="urlStr"/>; an empty text (or one too long for a QR code) leaves the picture as it was.</summary>
    public void CreateQr(string? urlStr)
    {
        if (string.IsNullOrEmpty(urlStr))
        {
            return;
        }

        Color32[] pixels;
        try
        {
            pixels = Encode(urlStr, kSize, kSize);
        }
        catch (DataTooLongException e)
        {
            Log.Error("CreatQR: the text is too long for a QR code (" + urlStr.Length + " characters): " + e.Message);
            return;
        }

        var rgba = new byte[kSize * kSize * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            rgba[i * 4] = pixels[i].R;
            rgba[(i * 4) + 1] = pixels[i].G;
            rgba[(i * 4) + 2] = pixels[i].B;
            rgba[(i * 4) + 3] = pixels[i].A;
        }

        if (encoded == null)
        {
            encoded = Texture.FromPixels("QR", kSize, kSize, rgba);
        }
        else
        {
            encoded.SetPixels(rgba);
        }

        if (image != null)
        {
            image.Texture = encoded;
        }
    }

    /// <summary>
    /// The QR code of the text at exactly width x height pixels, rows top first: dark modules on a light background,
    /// the library's defaults for error correction, quiet zone and character set. Modules are whole pixels, the code
    /// centred in the light margin that does not divide evenly.
    /// </summary>
    /// <exception cref="DataTooLongException">The text does not fit in a QR code.</exception>
    public static Color32[] Encode(string textForEncoding, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(textForEncoding);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        using var data = QRCodeGenerator.GenerateQrCode(textForEncoding, QRCodeGenerator.ECCLevel.Default);
        var matrix = data.ModuleMatrix;
        var modules = matrix.Count;
        var scale = Math.Max(1, Math.Min(width, height) / modules);
        var left = (width - (modules * scale)) / 2;
        var top = (height - (modules * scale)) / 2;
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = (y - top) / scale;
            for (var x = 0; x < width; x++)
            {
                var column = (x - left) / scale;
                var dark = y >= top && x >= left && row < modules && column < modules && matrix[row][column];
                pixels[(y * width) + x] = dark ? Color32.Black : Color32.White;
            }
        }

        return pixels;
    }
}
