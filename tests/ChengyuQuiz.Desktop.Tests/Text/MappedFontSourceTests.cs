using ChengyuQuiz.Desktop.Text;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace ChengyuQuiz.Desktop.Tests.Text;

/// <summary>The shipped font read from its mapping gives what the rasteriser's own loader gives, glyph for glyph.</summary>
public class MappedFontSourceTests
{
    private static readonly string _fontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "LXGWWenKai-Regular.ttf");

    [Fact]
    public void MetricsBitmapsAndKerningMatchTheRasterisersOwnLoader()
    {
        using var mapped = new MappedFontSource(_fontPath);
        using var own = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(_fontPath));
        int? previous = null;
        foreach (var size in (float[])[14f, 24f, 32f, 56f])
        {
            mapped.GetMetricsForSize(size, out var ascent, out var descent, out var lineHeight);
            own.GetMetricsForSize(size, out var ownAscent, out var ownDescent, out var ownLineHeight);
            Assert.Equal((ownAscent, ownDescent, ownLineHeight), (ascent, descent, lineHeight));
            foreach (var c in "成语画龙点睛守株待兔，。Aa1 Wg")
            {
                var glyph = mapped.GetGlyphId(c);
                Assert.Equal(own.GetGlyphId(c), glyph);
                if (glyph is not { } id)
                    continue;
                mapped.GetGlyphMetrics(id, size, out var advance, out var x0, out var y0, out var x1, out var y1);
                own.GetGlyphMetrics(id, size, out var a, out var ox0, out var oy0, out var ox1, out var oy1);
                Assert.Equal((a, ox0, oy0, ox1, oy1), (advance, x0, y0, x1, y1));
                var (width, height) = (x1 - x0, y1 - y0);
                if (width > 0 && height > 0)
                {
                    var bitmap = new byte[width * height];
                    var ownBitmap = new byte[width * height];
                    mapped.RasterizeGlyphBitmap(id, size, bitmap, 0, width, height, width);
                    own.RasterizeGlyphBitmap(id, size, ownBitmap, 0, width, height, width);
                    Assert.Equal(ownBitmap, bitmap);
                }

                if (previous is { } p)
                    Assert.Equal(own.GetGlyphKernAdvance(p, id, size), mapped.GetGlyphKernAdvance(p, id, size));
                previous = id;
            }
        }
    }

    /// <summary>
    /// A bitmap prepared ahead is copied into the atlas's buffer where the rasteriser would have drawn it (its offset,
    /// its stride, the rest of the buffer untouched), byte for byte what it would have drawn; asked for once, it is gone.
    /// </summary>
    [Fact]
    public void APreparedBitmapIsTheBitmapTheRasteriserWouldHaveDrawn()
    {
        using var prepared = new MappedFontSource(_fontPath);
        using var drawn = new MappedFontSource(_fontPath);
        foreach (var (c, size) in (ValueTuple<char, float>[])[('成', 32f), ('语', 24f), ('A', 14f), ('，', 56f)])
        {
            var glyph = prepared.GetGlyphId(c)!.Value;
            Assert.True(prepared.PrepareBitmap(glyph, size));
            Assert.False(prepared.PrepareBitmap(glyph, size));
            prepared.GetGlyphMetrics(glyph, size, out _, out var x0, out var y0, out var x1, out var y1);
            var (width, height, stride, start) = (x1 - x0, y1 - y0, x1 - x0 + 5, 7);
            var fromPrepared = Enumerable.Repeat((byte)0xEE, start + (stride * height)).ToArray();
            var fromRasteriser = (byte[])fromPrepared.Clone();

            prepared.RasterizeGlyphBitmap(glyph, size, fromPrepared, start, width, height, stride);
            drawn.RasterizeGlyphBitmap(glyph, size, fromRasteriser, start, width, height, stride);

            Assert.Equal(fromRasteriser, fromPrepared);
            Assert.Contains(fromPrepared, b => b is not 0 and not 0xEE);
        }

        Assert.Equal(0, prepared.PreparedCount);
        Assert.False(prepared.PrepareBitmap(prepared.GetGlyphId(' ')!.Value, 32f));
    }
}
