using System.IO.Compression;
using System.Text;

namespace ChengyuQuiz.Engine.Bundles;

/// <summary>
/// Writes a bundle file. The output depends only on what was added (fixed entry times, entries in the order added),
/// so an unchanged source gives a byte-identical bundle.
/// </summary>
public sealed class AssetBundleWriter
{
    private static readonly DateTimeOffset _entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(string Entry, byte[] Bytes, CompressionLevel Level)> _entries = [];
    private readonly HashSet<string> _assetNames = new(StringComparer.OrdinalIgnoreCase);

    public int AssetCount => _assetNames.Count;

    public void AddTemplate(string name, string json) =>
        AddAsset(name, BundleAssetKind.Template, Encoding.UTF8.GetBytes(json), CompressionLevel.Optimal);

    public void AddText(string name, byte[] bytes) => AddAsset(name, BundleAssetKind.Text, bytes, CompressionLevel.Optimal);

    public void AddAudio(string name, byte[] wav) => AddAsset(name, BundleAssetKind.Audio, wav, CompressionLevel.Fastest);

    public void AddManifest(AssetBundleManifest manifest) =>
        AddAsset(AssetBundleManifest.AssetName, BundleAssetKind.Manifest, manifest.Write(), CompressionLevel.Optimal);

    /// <summary>Adds an atlas: its description (whose page entries are filled in here) and one PNG per page.</summary>
    public void AddAtlas(string name, AtlasDescription description, IReadOnlyList<byte[]> pagePngs)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(pagePngs);
        if (description.Pages.Count != pagePngs.Count)
        {
            throw new ArgumentException($"Atlas '{name}' describes {description.Pages.Count} pages but has {pagePngs.Count} images.", nameof(pagePngs));
        }

        for (var i = 0; i < pagePngs.Count; i++)
        {
            description.Pages[i].Entry = BundleEntries.AtlasPageEntry(name, i);
        }

        AddAsset(name, BundleAssetKind.Atlas, description.Write(), CompressionLevel.Optimal);
        for (var i = 0; i < pagePngs.Count; i++)
        {
            // PNG is compressed already; storing it as is keeps loads cheap.
            _entries.Add((description.Pages[i].Entry, pagePngs[i], CompressionLevel.NoCompression));
        }
    }

    /// <summary>Adds the licence text of some of the bundle's sources, under "licence/".</summary>
    public void AddLicence(string relativePath, byte[] text) =>
        _entries.Add((BundleEntries.LicenceFolder + relativePath.Replace('\\', '/'), text, CompressionLevel.Optimal));

    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so readers never see half a bundle.</summary>
    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteTo(file);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private void AddAsset(string name, BundleAssetKind kind, byte[] bytes, CompressionLevel level)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(bytes);
        if (name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
        {
            throw new ArgumentException($"An asset name is one path segment: '{name}'.", nameof(name));
        }

        if (!_assetNames.Add(name))
        {
            throw new ArgumentException($"The bundle already holds an asset named '{name}' (names are compared ignoring case).", nameof(name));
        }

        _entries.Add((BundleEntries.EntryName(name, kind), bytes, level));
    }

    private void WriteTo(Stream stream)
    {
        using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8);
        foreach (var (entryName, bytes, level) in _entries)
        {
            var entry = archive.CreateEntry(entryName, level);
            entry.LastWriteTime = _entryTime;
            using var entryStream = entry.Open();
            entryStream.Write(bytes);
        }
    }
}
