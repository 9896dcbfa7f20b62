using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Bundles;
using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Platform.Audio;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Desktop.Tests.Rendering;

public class TextureCacheTests
{
    private sealed class FakeTexture(byte[] bytes) : IDisposable
    {
        public byte[] Bytes { get; set; } = bytes;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    private int _decodes;
    private int _pixelUploads;
    private int _grayCopies;
    private readonly List<FakeTexture> _made = [];

    private TextureCache<FakeTexture> NewCache() => new(
        stream =>
        {
            _decodes++;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            if (copy.Length == 0 || copy.GetBuffer()[0] != 0x89)
                throw new InvalidDataException("not a PNG");
            return Made(new FakeTexture(copy.ToArray()));
        },
        (texture, previous) =>
        {
            _pixelUploads++;
            var target = previous ?? Made(new FakeTexture([]));
            target.Bytes = texture.Pixels.ToArray();
            return target;
        },
        colour =>
        {
            _grayCopies++;
            return Made(new FakeTexture([.. colour.Bytes.Select(b => (byte)(b | 0x80))]));
        });

    private FakeTexture Made(FakeTexture texture)
    {
        _made.Add(texture);
        return texture;
    }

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
        Assert.Equal(2, _decodes);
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
        Assert.Equal(2, _pixelUploads);
    }

    [Fact]
    public void AnImageThatCannotBeDecodedIsTriedOnceAndDrawsNothing()
    {
        using var cache = NewCache();
        var broken = Texture.FromEncoded("broken", 4, 4, new byte[] { 1, 2, 3 });

        Assert.Null(cache.Get(broken));
        Assert.Null(cache.Get(broken));
        Assert.Equal(1, _decodes);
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
        Assert.Equal(5, _decodes);
        Assert.Equal([true, true, false, false], uploads.Select(u => u.Disposed));
        Assert.False(again.Disposed);
        Assert.Same(again, cache.Get(pages[0]));
        Assert.Equal(1, _pixelUploads);
    }

    [Fact]
    public void APageIsReleasedOnceAnotherPageOfItsAtlasIsDrawnWhileOthersIdleWithinTheBudget()
    {
        // A run of levels shows one idiom page after another: the one before is not kept beside the one shown.
        using var cache = NewCache();
        cache.IdleBudgetBytes = 1024;
        var idiom = Enumerable.Range(0, 3).Select(i => Texture.FromEncoded($"idiom.atlas.{i}.png", 4, 4, new byte[] { 0x89, (byte)i }, "idiom")).ToArray();
        var ui = Texture.FromEncoded("ui.atlas.0.png", 4, 4, new byte[] { 0x89, 9 }, "ui");
        var uiUpload = cache.Get(ui)!;
        var uploads = new List<FakeTexture>();
        foreach (var page in idiom)
        {
            uploads.Add(cache.Get(page)!);
            cache.EndFrame();
        }

        Assert.Equal([true, true, false], uploads.Select(u => u.Disposed));
        Assert.Equal(2, cache.ReleasedCount);

        // Back to a panel without idiom pictures: the last page idles within the budget, and so does the other atlas.
        cache.EndFrame();
        cache.EndFrame();
        Assert.False(uploads[2].Disposed);
        Assert.False(uiUpload.Disposed);
        Assert.Same(uploads[2], cache.Get(idiom[2]));
        Assert.Equal(2, cache.ReleasedCount);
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
        Assert.Equal(2, _decodes);
    }

    [Fact]
    public void ABundleClosedWithDestroyLeavesNoneOfItsPagesInTheCacheAndTheyAreNeverUploadedAgain()
    {
        var folder = Directory.CreateTempSubdirectory("cq-cache-");
        try
        {
            var bundle = new AssetBundleLoader(new SilentAudioBackend()).Open(WriteAtlasBundle(folder.FullName));
            var pages = bundle.LoadAsset<SpriteAtlas>("atlas")!.Sprites.Select(s => s.Texture).Distinct().ToArray();
            using var cache = NewCache();
            var otherGpu = cache.Get(Texture.FromEncoded("other", 2, 2, new byte[] { 0x89, 7 }))!;
            foreach (var page in pages)
            {
                cache.Get(page);
                cache.GetGray(page);
            }

            Assert.Equal((2, 3, 5), (pages.Length, cache.Count, _made.Count));

            bundle.Unload(true);

            Assert.Equal(["other"], cache.Textures.Select(t => t.Name));
            Assert.All(_made.Where(t => t != otherGpu), t => Assert.True(t.Disposed));
            Assert.False(otherGpu.Disposed);
            Assert.All(pages, p => Assert.Null(p.HostHandle));
            Assert.Null(cache.Get(pages[0]));
            Assert.Null(cache.GetGray(pages[1]));
            Assert.Equal((1, 3), (cache.Count, _decodes));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void UnloadingUnusedAssetsFreesTheCopiesOfTexturesNoNodeUses_ADrawnOneLaterIsUploadedAgain()
    {
        using var host = new HeadlessHost();
        using var cache = NewCache();
        host.Scenes.AddAssetReleaser(cache);
        var shown = Texture.FromEncoded("shown", 2, 2, new byte[] { 0x89, 1 });
        var dropped = Texture.FromEncoded("dropped", 2, 2, new byte[] { 0x89, 2 });
        var hidden = new UiNode("Hidden");
        hidden.AddComponent<Image>().Sprite = new Sprite("s", shown, new System.Drawing.Rectangle(0, 0, 2, 2), SpriteBorder.None);
        hidden.SetActive(false);
        var shownGpu = cache.Get(shown)!;
        var droppedGpu = cache.Get(dropped)!;
        var droppedGray = cache.GetGray(dropped)!;

        host.Scenes.UnloadUnusedAssets();
        host.RunFrames(2);

        Assert.Equal(["shown"], cache.Textures.Select(t => t.Name));
        Assert.False(shownGpu.Disposed);
        Assert.True(droppedGpu.Disposed && droppedGray.Disposed);
        Assert.Null(dropped.HostHandle);

        var again = cache.Get(dropped);
        Assert.NotNull(again);
        Assert.NotSame(droppedGpu, again);
        Assert.Equal(3, _decodes);
    }

    [Fact]
    public void AGreyCopyIsMadeOncePerTextureAndAgainWhenItsPixelsChange()
    {
        using var cache = NewCache();
        var qr = Texture.FromPixels("qr", 1, 1, [1, 2, 3, 4]);

        var gray = cache.GetGray(qr);
        Assert.Same(gray, cache.GetGray(qr));
        Assert.Equal(new byte[] { 0x81, 0x82, 0x83, 0x84 }, gray!.Bytes);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, cache.Get(qr)!.Bytes);

        qr.SetPixels([5, 6, 7, 8]);
        var fresh = cache.GetGray(qr);
        Assert.True(gray.Disposed);
        Assert.Equal(new byte[] { 0x85, 0x86, 0x87, 0x88 }, fresh!.Bytes);
        Assert.Equal(2, _grayCopies);

        using var colourOnly = new TextureCache<FakeTexture>(_ => new FakeTexture([]), (_, p) => p ?? new FakeTexture([]));
        Assert.Same(colourOnly.Get(qr), colourOnly.GetGray(qr));
    }

    /// <summary>Decodes on the thread pool too: bytes with 0xBA cannot be, and are left to the window thread's decode.</summary>
    private TextureCache<FakeTexture> NewPrefetchingCache(List<int> preparedOn) => new(
        stream =>
        {
            _decodes++;
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return Made(new FakeTexture(copy.ToArray()));
        },
        (_, previous) => previous ?? Made(new FakeTexture([])),
        prepare: bytes =>
        {
            lock (preparedOn)
                preparedOn.Add(Environment.CurrentManagedThreadId);
            return bytes.Span[1] == 0xBA ? null : bytes.ToArray();
        },
        uploadPrepared: prepared => Made(new FakeTexture([.. (byte[])prepared, 0xFF])));

    [Fact]
    public void APrefetchedImageIsDecodedOnThePoolAndTakenByTheDrawOfItsFrame()
    {
        var preparedOn = new List<int>();
        using var cache = NewPrefetchingCache(preparedOn);
        var page = Texture.FromEncoded("page", 2, 2, new byte[] { 0x89, 1 });
        var unreadable = Texture.FromEncoded("odd", 2, 2, new byte[] { 0x89, 0xBA });
        var pixels = Texture.FromPixels("qr", 1, 1, [1, 2, 3, 4]);

        Assert.True(cache.Prefetch(page));
        Assert.False(cache.Prefetch(page));
        Assert.True(cache.Prefetch(unreadable));
        Assert.False(cache.Prefetch(pixels));

        Assert.Equal(new byte[] { 0x89, 1, 0xFF }, cache.Get(page)!.Bytes);
        Assert.Equal(new byte[] { 0x89, 0xBA }, cache.Get(unreadable)!.Bytes);
        Assert.Equal(1, _decodes);
        Assert.Equal(2, preparedOn.Count);
        cache.EndFrame();
        Assert.Same(cache.Get(page), cache.Get(page));
        Assert.False(cache.Prefetch(page));
        Assert.Equal(1, _decodes);
    }

    [Fact]
    public void APrefetchTheFrameDidNotDrawIsDroppedAtTheEndOfIt()
    {
        using var cache = NewPrefetchingCache([]);
        var page = Texture.FromEncoded("page", 2, 2, new byte[] { 0x89, 1 });

        cache.Prefetch(page);
        cache.EndFrame();

        Assert.Null(page.HostHandle);
        Assert.Equal(0, cache.Count);
        Assert.Equal(0, cache.ReleasedCount);
        Assert.Equal(new byte[] { 0x89, 1 }, cache.Get(page)!.Bytes);
        Assert.Equal(1, _decodes);
    }

    /// <summary>
    /// A page decoded while the window was made is taken by the texture of that name whose bytes are the same, by a
    /// prefetch or a plain draw; one whose bytes differ (a bundle downloaded since) decodes its own. The rest are
    /// dropped once a frame took one.
    /// </summary>
    [Fact]
    public void ADecodeAheadIsTakenOnlyByTheTextureWithItsVeryBytes()
    {
        using var cache = NewPrefetchingCache([]);
        var ahead = (string name, byte[] bytes, byte marker) =>
            cache.AdoptAhead(name, bytes, Task.FromResult<object?>(new byte[] { marker }));
        ahead("page0", [0x89, 1], 0xA0);
        ahead("page1", [0x89, 2], 0xA1);
        ahead("changed", [0x89, 3], 0xA2);
        ahead("unused", [0x89, 4], 0xA3);
        var page0 = Texture.FromEncoded("page0", 2, 2, new byte[] { 0x89, 1 });
        var page1 = Texture.FromEncoded("page1", 2, 2, new byte[] { 0x89, 2 });
        var changed = Texture.FromEncoded("changed", 2, 2, new byte[] { 0x89, 9 });

        Assert.True(cache.Prefetch(page0));
        Assert.Equal(new byte[] { 0xA0, 0xFF }, cache.Get(page0)!.Bytes);
        Assert.Equal(new byte[] { 0xA1, 0xFF }, cache.Get(page1)!.Bytes);
        Assert.Equal(new byte[] { 0x89, 9 }, cache.Get(changed)!.Bytes);
        Assert.Equal(1, _decodes);

        cache.EndFrame();
        var unused = Texture.FromEncoded("unused", 2, 2, new byte[] { 0x89, 4 });
        Assert.Equal(new byte[] { 0x89, 4 }, cache.Get(unused)!.Bytes);
        Assert.Equal(2, _decodes);
    }

    private static string WriteAtlasBundle(string folder)
    {
        var writer = new AssetBundleWriter();
        var description = new AtlasDescription
        {
            Tag = "ui",
            Pages = [new AtlasPageDescription { Width = 4, Height = 4 }, new AtlasPageDescription { Width = 4, Height = 4 }],
            Sprites =
            [
                new AtlasSpriteDescription { Name = "a", Page = 0, Width = 2, Height = 2 },
                new AtlasSpriteDescription { Name = "b", Page = 1, Width = 2, Height = 2 },
                new AtlasSpriteDescription { Name = "c", Page = 1, X = 2, Width = 2, Height = 2 },
            ],
        };
        writer.AddAtlas("atlas", description, [[0x89, 1], [0x89, 2]]);
        var file = Path.Combine(folder, "atlas.asset");
        writer.Save(file);
        return file;
    }
}
