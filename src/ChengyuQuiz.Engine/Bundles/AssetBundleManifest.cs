using System.Text.Json;

namespace ChengyuQuiz.Engine.Bundles;

/// <summary>
/// Every bundle of a build with its complete dependency list (direct and indirect), in the order they are to be
/// opened. Stored as asset "assetbundlemanifest" of the root bundle.
/// </summary>
public sealed class AssetBundleManifest
{
    public const string AssetName = "assetbundlemanifest";

    private static readonly JsonSerializerOptions _options = new() { WriteIndented = true };

    private readonly Dictionary<string, string[]> _dependencies;

    public AssetBundleManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        _dependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, list) in dependencies)
        {
            _dependencies[AssetPaths.Normalize(bundle)] = [.. list.Select(AssetPaths.Normalize)];
        }
    }

    /// <summary>Every bundle the manifest knows, in its order.</summary>
    public IEnumerable<string> GetAllAssetBundles() => _dependencies.Keys;

    /// <summary>The complete dependency list of a bundle; empty for a bundle the manifest does not know.</summary>
    public IReadOnlyList<string> GetAllDependencies(string bundlePath) =>
        _dependencies.TryGetValue(AssetPaths.Normalize(bundlePath), out var list) ? list : [];

    /// <exception cref="InvalidDataException">The JSON is broken or a dependency list is missing or holds a null.</exception>
    public static AssetBundleManifest Read(ReadOnlySpan<byte> json)
    {
        StoredManifest? stored;
        try
        {
            stored = JsonSerializer.Deserialize<StoredManifest>(json, _options);
        }
        catch (JsonException exception)
        {
            throw new InvalidDataException($"The manifest is not valid: {exception.Message}", exception);
        }

        // The root bundle may come from a downloaded pack: nulls must fail as bad data, not as a crash at start-up.
        if (stored?.Bundles == null || stored.Bundles.Any(p => p.Value == null || p.Value.Any(d => d == null)))
        {
            throw new InvalidDataException("The manifest lacks its bundle list or has a bundle without a dependency list.");
        }

        return new AssetBundleManifest(stored.Bundles.ToDictionary(p => p.Key, p => (IReadOnlyList<string>)p.Value));
    }

    public byte[] Write()
    {
        var stored = new StoredManifest { Bundles = new SortedDictionary<string, string[]>(_dependencies, StringComparer.Ordinal) };
        return JsonSerializer.SerializeToUtf8Bytes(stored, _options);
    }

    private sealed class StoredManifest
    {
        [System.Text.Json.Serialization.JsonPropertyName("bundles")]
        public IDictionary<string, string[]> Bundles { get; set; } = new Dictionary<string, string[]>();
    }
}
