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
public sealed class TextureCache<TTexture> : IDisposable
    where TTexture : class, IDisposable
{
    private readonly Func<Stream, TTexture> _decode;
    private readonly Func<Texture, TTexture?, TTexture> _uploadPixels;
    private readonly List<(Texture Texture, Upload Upload)> _uploads = [];

    /// <param name="decode">Decodes encoded image bytes (PNG) into a GPU texture.</param>
    /// <param name="uploadPixels">Uploads a pixel texture's RGBA, into the previous upload when there is one.</param>
    public TextureCache(Func<Stream, TTexture> decode, Func<Texture, TTexture?, TTexture> uploadPixels)
    {
        _decode = decode;
        _uploadPixels = uploadPixels;
    }

    public int Count => _uploads.Count;

    /// <summary>The GPU texture of <paramref name="texture"/>, uploading it first if needed; null when it cannot be decoded.</summary>
    public TTexture? Get(Texture texture)
    {
        if (texture.HostHandle is Upload upload && upload.Owner == this)
        {
            if (upload.Version == texture.Version || texture.IsEncoded)
                return upload.Gpu;
            return Refresh(texture, upload);
        }

        upload = new Upload(this);
        texture.HostHandle = upload;
        _uploads.Add((texture, upload));
        return Refresh(texture, upload);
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

    private TTexture? Refresh(Texture texture, Upload upload)
    {
        upload.Version = texture.Version;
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
            ? new MemoryStream(array, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(bytes.ToArray(), writable: false);

    private sealed class Upload(TextureCache<TTexture> owner)
    {
        public TextureCache<TTexture> Owner { get; } = owner;

        public TTexture? Gpu { get; set; }

        public int Version { get; set; }
    }
}
