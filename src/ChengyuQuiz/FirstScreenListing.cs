using System.IO.Compression;
using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Desktop.Text;
using ChengyuQuiz.Engine.Bundles;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

/// <summary>
/// What the consent box shows, read from its detached copy and the shipped bundles (not through the game's loaded
/// bundles: nothing of a run is touched), for the window to prepare ahead. A node counts as shown when it and its
/// parents up to the box are active; the box's own state is left aside, it is shown when needed.
/// </summary>
internal static class FirstScreenListing
{
    /// <summary>The shown texts under <paramref name="box"/> and this run's line.</summary>
    public static List<TextSample> ShownTexts(UiNode box)
    {
        var texts = box.GetComponentsInChildren<Text>(includeInactive: true)
            .Where(text => !string.IsNullOrEmpty(text.Value) && ShownUnder(text.Node, box))
            .Select(text => new TextSample(text.Value, text.FontSize))
            .ToList();
        if (box.GetComponent<FirstPopView>()?.m_RunText is { } run)
        {
            texts.Add(new TextSample(FirstPopView.RunLine(), run.FontSize));
        }

        return texts;
    }

    /// <summary>The encoded atlas pages, read from the shipped bundles, that the shown sprites under <paramref name="box"/> are on.</summary>
    public static List<EncodedImage> AtlasPagesOf(UiNode box)
    {
        var sprites = box.GetComponentsInChildren<Image>(includeInactive: true)
            .Where(image => ShownUnder(image.Node, box))
            .Select(image => image.SpriteReference.Split('|', 2))
            .Where(reference => reference.Length == 2 && reference[0].Length > 0)
            .GroupBy(reference => reference[0], reference => reference[1], StringComparer.Ordinal);

        var pages = new List<EncodedImage>();
        foreach (var names in sprites)
        {
            var path = SpriteUtility.SpriteRes + names.Key;
            using var archive = OpenShipped(path);
            if (archive?.GetEntry(AssetPaths.AssetNameOf(path) + BundleEntries.AtlasSuffix) is not { } entry)
            {
                continue;
            }

            var atlas = AtlasDescription.Read(ReadAll(entry));
            var used = atlas.Sprites.Where(s => names.Contains(s.Name, StringComparer.Ordinal)).Select(s => s.Page).Distinct().Order();
            foreach (var page in used)
            {
                if ((uint)page < (uint)atlas.Pages.Count && archive.GetEntry(atlas.Pages[page].Entry) is { } pageEntry)
                {
                    pages.Add(new EncodedImage(pageEntry.FullName, ReadAll(pageEntry)));
                }
            }
        }

        return pages;
    }

    /// <summary>The entry of <paramref name="assetPath"/>'s asset with <paramref name="suffix"/>, read from its shipped bundle; null when there is none.</summary>
    public static byte[]? ReadShipped(string assetPath, string suffix)
    {
        using var archive = OpenShipped(assetPath);
        return archive?.GetEntry(AssetPaths.AssetNameOf(assetPath) + suffix) is { } entry ? ReadAll(entry) : null;
    }

    private static ZipArchive? OpenShipped(string assetPath)
    {
        var bundle = Path.Combine(GameServices.ShippedAssetsFolder, UResources.GetAssetPath(assetPath).ToLowerInvariant());
        return File.Exists(bundle) ? ZipFile.OpenRead(bundle) : null;
    }

    private static bool ShownUnder(UiNode node, UiNode box)
    {
        for (var n = node; n != null && n != box; n = n.Parent)
        {
            if (!n.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(bytes);
        return bytes;
    }
}
