namespace ChengyuQuiz.Engine.Bundles;

/// <summary>What an asset in a bundle is; told by its entry's suffix.</summary>
public enum BundleAssetKind
{
    Template,
    Text,
    Atlas,
    Audio,
    Manifest,
}

/// <summary>How assets are stored as zip entries: the asset name followed by a suffix that tells its kind.</summary>
public static class BundleEntries
{
    public const string TemplateSuffix = ".template.json";
    public const string TextSuffix = ".bytes";
    public const string AtlasSuffix = ".atlas.json";
    public const string AudioSuffix = ".wav";
    public const string ManifestSuffix = ".manifest.json";

    /// <summary>Entries under this folder are licence texts of the bundle's sources, not assets.</summary>
    public const string LicenceFolder = "licence/";

    public static string SuffixOf(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Template => TemplateSuffix,
        BundleAssetKind.Text => TextSuffix,
        BundleAssetKind.Atlas => AtlasSuffix,
        BundleAssetKind.Audio => AudioSuffix,
        BundleAssetKind.Manifest => ManifestSuffix,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static string EntryName(string assetName, BundleAssetKind kind) => assetName + SuffixOf(kind);

    /// <summary>The entry of page <paramref name="page"/> of atlas <paramref name="atlasName"/>.</summary>
    public static string AtlasPageEntry(string atlasName, int page) => $"{atlasName}.atlas.{page}.png";

    /// <summary>Splits an entry name into asset name and kind; false for entries that are not assets (pages, licences).</summary>
    public static bool TryParse(string entryName, out string assetName, out BundleAssetKind kind)
    {
        assetName = string.Empty;
        kind = default;
        if (entryName.StartsWith(LicenceFolder, StringComparison.Ordinal) || entryName.EndsWith('/'))
        {
            return false;
        }

        // Longest suffixes first: ".atlas.json" and ".template.json" also end in ".json".
        foreach (var candidate in (ReadOnlySpan<BundleAssetKind>)[BundleAssetKind.Template, BundleAssetKind.Atlas, BundleAssetKind.Manifest, BundleAssetKind.Text, BundleAssetKind.Audio])
        {
            var suffix = SuffixOf(candidate);
            if (entryName.Length > suffix.Length && entryName.EndsWith(suffix, StringComparison.Ordinal))
            {
                assetName = entryName[..^suffix.Length];
                kind = candidate;
                return true;
            }
        }

        return false;
    }
}
