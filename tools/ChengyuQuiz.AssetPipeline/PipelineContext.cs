using System.Security.Cryptography;
using System.Text;

namespace ChengyuQuiz.AssetPipeline;

/// <summary>What the steps of one build share.</summary>
public sealed class PipelineContext
{
    internal PipelineContext(string sourceRoot, TextAssetTransforms transforms, TextAssetGenerators generators, SpriteGenerators? spriteGenerators = null)
    {
        SourceRoot = sourceRoot;
        Transforms = transforms;
        Generators = generators;
        SpriteGenerators = spriteGenerators ?? new();
    }

    public string SourceRoot { get; }

    public TextAssetTransforms Transforms { get; }

    public TextAssetGenerators Generators { get; }

    public SpriteGenerators SpriteGenerators { get; }

    /// <summary>The sprite names of every atlas of the build, by tag.</summary>
    public Dictionary<string, HashSet<string>> AtlasSprites { get; } = new(StringComparer.Ordinal);

    internal string AtlasSpriteDigest
    {
        get
        {
            var text = new StringBuilder();
            foreach (var (tag, names) in AtlasSprites.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                text.Append(tag).Append(':').AppendJoin(',', names.Order(StringComparer.Ordinal)).Append(';');
            }

            return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
        }
    }

    /// <summary>The source path as shown in messages and licence entries: relative to the source root, "/"-separated.</summary>
    public string Relative(string path) => Path.GetRelativePath(SourceRoot, path).Replace('\\', '/');
}
