using System.Runtime.InteropServices;
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Scenes;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>
/// The GPU copies of engine textures: each is uploaded on first use and kept in the texture's
/// <see cref="Texture.HostHandle"/>, so a frame finds it without a lookup. A pixel texture is uploaded again
/// when its <see cref="Texture.Version"/> moves on (a fresh QR code). An image that cannot be decoded is logged
/// once and stays empty. A grey copy is made beside the colour one the first time a grey graphic draws the texture.
/// Disposing the handle (a bundle destroyed, unused assets released) frees both and drops the texture from here.
/// The uploads are delegates so the rules can be tested without a GPU.
/// </summary>
/// <remarks>
/// Encoded images (atlas pages) can be decoded again from the bytes their bundle holds, so at the end of each frame
/// a page not drawn in that frame is released when another page of its atlas was (a run through the idiom pictures
/// keeps the one shown), and then the least recently drawn of the others while they hold more than
/// <see cref="IdleBudgetBytes"/> (one idle page, so going back and forth between panels decodes nothing).
/// </remarks>
public sealed class TextureCache<TTexture> : IAssetReleaser, IDisposable
    where TTexture : class, IDisposable
{
    private readonly Func<Stream, TTexture> _decode;
    private readonly Func<Texture, TTexture?, TTexture> _uploadPixels;
    private readonly Func<TTexture, TTexture>? _makeGray;
    private readonly Func<ReadOnlyMemory<byte>, object?>? _prepare;
    private readonly Func<object, TTexture>? _uploadPrepared;
    private readonly List<(Texture Texture, Upload Upload)> _uploads = [];
    private readonly List<(string Name, ReadOnlyMemory<byte> Encoded, Task<object?> Decode)> _ahead = [];
    private bool _aheadTaken;
    private long _frame;

    // Decodes ahead not taken by then are dropped: start-up is over.
    private const long AheadFrames = 120;

    /// <param name="decode">Decodes encoded image bytes (PNG) into a GPU texture.</param>
    /// <param name="uploadPixels">Uploads a pixel texture's RGBA, into the previous upload when there is one.</param>
    /// <param name="makeGray">Makes a desaturated copy of an upload (none: grey graphics draw in colour).</param>
    /// <param name="prepare">
    /// Decodes encoded image bytes off the window's thread for <see cref="Prefetch"/> (it must be thread-safe); null
    /// when it cannot, and the image is then decoded by <paramref name="decode"/> as without it.
    /// </param>
    /// <param name="uploadPrepared">Uploads what <paramref name="prepare"/> gave, on the window's thread.</param>
    public TextureCache(
        Func<Stream, TTexture> decode,
        Func<Texture, TTexture?, TTexture> uploadPixels,
        Func<TTexture, TTexture>? makeGray = null,
        Func<ReadOnlyMemory<byte>, object?>? prepare = null,
        Func<object, TTexture>? uploadPrepared = null)
    {
        _decode = decode;
        _uploadPixels = uploadPixels;
        _makeGray = makeGray;
        if (prepare is not null && uploadPrepared is not null)
        {
            _prepare = prepare;
            _uploadPrepared = uploadPrepared;
        }
    }

    /// <summary>How many GPU copies have been freed so far: the driver's memory of each went back to the C allocator.</summary>
    public int ReleasedCount { get; private set; }

    /// <summary>How many engine textures have GPU copies here.</summary>
    public int Count => _uploads.Count;

    /// <summary>What encoded images not drawn in the last frame may keep uploaded, in bytes (4 a pixel); 16 MiB by default.</summary>
    public long IdleBudgetBytes { get; set; } = 16L << 20;

    /// <summary>Bytes of the encoded images uploaded now.</summary>
    public long EncodedBytes
    {
        get
        {
            long sum = 0;
            foreach (var (texture, upload) in _uploads)
            {
                if (upload.Gpu is not null && texture.IsEncoded)
                    sum += SizeOf(texture, upload);
            }

            return sum;
        }
    }

    /// <summary>The engine textures with GPU copies here.</summary>
    public IEnumerable<Texture> Textures => _uploads.Select(u => u.Texture);

    /// <summary>The GPU texture of <paramref name="texture"/>, uploading it first if needed; null when it cannot be decoded or was destroyed.</summary>
    public TTexture? Get(Texture texture)
    {
        if (texture.HostHandle is Upload upload && upload.Owner == this)
        {
            upload.LastFrame = _frame;
            if (upload.Pending is null && (upload.Version == texture.Version || texture.IsEncoded))
                return upload.Gpu;
            return Refresh(texture, upload);
        }

        if (texture.IsDestroyed)
            return null;
        upload = new Upload(this, texture) { LastFrame = _frame };
        texture.HostHandle = upload;
        _uploads.Add((texture, upload));
        if (_ahead.Count > 0 && texture.IsEncoded)
            upload.Pending = TakeAhead(texture, texture.Encoded);
        return Refresh(texture, upload);
    }

    /// <summary>
    /// Starts decoding an encoded image not uploaded yet on the thread pool, to be uploaded by the <see cref="Get"/> of
    /// the same frame: a new screen's pages then decode beside its text layout instead of one after another on the
    /// window's thread. A prefetch that frame's draw did not take is dropped at <see cref="EndFrame"/>.
    /// </summary>
    /// <returns>Whether a decode was started.</returns>
    public bool Prefetch(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_prepare is not { } prepare || !texture.IsEncoded || texture.IsDestroyed
            || texture.HostHandle is Upload { Owner: var owner } && owner == this)
            return false;
        var upload = new Upload(this, texture) { LastFrame = _frame };
        texture.HostHandle = upload;
        _uploads.Add((texture, upload));
        var bytes = texture.Encoded;
        upload.Pending = TakeAhead(texture, bytes) ?? Task.Run(() => prepare(bytes));
        return true;
    }

    /// <summary>
    /// A decode started before this cache existed (while the window was made) of an image the first screen will draw:
    /// the texture named <paramref name="name"/> whose bytes are <paramref name="encoded"/> takes it instead of being
    /// decoded in the frame that shows it. Once a frame has taken one, or start-up is over, the rest are dropped.
    /// </summary>
    public void AdoptAhead(string name, ReadOnlyMemory<byte> encoded, Task<object?> decode)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(decode);
        if (_prepare is not null)
            _ahead.Add((name, encoded, decode));
    }

    /// <summary>The decode ahead for <paramref name="texture"/>'s very bytes, if there is one.</summary>
    private Task<object?>? TakeAhead(Texture texture, ReadOnlyMemory<byte> encoded)
    {
        for (var i = 0; i < _ahead.Count; i++)
        {
            var (name, bytes, decode) = _ahead[i];
            if (name != texture.Name || !bytes.Span.SequenceEqual(encoded.Span))
                continue;
            _ahead.RemoveAt(i);
            _aheadTaken = true;
            return decode;
        }

        return null;
    }

    /// <summary>The desaturated copy of <paramref name="texture"/>, made on first use; the colour one without a grey maker.</summary>
    public TTexture? GetGray(Texture texture)
    {
        var colour = Get(texture);
        if (colour is null || _makeGray is null || texture.HostHandle is not Upload upload)
            return colour;
        if (upload.Gray is not null && upload.GrayVersion == upload.Version)
            return upload.Gray;
        upload.Gray?.Dispose();
        upload.Gray = null;
        try
        {
            upload.Gray = _makeGray(colour);
            upload.GrayVersion = upload.Version;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Texture '{texture.Name}' could not be made grey: {e.Message}");
            return colour;
        }

        return upload.Gray;
    }

    /// <summary>Nothing to do before the caches let go: the GPU copies are freed in the second stage.</summary>
    public void ReleaseUnusedAssets()
    {
    }

    /// <summary>Frees the GPU copies of textures nothing refers to; a texture drawn again later is uploaded again.</summary>
    public void ReleaseUnusedResources(AssetUsage inUse)
    {
        ArgumentNullException.ThrowIfNull(inUse);
        foreach (var (texture, _) in _uploads.ToArray())
        {
            if (!inUse.Contains(texture))
                texture.ReleaseHostCopy();
        }
    }

    /// <summary>
    /// Ends a frame: releases the idle pages of atlases another page of which was drawn in it, then the least recently
    /// drawn idle encoded images over <see cref="IdleBudgetBytes"/>.
    /// </summary>
    public void EndFrame()
    {
        if (_aheadTaken || _frame >= AheadFrames)
        {
            _ahead.Clear();
            _aheadTaken = false;
        }

        DropUntakenPrefetches();
        ReleasePagesReplacedInTheirAtlas();
        long idle = 0;
        foreach (var (texture, upload) in _uploads)
        {
            if (IsIdle(texture, upload))
                idle += SizeOf(texture, upload);
        }

        while (idle > IdleBudgetBytes)
        {
            var oldest = -1;
            for (var i = 0; i < _uploads.Count; i++)
            {
                var (texture, upload) = _uploads[i];
                if (IsIdle(texture, upload) && (oldest < 0 || upload.LastFrame < _uploads[oldest].Upload.LastFrame))
                    oldest = i;
            }

            // Released as a release of unused resources does: the next draw decodes the page again.
            var (released, entry) = _uploads[oldest];
            idle -= SizeOf(released, entry);
            released.ReleaseHostCopy();
        }

        _frame++;
    }

    public void Dispose()
    {
        foreach (var (texture, upload) in _uploads.ToArray())
        {
            if (texture.HostHandle == upload)
                texture.HostHandle = null;
            upload.Dispose();
        }

        _uploads.Clear();
    }

    private void DropUntakenPrefetches()
    {
        for (var i = _uploads.Count - 1; i >= 0; i--)
        {
            var (texture, upload) = _uploads[i];
            if (upload.Pending is not null)
                texture.ReleaseHostCopy();
        }
    }

    private void ReleasePagesReplacedInTheirAtlas()
    {
        for (var i = _uploads.Count - 1; i >= 0; i--)
        {
            var (texture, upload) = _uploads[i];
            if (texture.Group is { } group && IsIdle(texture, upload) && IsGroupDrawn(group))
                texture.ReleaseHostCopy();
        }
    }

    private bool IsGroupDrawn(string group)
    {
        foreach (var (texture, upload) in _uploads)
        {
            if (upload.LastFrame == _frame && upload.Gpu is not null && texture.Group == group)
                return true;
        }

        return false;
    }

    private bool IsIdle(Texture texture, Upload upload) => upload.Gpu is not null && texture.IsEncoded && upload.LastFrame < _frame;

    private static long SizeOf(Texture texture, Upload upload) => 4L * texture.Width * texture.Height * (upload.Gray is null ? 1 : 2);

    private TTexture? Refresh(Texture texture, Upload upload)
    {
        upload.Version = texture.Version;
        try
        {
            if (texture.IsEncoded)
            {
                if (TakePrepared(upload) is { } prepared)
                {
                    upload.Gpu = _uploadPrepared!(prepared);
                }
                else
                {
                    using var stream = Open(texture.Encoded);
                    upload.Gpu = _decode(stream);
                }
            }
            else
            {
                upload.Gpu = _uploadPixels(texture, upload.Gpu);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Texture '{texture.Name}' could not be uploaded: {e.Message}");
            upload.Gpu?.Dispose();
            upload.Gpu = null;
        }

        return upload.Gpu;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The frame that draws a prefetched image waits for its decode; started earlier in the same frame.")]
    private static object? TakePrepared(Upload upload)
    {
        if (upload.Pending is not { } pending)
            return null;
        upload.Pending = null;
        return pending.GetAwaiter().GetResult();
    }

    private void Forget(Upload upload)
    {
        var index = _uploads.FindIndex(u => u.Upload == upload);
        if (index >= 0)
            _uploads.RemoveAt(index);
    }

    private static MemoryStream Open(ReadOnlyMemory<byte> bytes) =>
        MemoryMarshal.TryGetArray(bytes, out var segment) && segment.Array is { } array
            ? new MemoryStream(array, segment.Offset, segment.Count, writable: false, publiclyVisible: true)
            : new MemoryStream(bytes.ToArray(), writable: false);

    /// <summary>The handle kept in <see cref="Texture.HostHandle"/>: disposing it frees the GPU copies.</summary>
    private sealed class Upload(TextureCache<TTexture> owner, Texture texture) : IDisposable
    {
        public TextureCache<TTexture> Owner { get; } = owner;

        public TTexture? Gpu { get; set; }

        public TTexture? Gray { get; set; }

        public int Version { get; set; }

        public int GrayVersion { get; set; }

        /// <summary>A decode started by <see cref="Prefetch"/>, not yet taken by <see cref="Get"/>.</summary>
        public Task<object?>? Pending { get; set; }

        /// <summary>The frame of the last <see cref="Get"/>.</summary>
        public long LastFrame { get; set; }

        public void Dispose()
        {
            if (Gpu is not null || Gray is not null)
                Owner.ReleasedCount++;
            Gpu?.Dispose();
            Gray?.Dispose();
            Gpu = null;
            Gray = null;
            Pending = null;
            if (texture.HostHandle == this)
                texture.HostHandle = null;
            Owner.Forget(this);
        }
    }
}
