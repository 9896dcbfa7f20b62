using ChengyuQuiz.Desktop.Rendering;

namespace ChengyuQuiz.Desktop.Tests.Rendering;

public class TextureCacheTests
{
    private sealed class FakeTexture(byte[] bytes) : IDisposable
    {
        public byte[] Bytes { get; } = bytes;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    private int m_uploads;

    private TextureCache<FakeTexture> NewCache() => new(stream =>
    {
        m_uploads++;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new FakeTexture(copy.ToArray());
    });

    [Fact]
    public void UploadsOncePerIdAndReusesTheTexture()
    {
        using var cache = NewCache();

        var first = cache.GetOrUpload("atlas/common", new byte[] { 1, 2, 3 });
        var again = cache.GetOrUpload("atlas/common", new byte[] { 9 });
        var other = cache.GetOrUpload("qr", new byte[] { 4 });

        Assert.Same(first, again);
        Assert.Equal(new byte[] { 1, 2, 3 }, first.Bytes);
        Assert.NotSame(first, other);
        Assert.Equal(2, m_uploads);
    }

    [Fact]
    public void OpensTheSourceOnlyWhenNotCached()
    {
        using var cache = NewCache();
        var opens = 0;
        Stream Open(int _)
        {
            opens++;
            return new MemoryStream([7]);
        }

        cache.GetOrUpload("a", 0, Open);
        cache.GetOrUpload("a", 0, Open);

        Assert.Equal(1, opens);
    }

    [Fact]
    public void ReplaceAndRemoveDisposeTheOldTexture()
    {
        var cache = NewCache();
        var old = cache.GetOrUpload("qr", new byte[] { 1 });

        var fresh = cache.Replace("qr", new byte[] { 2 });

        Assert.True(old.Disposed);
        Assert.Equal(new byte[] { 2 }, fresh.Bytes);
        Assert.True(cache.Remove("qr"));
        Assert.True(fresh.Disposed);
        Assert.False(cache.TryGet("qr", out _));

        var kept = cache.GetOrUpload("kept", new byte[] { 3 });
        cache.Dispose();
        Assert.True(kept.Disposed);
    }
}
