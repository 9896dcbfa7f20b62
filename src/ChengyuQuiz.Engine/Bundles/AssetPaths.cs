namespace ChengyuQuiz.Engine.Bundles;

/// <summary>
/// Where an asset path lives: "UI/View/IdiomView/IdiomView" is asset "IdiomView" of bundle "UI/View/IdiomView.asset";
/// a path ending in "@" names a bundle of its own ("UI/Panel@" is asset "Panel@" of bundle "UI/Panel.asset").
/// </summary>
public static class AssetPaths
{
    public const string BundleExtension = ".asset";

    /// <summary>The bundle path of an asset path, in the asset path's own case.</summary>
    /// <exception cref="ArgumentException">The path has fewer than two segments and does not end in "@".</exception>
    public static string BundlePathOf(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (assetPath.EndsWith('@'))
        {
            return string.Concat(assetPath.AsSpan(0, assetPath.Length - 1), BundleExtension);
        }

        var slash = assetPath.LastIndexOf('/');
        if (slash <= 0)
        {
            throw new ArgumentException($"The asset path '{assetPath}' has no directory part.", nameof(assetPath));
        }

        return string.Concat(assetPath.AsSpan(0, slash), BundleExtension);
    }

    /// <summary>The asset's name inside its bundle: the last segment, "@" included.</summary>
    public static string AssetNameOf(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var slash = assetPath.LastIndexOf('/');
        return slash < 0 ? assetPath : assetPath[(slash + 1)..];
    }

    /// <summary>The cache key and file name of a bundle path.</summary>
    public static string Normalize(string bundlePath) => bundlePath.ToLowerInvariant();

    /// <summary>
    /// Whether a bundle name stays inside the folder it is looked up in: relative, "/"-separated, no empty, "." or ".."
    /// segment. Names come from manifests that may be downloaded, so they are checked before they touch the disk.
    /// </summary>
    public static bool IsContainedRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal)
            || path.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or "..")
            {
                return false;
            }
        }

        return true;
    }
}
