namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>
/// Textures by id, each uploaded once and reused until removed. The upload itself is a delegate so the cache
/// (and its once-only rule) works without a GPU; <see cref="GpuTextures"/> supplies the MonoGame one.
/// </summary>
public sealed class TextureCache<TTexture> : IDisposable
    where TTexture : class, IDisposable
{
    private readonly Func<Stream, TTexture> m_upload;
    private readonly Dictionary<string, TTexture> m_textures = new(StringComparer.Ordinal);

    public TextureCache(Func<Stream, TTexture> upload)
    {
        m_upload = upload;
    }

    public int Count => m_textures.Count;

    public bool TryGet(string id, out TTexture texture) => m_textures.TryGetValue(id, out texture!);

    /// <summary>The texture of <paramref name="id"/>, decoding and uploading the image bytes only the first time.</summary>
    public TTexture GetOrUpload(string id, ReadOnlyMemory<byte> encodedImage) =>
        GetOrUpload(id, encodedImage, static bytes => new ReadOnlyMemoryStream(bytes));

    /// <summary>As <see cref="GetOrUpload(string, ReadOnlyMemory{byte})"/>, opening the image only when it is not cached.</summary>
    public TTexture GetOrUpload<TState>(string id, TState state, Func<TState, Stream> open)
    {
        if (m_textures.TryGetValue(id, out var cached))
            return cached;
        using var stream = open(state);
        var texture = m_upload(stream);
        m_textures.Add(id, texture);
        return texture;
    }

    /// <summary>Adds a texture made elsewhere (generated pixels); the cache owns it from now on.</summary>
    public void Add(string id, TTexture texture)
    {
        Remove(id);
        m_textures.Add(id, texture);
    }

    /// <summary>Replaces the texture of an id with new image bytes (a fresh QR code), disposing the old one.</summary>
    public TTexture Replace(string id, ReadOnlyMemory<byte> encodedImage)
    {
        Remove(id);
        return GetOrUpload(id, encodedImage);
    }

    public bool Remove(string id)
    {
        if (!m_textures.Remove(id, out var texture))
            return false;
        texture.Dispose();
        return true;
    }

    public void Dispose()
    {
        foreach (var texture in m_textures.Values)
            texture.Dispose();
        m_textures.Clear();
    }

    private sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> bytes) : Stream
    {
        private int m_position;

        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => bytes.Length;

        public override long Position
        {
            get => m_position;
            set => m_position = (int)Math.Clamp(value, 0, bytes.Length);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = Math.Min(buffer.Length, bytes.Length - m_position);
            bytes.Span.Slice(m_position, n).CopyTo(buffer);
            m_position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            Position = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => m_position + offset,
                _ => bytes.Length + offset,
            };
            return m_position;
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
