using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;
using FontStashSharp;

namespace ChengyuQuiz.Desktop.Text;

/// <summary>
/// The dynamic font: TTF glyphs rasterised on demand into atlas pages. Each glyph keeps FontStashSharp's
/// 2-pixel gap on every side, so bilinear filtering at any canvas scale never reaches a neighbour's pixels.
/// When the pages fill up (a long session of fresh Chinese text) the atlas is cleared between frames and
/// every text mesh rebuilds itself on its next draw, instead of growing without bound.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    // Small pages are quick to create (start-up) and a full one costs little; eight hold about 3,000 CJK glyphs at body size.
    public const int DefaultPageSize = 1024;
    public const int DefaultMaxPages = 8;

    private readonly int _maxPages;
    private readonly MappedFontLoader? _mappedFont;
    private bool _resetRequested;
    private bool _overflowLogged;

    public GlyphAtlas(byte[] ttf, int pageSize = DefaultPageSize, int maxPages = DefaultMaxPages)
        : this((string?)null, pageSize, maxPages)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        FontSystem.AddFont(ttf);
    }

    // With a font file the glyphs are read from its mapping; the rasteriser's loader is then given no bytes.
    private GlyphAtlas(string? fontFile, int pageSize, int maxPages)
    {
        _maxPages = Math.Max(1, maxPages);
        var settings = new FontSystemSettings
        {
            TextureWidth = pageSize,
            TextureHeight = pageSize,
            PremultiplyAlpha = true,
            FontResolutionFactor = 1f,
        };
        if (fontFile is not null)
            settings.FontLoader = _mappedFont = new MappedFontLoader(fontFile);
        FontSystem = new FontSystem(settings);
        if (fontFile is not null)
            FontSystem.AddFont([]);
        FontSystem.CurrentAtlasFull += OnCurrentAtlasFull;
    }

    public FontSystem FontSystem { get; }

    /// <summary>Bumped on every reset; meshes built under an older generation hold stale UVs.</summary>
    public int Generation { get; private set; }

    public int PageCount => FontSystem.Atlases.Count;

    public static GlyphAtlas FromFile(string path, int pageSize = DefaultPageSize, int maxPages = DefaultMaxPages) =>
        new(path, pageSize, maxPages);

    private sealed class MappedFontLoader(string path) : FontStashSharp.Interfaces.IFontLoader
    {
        public MappedFontSource? Source { get; private set; }

        public FontStashSharp.Interfaces.IFontSource Load(byte[] data) => Source = new MappedFontSource(path);
    }

    public DynamicSpriteFont GetFont(float size) => FontSystem.GetFont(size);

    /// <summary>
    /// Lays out and rasterises, ahead and without a graphics device, the glyphs of texts a screen is about to show: a
    /// screen of fresh Chinese text spends milliseconds on its glyphs' metrics and bitmaps in the frame that shows it.
    /// The bitmaps wait for that frame to put them on the atlas pages (<see cref="MappedFontSource.PrepareBitmap"/>).
    /// Called on the worker that opened the font, before the atlas is handed to the window's thread.
    /// </summary>
    /// <returns>The glyph bitmaps prepared.</returns>
    public int Prepare(IEnumerable<TextSample> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        var layout = new FontStashTextLayout(this, null);
        var mesh = new TextMesh();
        var prepared = 0;
        foreach (var (text, size) in texts)
        {
            if (string.IsNullOrEmpty(text) || size <= 0)
                continue;
            layout.Layout(new TextLayoutSettings(text, "", size, Color32.White, TextAnchor.UpperLeft, 1f, HorizontalWrapMode.Overflow, new UiRect(0f, 0f, 1f, 1f)), mesh);
            if (_mappedFont?.Source is not { } source)
                continue;
            for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                if (source.GetGlyphId(char.ConvertToUtf32(text, i)) is { } glyph && source.PrepareBitmap(glyph, size))
                    prepared++;
            }
        }

        return prepared;
    }

    /// <summary>Called by the host after the frame is drawn: performs a pending reset at a safe point.</summary>
    public void EndFrame()
    {
        _mappedFont?.Source?.DropUnusedPreparedAfterUse();
        _mappedFont?.Source?.ReleaseTouchedPages();
        if (!_resetRequested)
            return;
        _resetRequested = false;
        Reset();
    }

    /// <summary>Drops every rasterised glyph and its GPU pages.</summary>
    public void Reset()
    {
        foreach (var atlas in FontSystem.Atlases)
            atlas.Texture?.Dispose();
        FontSystem.Reset();
        Generation++;
    }

    public void Dispose()
    {
        FontSystem.CurrentAtlasFull -= OnCurrentAtlasFull;
        foreach (var atlas in FontSystem.Atlases)
            atlas.Texture?.Dispose();
        FontSystem.Dispose();
    }

    private void OnCurrentAtlasFull(object? sender, EventArgs e)
    {
        // A full page is followed by a fresh one; only the page limit triggers a reset.
        if (FontSystem.Atlases.Count + 1 < _maxPages)
            return;
        _resetRequested = true;
        if (!_overflowLogged)
        {
            _overflowLogged = true;
            Log.Info($"Glyph atlas full ({_maxPages} pages); it is cleared after this frame and texts are rebuilt");
        }
    }
}
