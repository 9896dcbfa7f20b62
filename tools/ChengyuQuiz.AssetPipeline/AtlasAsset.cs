using System.Text.Json;
using ChengyuQuiz.Engine.Bundles;
using SkiaSharp;

namespace ChengyuQuiz.AssetPipeline;

/// <summary>
/// An atlas packed from a folder of PNG files; a sprite is named after its file. Nine-slice borders come from an
/// optional "borders.json" in the folder: { "spriteName": [left, bottom, right, top] }.
/// </summary>
internal sealed class AtlasAsset(string tag, string folder, IReadOnlyList<string> pngs, int maxPageSize) : PlannedAsset(AtlasPathPrefix + tag)
{
    public const string AtlasPathPrefix = "Common/Atlas/";
    public const string BordersFile = "borders.json";

    public string Tag => tag;

    public IEnumerable<string> SpriteNames => pngs.Select(p => Path.GetFileNameWithoutExtension(p));

    public override IReadOnlyList<string> Inputs
    {
        get
        {
            var borders = Path.Combine(folder, BordersFile);
            return File.Exists(borders) ? [.. pngs, borders] : pngs;
        }
    }

    public override string Recipe(PipelineContext context) => $"atlas:{maxPageSize}:{AtlasPages.Padding}:extruded";

    public override void AddTo(AssetBundleWriter writer, PipelineContext context)
    {
        var borders = ReadBorders();
        var images = new List<(string Name, SKBitmap Bitmap, int[]? Border)>();
        try
        {
            foreach (var png in pngs)
            {
                var name = Path.GetFileNameWithoutExtension(png);
                images.Add((name, Decode(png), borders.GetValueOrDefault(name)));
            }

            foreach (var name in borders.Keys.Where(n => !images.Any(i => i.Name == n)))
            {
                throw new AssetSourceException(Path.Combine(folder, BordersFile), $"borders are given for '{name}', which is not a sprite of the folder");
            }

            AtlasPages.Add(writer, Name, tag, images, maxPageSize, pixelsPerUnit: null, folder);
        }
        finally
        {
            foreach (var (_, bitmap, _) in images)
            {
                bitmap.Dispose();
            }
        }
    }

    public override bool TryReuse(AssetBundleWriter writer, System.IO.Compression.ZipArchive previous) => AtlasPages.TryCopy(writer, Name, previous);

    /// <summary>Decodes a PNG to unpremultiplied RGBA, so pixels are copied onto the page exactly.</summary>
    private static SKBitmap Decode(string png)
    {
        using var codec = SKCodec.Create(png);
        if (codec == null || codec.EncodedFormat != SKEncodedImageFormat.Png)
        {
            throw new AssetSourceException(png, "not a PNG image the pipeline can read");
        }

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success)
        {
            bitmap.Dispose();
            throw new AssetSourceException(png, $"the PNG image cannot be decoded ({result})");
        }

        return bitmap;
    }

    private Dictionary<string, int[]> ReadBorders()
    {
        var file = Path.Combine(folder, BordersFile);
        if (!File.Exists(file))
        {
            return [];
        }

        Dictionary<string, int[]>? borders;
        try
        {
            borders = JsonSerializer.Deserialize<Dictionary<string, int[]>>(File.ReadAllBytes(file));
        }
        catch (JsonException exception)
        {
            throw new AssetSourceException(file, $"not a map of sprite names to [left, bottom, right, top]: {exception.Message}");
        }

        foreach (var (name, border) in borders ?? [])
        {
            if (border is not { Length: 4 } || border.Any(b => b < 0))
            {
                throw new AssetSourceException(file, $"the borders of '{name}' are not four numbers of at least 0");
            }
        }

        return borders ?? [];
    }
}
