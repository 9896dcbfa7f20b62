using System.Text.Json;
using System.Text.Json.Serialization;

namespace ChengyuQuiz.Engine.Bundles;

/// <summary>The JSON entry of a sprite atlas: its pages (PNG entries of the same bundle) and its sprite rectangles.</summary>
public sealed class AtlasDescription
{
    public string Tag { get; set; } = string.Empty;

    public List<AtlasPageDescription> Pages { get; set; } = [];

    public List<AtlasSpriteDescription> Sprites { get; set; } = [];

    internal static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static AtlasDescription Read(ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize<AtlasDescription>(json, Options) ?? throw new InvalidDataException("The atlas description is empty.");
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"The atlas description is not valid: {exception.Message}", exception);
        }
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
}
