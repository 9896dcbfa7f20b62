using ChengyuQuiz.Engine.Platform.Audio;

namespace ChengyuQuiz.Engine.Bundles;

/// <summary>Opens bundle files; audio assets are decoded by the backend current at load time.</summary>
public sealed class AssetBundleLoader(Func<IAudioBackend> audio)
{
    private int _openCount;

    public AssetBundleLoader(IAudioBackend audio)
        : this(() => audio)
    {
    }

    /// <summary>How many bundle files this loader has opened (synchronously or not), successful or not.</summary>
    public int OpenCount => Volatile.Read(ref _openCount);

    /// <summary>Opens a bundle file, reading its directory.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a bundle.</exception>
    public AssetBundle Open(string file, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        Interlocked.Increment(ref _openCount);
        var stream = File.OpenRead(file);
        try
        {
            return new AssetBundle(name ?? Path.GetFileName(file), stream, audio);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Opens a bundle file on a worker thread; poll the operation from the frame loop.</summary>
    public AssetBundleOpenOperation OpenAsync(string file, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        return new AssetBundleOpenOperation(Task.Run(() => Open(file, name)));
    }
}
