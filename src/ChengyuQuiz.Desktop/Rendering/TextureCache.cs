using System.Runtime.InteropServices;
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>
/// The GPU copies of engine textures: each is uploaded on first use and kept in the texture's
/// <see cref="Texture.HostHandle"/>, so a frame finds it without a lookup. A pixel texture is uploaded again
/// when its <see cref="Texture.Version"/> moves on (a fresh QR code). An image that cannot be decoded is logged
/// once and stays empty. The uploads are delegates so the rules can be tested without a GPU.
/// </summary>
/// <remarks>
/// Encoded images (atlas pages) can be decoded again from the bytes their bundle holds, so at the end of each frame
/// the least recently drawn of those not drawn in that frame are released while they hold more than
/// <see cref="IdleBudgetBytes"/>: a long run through the idiom pictures keeps a few pages on the GPU, not all of them.
/// </remarks>
public sealed class TextureCache<TTexture> : IDisposable
    where TTexture : class, IDisposable
{
    private readonly Func<Stream, TTexture> _decode;
    private readonly Func<Texture, TTexture?, TTexture> _uploadPixels;
    private readonly List<(Texture Texture, Upload Upload)> _uploads = [];
    private long _frame;

    /// <param name="decode">Decodes encoded image bytes (PNG) into a GPU texture.</param>
    /// <param name="uploadPixels">Uploads a pixel texture's RGBA, into the previous upload when there is one.</param>
    public TextureCache(Func<Stream, TTexture> decode, Func<Texture, TTexture?, TTexture> uploadPixels)
    {
        _decode = decode;
        _uploadPixels = uploadPixels;
    }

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
                    sum += SizeOf(texture);
            }

            return sum;
        }
    }

    /// <summary>The GPU texture of <paramref name="texture"/>, uploading it first if needed; null when it cannot be decoded.</summary>
    public TTexture? Get(Texture texture)
    {
        if (texture.HostHandle is Upload upload && upload.Owner == this)
        {
            upload.LastFrame = _frame;
            if (upload.Released)
                return Refresh(texture, upload);
            if (upload.Version == texture.Version || texture.IsEncoded)
                return upload.Gpu;
            return Refresh(texture, upload);
        }

        upload = new Upload(this) { LastFrame = _frame };
        texture.HostHandle = upload;
        _uploads.Add((texture, upload));
        return Refresh(texture, upload);
    }

    /// <summary>Ends a frame: releases the least recently drawn idle encoded images over <see cref="IdleBudgetBytes"/>.</summary>
    public void EndFrame()
    {
        long idle = 0;
        foreach (var (texture, upload) in _uploads)
        {
            if (IsIdle(texture, upload))
                idle += SizeOf(texture);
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

            var (released, entry) = _uploads[oldest];
            entry.Gpu!.Dispose();
            entry.Gpu = null;
            entry.Released = true;
            idle -= SizeOf(released);
        }

        _frame++;
    }

    public void Dispose()
    {
        foreach (var (texture, upload) in _uploads)
        {
            upload.Gpu?.Dispose();
            if (texture.HostHandle == upload)
                texture.HostHandle = null;
        }

        _uploads.Clear();
    }

    private bool IsIdle(Texture texture, Upload upload) => upload.Gpu is not null && texture.IsEncoded && upload.LastFrame < _frame;

    private static long SizeOf(Texture texture) => 4L * texture.Width * texture.Height;

    private TTexture? Refresh(Texture texture, Upload upload)
    {
        upload.Version = texture.Version;
        upload.Released = false;
        try
        {
            if (texture.IsEncoded)
            {
                using var stream = Open(texture.Encoded);
                upload.Gpu = _decode(stream);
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

    private static MemoryStream Open(ReadOnlyMemory<byte> bytes) =>
        MemoryMarshal.TryGetArray(bytes, out var segment) && segment.Array is { } array
            ? new MemoryStream(array, segment.Offset, segment.Count, writable: false, publiclyVisible: true)
            : new MemoryStream(bytes.ToArray(), writable: false);

    private sealed class Upload(TextureCache<TTexture> owner)
    {
        public TextureCache<TTexture> Owner { get; } = owner;

        public TTexture? Gpu { get; set; }

        public int Version { get; set; }

        /// <summary>The frame of the last <see cref="Get"/>.</summary>
        public long LastFrame { get; set; }

        /// <summary>Released as idle: decoded again on the next use (unlike a failed decode, which stays empty).</summary>
        public bool Released { get; set; }
    }
}
