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
    private const int kPadding = 2;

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

    public override string Recipe(PipelineContext context) => $"atlas:{maxPageSize}:{kPadding}";

    public override void AddTo(AssetBundleWriter writer, PipelineContext context)
    {
        var borders = ReadBorders();
        var images = new List<(string Name, SKBitmap Bitmap)>();
        try
        {
            foreach (var png in pngs)
            {
                images.Add((Path.GetFileNameWithoutExtension(png), Decode(png)));
            }

            ShelfPacker.Placement[] placements;
            List<(int Width, int Height)> pages;
            try
            {
                (placements, pages) = ShelfPacker.Pack([.. images.Select(i => new ShelfPacker.Item(i.Name, i.Bitmap.Width, i.Bitmap.Height))], maxPageSize, kPadding);
            }
            catch (ArgumentException exception)
            {
                throw new AssetSourceException(folder, exception.Message);
            }

            foreach (var name in borders.Keys.Where(n => !placements.Any(p => p.Name == n)))
            {
                throw new AssetSourceException(Path.Combine(folder, BordersFile), $"borders are given for '{name}', which is not a sprite of the folder");
            }

            var description = new AtlasDescription { Tag = tag };
            var pagePngs = new List<byte[]>();
            for (var page = 0; page < pages.Count; page++)
            {
                var (width, height) = pages[page];
                using var surface = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                var target = surface.GetPixelSpan();
                target.Clear();
                for (var i = 0; i < placements.Length; i++)
                {
                    if (placements[i].Page == page)
                    {
                        Blit(images[i].Bitmap, target, surface.RowBytes, placements[i].X, placements[i].Y);
                    }
                }

                // Light filtering and mid-level deflate: most of the size for a fraction of the time of the maximum.
                using var pixmap = surface.PeekPixels();
                using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub | SKPngEncoderFilterFlags.Up, 6))
                    ?? throw new AssetSourceException(folder, $"page {page} of atlas '{tag}' cannot be encoded");
                pagePngs.Add(data.ToArray());
                description.Pages.Add(new AtlasPageDescription { Width = width, Height = height });
            }

            foreach (var p in placements)
            {
                description.Sprites.Add(new AtlasSpriteDescription
                {
                    Name = p.Name, Page = p.Page, X = p.X, Y = p.Y, Width = p.Width, Height = p.Height,
                    Border = borders.TryGetValue(p.Name, out var border) ? border : null,
                });
            }

            writer.AddAtlas(Name, description, pagePngs);
        }
        finally
        {
            foreach (var (_, bitmap) in images)
            {
                bitmap.Dispose();
            }
        }
    }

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

    private static void Blit(SKBitmap image, Span<byte> page, int pageRowBytes, int x, int y)
    {
        var source = image.GetPixelSpan();
        var row = image.Width * 4;
        for (var line = 0; line < image.Height; line++)
        {
            source.Slice(line * image.RowBytes, row).CopyTo(page.Slice(((y + line) * pageRowBytes) + (x * 4), row));
        }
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
