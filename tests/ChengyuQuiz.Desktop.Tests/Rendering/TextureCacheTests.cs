using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Engine.Assets;

namespace ChengyuQuiz.Desktop.Tests.Rendering;

public class TextureCacheTests
{
    private sealed class FakeTexture(byte[] bytes) : IDisposable
    {
        public byte[] Bytes { get; set; } = bytes;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    private int m_decodes;
    private int m_pixelUploads;

    private TextureCache<FakeTexture> NewCache() => new(
        stream =>
        {
            m_decodes++;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            if (copy.Length == 0 || copy.GetBuffer()[0] != 0x89)
                throw new InvalidDataException("not a PNG");
            return new FakeTexture(copy.ToArray());
        },
        (texture, previous) =>
        {
            m_pixelUploads++;
            var target = previous ?? new FakeTexture([]);
            target.Bytes = texture.Pixels.ToArray();
            return target;
        });

    [Fact]
    public void UploadsEachTextureOnceAndKeepsItInTheHostHandle()
    {
        using var cache = NewCache();
        var atlas = Texture.FromEncoded("atlas", 2, 2, new byte[] { 0x89, 1, 2 });
        var other = Texture.FromEncoded("other", 2, 2, new byte[] { 0x89, 9 });

        var first = cache.Get(atlas);
        var again = cache.Get(atlas);
        var second = cache.Get(other);

        Assert.Same(first, again);
        Assert.NotSame(first, second);
        Assert.Equal(new byte[] { 0x89, 1, 2 }, first!.Bytes);
        Assert.NotNull(atlas.HostHandle);
        Assert.Equal(2, m_decodes);
    }

    [Fact]
    public void APixelTextureIsUploadedAgainOnlyWhenItsPixelsChange()
    {
        using var cache = NewCache();
        var qr = Texture.FromPixels("qr", 1, 1, [1, 2, 3, 4]);

        var first = cache.Get(qr);
        cache.Get(qr);
        qr.SetPixels([5, 6, 7, 8]);
        var fresh = cache.Get(qr);
        cache.Get(qr);

        Assert.Same(first, fresh);
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, fresh!.Bytes);
        Assert.Equal(2, m_pixelUploads);
    }

    [Fact]
    public void AnImageThatCannotBeDecodedIsTriedOnceAndDrawsNothing()
    {
        using var cache = NewCache();
        var broken = Texture.FromEncoded("broken", 4, 4, new byte[] { 1, 2, 3 });

        Assert.Null(cache.Get(broken));
        Assert.Null(cache.Get(broken));
        Assert.Equal(1, m_decodes);
    }

    [Fact]
    public void DisposingTheCacheDisposesItsUploadsAndForgetsThem()
    {
        var cache = NewCache();
        var atlas = Texture.FromEncoded("atlas", 2, 2, new byte[] { 0x89 });
        var uploaded = cache.Get(atlas)!;

        cache.Dispose();

        Assert.True(uploaded.Disposed);
        Assert.Null(atlas.HostHandle);
        using var next = NewCache();
        Assert.NotSame(uploaded, next.Get(atlas));
    }
}
