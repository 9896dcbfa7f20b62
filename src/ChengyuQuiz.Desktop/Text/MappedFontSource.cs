using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using FontStashSharp.Interfaces;
using static StbTrueTypeSharp.StbTrueType;

namespace ChengyuQuiz.Desktop.Text;

/// <summary>
/// The font's glyphs read straight from a read-only mapping of the font file. The rasteriser's own loader copies the
/// whole file (15 MB for the CJK font) into memory of its own after it was read once more into a byte array; mapped,
/// only the pages of the tables and glyphs used become resident, and they are the file's, shared and clean. The
/// glyph metrics and bitmaps are the rasteriser's own (same library, same calls), which a test compares.
/// </summary>
internal sealed unsafe class MappedFontSource : IFontSource
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private readonly stbtt_fontinfo _font = new();
    private readonly Dictionary<int, int> _kernings = [];
    private readonly Dictionary<(int Glyph, float Size), PreparedBitmap> _prepared = [];
    private bool _preparedUsed;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineHeight;
    private readonly byte* _mapping;
    private readonly long _mappedBytes;
    private bool _touched;
    private bool _disposed;

    public MappedFontSource(string path)
    {
        _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        _view = _file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        byte* data = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        _mapping = data;
        _mappedBytes = _view.Capacity + _view.PointerOffset;
        data += _view.PointerOffset;
        if (stbtt_InitFont(_font, data, stbtt_GetFontOffsetForIndex(data, 0)) == 0)
        {
            Dispose();
            throw new InvalidDataException($"{path} is not a font the rasteriser reads");
        }

        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_font, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
        _lineHeight = ascent - descent + lineGap;
    }

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        var scale = stbtt_ScaleForPixelHeight(_font, fontSize);
        ascent = (int)((_ascent * scale) + 0.5f);
        descent = (int)((_descent * scale) - 0.5f);
        lineHeight = (int)((_lineHeight * scale) + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        _touched = true;
        var glyph = stbtt_FindGlyphIndex(_font, codepoint);
        return glyph == 0 ? null : glyph;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        _touched = true;
        var scale = stbtt_ScaleForPixelHeight(_font, fontSize);
        int advanceWidth, leftBearing;
        stbtt_GetGlyphHMetrics(_font, glyphId, &advanceWidth, &leftBearing);
        advance = (int)((advanceWidth * scale) + 0.5f);
        int left, top, right, bottom;
        stbtt_GetGlyphBitmapBox(_font, glyphId, scale, scale, &left, &top, &right, &bottom);
        (x0, y0, x1, y1) = (left, top, right, bottom);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        if (_prepared.Remove((glyphId, fontSize), out var ready) && ready.Width == outWidth && ready.Height == outHeight)
        {
            _preparedUsed = true;
            for (var y = 0; y < outHeight; y++)
                ready.Pixels.AsSpan(y * outWidth, outWidth).CopyTo(buffer.AsSpan(startIndex + (y * outStride), outWidth));
            return;
        }

        fixed (byte* output = &buffer[startIndex])
        {
            Rasterize(glyphId, fontSize, output, outWidth, outHeight, outStride);
        }
    }

    private void Rasterize(int glyphId, float fontSize, byte* output, int width, int height, int stride)
    {
        _touched = true;
        var scale = stbtt_ScaleForPixelHeight(_font, fontSize);
        stbtt_MakeGlyphBitmap(_font, output, width, height, stride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize)
    {
        var key = ((previousGlyphId << 16) | (previousGlyphId >> 16)) ^ glyphId;
        if (!_kernings.TryGetValue(key, out var kerning))
        {
            _touched = true;
            kerning = stbtt_GetGlyphKernAdvance(_font, previousGlyphId, glyphId);
            _kernings[key] = kerning;
        }

        return (int)(kerning * stbtt_ScaleForPixelHeight(_font, fontSize));
    }

    /// <summary>
    /// Rasterises a glyph now, on the calling thread, for <see cref="RasterizeGlyphBitmap"/> to copy when the atlas asks
    /// for it: the same call into the same kind of buffer, so the copy is the bitmap it would have made. Not thread-safe:
    /// done before the source is shared (on the worker that opens the font).
    /// </summary>
    /// <returns>False for a glyph with nothing to draw (a space) or one already prepared.</returns>
    public bool PrepareBitmap(int glyphId, float fontSize)
    {
        if (_prepared.ContainsKey((glyphId, fontSize)))
            return false;
        GetGlyphMetrics(glyphId, fontSize, out _, out var x0, out var y0, out var x1, out var y1);
        var (width, height) = (x1 - x0, y1 - y0);
        if (width <= 0 || height <= 0)
            return false;
        var pixels = new byte[width * height];
        fixed (byte* output = pixels)
        {
            Rasterize(glyphId, fontSize, output, width, height, width);
        }

        _prepared[(glyphId, fontSize)] = new PreparedBitmap(pixels, width, height);
        return true;
    }

    /// <summary>Bitmaps prepared and not asked for yet.</summary>
    public int PreparedCount => _prepared.Count;

    /// <summary>
    /// Once a frame has drawn prepared bitmaps (the screen they were made for is up), drops those it did not ask for:
    /// a text that changed before it was shown, a line for another kind of run.
    /// </summary>
    public void DropUnusedPreparedAfterUse()
    {
        if (!_preparedUsed)
            return;
        _preparedUsed = false;
        _prepared.Clear();
    }

    private sealed record PreparedBitmap(byte[] Pixels, int Width, int Height);

    /// <summary>
    /// Lets go of the file's pages that glyph look-ups and rasterising since the last call brought in: they stay in the system's
    /// file cache and come back on the next glyph that needs them, but a long run of fresh characters no longer keeps
    /// the whole font resident in this process.
    /// </summary>
    public void ReleaseTouchedPages()
    {
        if (!_touched || _disposed || !OperatingSystem.IsLinux())
            return;
        _touched = false;
        _ = MAdvise((nint)_mapping, (nuint)_mappedBytes, DontNeed);
    }

    private const int DontNeed = 4; // MADV_DONTNEED: a clean file page is read again from the file cache when touched

    [DllImport("libc", EntryPoint = "madvise")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int MAdvise(nint address, nuint length, int advice);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}
