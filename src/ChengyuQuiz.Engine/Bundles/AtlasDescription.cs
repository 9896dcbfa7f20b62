using System.Text.Json;
using System.Text.Json.Serialization;

namespace ChengyuQuiz.Engine.Bundles;

/// <summary>The JSON entry of a sprite atlas: its pages (PNG entries of the same bundle) and its sprite rectangles.</summary>
public sealed class AtlasDescription
{
    public string Tag { get; set; } = string.Empty;

    /// <summary>Sprite pixels per canvas unit (1 when not given): art drawn denser than the canvas keeps its layout size.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public float? PixelsPerUnit { get; set; }

    public List<AtlasPageDescription> Pages { get; set; } = [];

    public List<AtlasSpriteDescription> Sprites { get; set; } = [];

    internal static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <exception cref="InvalidDataException">The JSON is broken, or a page or sprite is unusable.</exception>
    public static AtlasDescription Read(ReadOnlySpan<byte> json)
    {
        AtlasDescription? description;
        try
        {
            description = JsonSerializer.Deserialize<AtlasDescription>(json, Options);
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"The atlas description is not valid: {exception.Message}", exception);
        }

        // Bundles may come from a downloaded pack: a bad description must fail as bad data, not deeper in decoding.
        if (description?.Tag == null || description.Pages == null || description.Sprites == null)
        {
            throw new InvalidDataException("The atlas description lacks its tag, pages or sprites.");
        }

        if (description.PixelsPerUnit is { } density && !(float.IsFinite(density) && density > 0f))
        {
            throw new InvalidDataException($"Atlas '{description.Tag}' has {density} pixels per unit; it must be a positive number.");
        }

        foreach (var page in description.Pages)
        {
            if (page == null || string.IsNullOrEmpty(page.Entry) || page.Width <= 0 || page.Height <= 0)
            {
                throw new InvalidDataException($"Atlas '{description.Tag}' has a page without an entry or a size.");
            }
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sprite in description.Sprites)
        {
            if (sprite == null || string.IsNullOrEmpty(sprite.Name) || !names.Add(sprite.Name))
            {
                throw new InvalidDataException($"Atlas '{description.Tag}' has a sprite without a name or two of one name.");
            }

            if ((uint)sprite.Page >= (uint)description.Pages.Count || !sprite.FitsIn(description.Pages[sprite.Page]))
            {
                throw new InvalidDataException($"Sprite '{sprite.Name}' of atlas '{description.Tag}' is not inside a page of the atlas.");
            }
        }

        return description;
    }

    public byte[] Write() => JsonSerializer.SerializeToUtf8Bytes(this, Options);
}

/// <summary>One page: its entry name and size in pixels.</summary>
public sealed class AtlasPageDescription
{
    public string Entry { get; set; } = string.Empty;

    public int Width { get; set; }

    public int Height { get; set; }
}

/// <summary>One sprite: its page, its rectangle (pixels, origin top-left) and its nine-slice borders (left, bottom, right, top).</summary>
public sealed class AtlasSpriteDescription
{
    public string Name { get; set; } = string.Empty;

    public int Page { get; set; }

    public int X { get; set; }

    public int Y { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    public int[]? Border { get; set; }

    internal bool FitsIn(AtlasPageDescription page) =>
        X >= 0 && Y >= 0 && Width > 0 && Height > 0 && (long)X + Width <= page.Width && (long)Y + Height <= page.Height;
}
