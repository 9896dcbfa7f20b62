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

    [Fact]
    public void IdlePagesOverTheBudgetAreReleasedOldestFirstAndDecodedAgainWhenDrawn()
    {
        // Pages of 4 x 4 pixels are 64 bytes; two idle ones fit the budget.
        using var cache = NewCache();
        cache.IdleBudgetBytes = 128;
        var pages = Enumerable.Range(0, 4).Select(i => Texture.FromEncoded($"page{i}", 4, 4, new byte[] { 0x89, (byte)i })).ToArray();
        var qr = Texture.FromPixels("qr", 4, 4, new byte[64]);
        var uploads = new List<FakeTexture>();

        // One page a frame, as a run of levels shows one picture after another; the pixel texture stays idle.
        cache.Get(qr);
        foreach (var page in pages)
        {
            uploads.Add(cache.Get(page)!);
            cache.EndFrame();
        }

        Assert.Equal([true, false, false, false], uploads.Select(u => u.Disposed));
        Assert.Equal(3 * 64, cache.EncodedBytes);

        // Drawn again, the released page is decoded anew; the last page now idles too, so the oldest idle one goes.
        var again = cache.Get(pages[0])!;
        cache.EndFrame();

        Assert.NotSame(uploads[0], again);
        Assert.Equal(5, m_decodes);
        Assert.Equal([true, true, false, false], uploads.Select(u => u.Disposed));
        Assert.False(again.Disposed);
        Assert.Same(again, cache.Get(pages[0]));
        Assert.Equal(1, m_pixelUploads);
    }

    [Fact]
    public void WhatIsDrawnInAFrameIsNeverReleasedWhateverTheBudget()
    {
        using var cache = NewCache();
        cache.IdleBudgetBytes = 0;
        var shown = Texture.FromEncoded("shown", 4, 4, new byte[] { 0x89, 1 });
        var hidden = Texture.FromEncoded("hidden", 4, 4, new byte[] { 0x89, 2 });
        var hiddenUpload = cache.Get(hidden)!;
        cache.EndFrame();

        var shownUpload = cache.Get(shown)!;
        cache.EndFrame();
        cache.Get(shown);
        cache.EndFrame();

        Assert.True(hiddenUpload.Disposed);
        Assert.False(shownUpload.Disposed);
        Assert.Equal(2, m_decodes);
    }
}
