using System.Text.Json;
using System.Text.Json.Serialization;

namespace ChengyuQuiz.AssetPipeline;

/// <summary>Which source folders feed which bundles (assets/pipeline.json). Folders are relative to the source root.</summary>
public sealed class PipelineConfig
{
    public const string FileName = "pipeline.json";

    /// <summary>Template files: "&lt;Dir&gt;/&lt;Name&gt;.template.json" is asset "&lt;Dir&gt;/&lt;Name&gt;".</summary>
    public string? Templates { get; set; }

    /// <summary>Built-in scene files ("&lt;Name&gt;.scene.json"), shipped under resources/Scenes/.</summary>
    public string? Scenes { get; set; }

    /// <summary>Built-in resources, copied as they are under resources/.</summary>
    public string? Resources { get; set; }

    /// <summary>WAV files: "&lt;Path&gt;.wav" is asset "&lt;Path&gt;".</summary>
    public string? Audio { get; set; }

    public List<AtlasSource> Atlases { get; set; } = [];

    public List<TextAssetSource> TextAssets { get; set; } = [];

    public List<GeneratedTextAsset> Generated { get; set; } = [];

    /// <summary>Images drawn by sprite generators, shipped as built-in resources.</summary>
    public List<GeneratedResource> GeneratedResources { get; set; } = [];

    /// <summary>Direct dependencies of bundles, by bundle path; the manifest lists them completely.</summary>
    public Dictionary<string, List<string>> Dependencies { get; set; } = [];

    internal static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static PipelineConfig Read(string file)
    {
        try
        {
            return JsonSerializer.Deserialize<PipelineConfig>(File.ReadAllText(file), Options)
                ?? throw new AssetSourceException(file, "the pipeline configuration is empty");
        }
        catch (JsonException exception)
        {
            throw new AssetSourceException(file, $"not a valid pipeline configuration at line {exception.LineNumber + 1}: {exception.Message}");
        }
    }
}

/// <summary>
/// PNG folders packed into atlases "Common/Atlas/&lt;tag&gt;": one folder with its tag, or with
/// <see cref="EachSubfolderIsATag"/> every subfolder under its own name; or, with <see cref="Generator"/>, the
/// sprites a sprite generator draws.
/// </summary>
public sealed class AtlasSource
{
    public string Folder { get; set; } = string.Empty;

    /// <summary>A sprite generator (for example "ui-art-kit") that draws the atlas instead of a folder.</summary>
    public string? Generator { get; set; }

    public string? Tag { get; set; }

    public bool EachSubfolderIsATag { get; set; }

    public int MaxPageSize { get; set; } = 2048;
}

/// <summary>Files of a folder shipped as text assets "&lt;AssetDir&gt;/&lt;file name without extension&gt;".</summary>
public sealed class TextAssetSource
{
    public string Folder { get; set; } = string.Empty;

    public string AssetDir { get; set; } = string.Empty;

    public string Pattern { get; set; } = "*.json";

    public string Transform { get; set; } = IdentityTransform.TransformName;
}

/// <summary>A text asset made from a source file by a named generator.</summary>
public sealed class GeneratedTextAsset
{
    public string Generator { get; set; } = string.Empty;

    public string Source { get; set; } = string.Empty;

    public string AssetPath { get; set; } = string.Empty;

    public string Transform { get; set; } = IdentityTransform.TransformName;
}

/// <summary>The images of a sprite generator as PNG files "resources/&lt;Folder&gt;/&lt;sprite name&gt;.png".</summary>
public sealed class GeneratedResource
{
    public string Generator { get; set; } = string.Empty;

    public string Folder { get; set; } = string.Empty;
}
