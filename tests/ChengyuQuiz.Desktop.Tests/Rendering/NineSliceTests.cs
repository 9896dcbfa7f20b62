using System.Numerics;
using ChengyuQuiz.Desktop.Rendering;

namespace ChengyuQuiz.Desktop.Tests.Rendering;

public class NineSliceTests
{
    private readonly Vector2[] m_min = new Vector2[9];
    private readonly Vector2[] m_max = new Vector2[9];
    private readonly UvRect[] m_uv = new UvRect[9];

    [Fact]
    public void CornersKeepTheirSizeAndTheCentreStretches()
    {
        NineSlice.Compute(new Vector2(300, 100), UvRect.Full, new Vector2(64, 64), new SliceBorders(10, 20, 30, 40), 1f, m_min, m_max, m_uv);

        // Row 0 is the top: top-left cell is 10 wide (left border) and 40 high (top border).
        Assert.Equal(new Vector2(-150, 10), m_min[0]);
        Assert.Equal(new Vector2(-140, 50), m_max[0]);
        // Bottom-right cell: 30 wide, 20 high.
        Assert.Equal(new Vector2(120, -50), m_min[8]);
        Assert.Equal(new Vector2(150, -30), m_max[8]);
        // The centre takes the rest.
        Assert.Equal(new Vector2(-140, -30), m_min[4]);
        Assert.Equal(new Vector2(120, 10), m_max[4]);
        // Texture regions follow the borders in pixels, v down.
        Assert.Equal(new UvRect(0, 0, 10f / 64, 40f / 64), m_uv[0]);
        Assert.Equal(new UvRect(1 - (30f / 64), 1 - (20f / 64), 1, 1), m_uv[8]);
    }

    [Fact]
    public void CellsTileTheWholeRectangle()
    {
        NineSlice.Compute(new Vector2(200, 120), new UvRect(0.5f, 0, 0.75f, 0.5f), new Vector2(32, 32), new SliceBorders(8, 8, 8, 8), 2f, m_min, m_max, m_uv);

        var area = 0f;
        for (var i = 0; i < 9; i++)
            area += (m_max[i].X - m_min[i].X) * (m_max[i].Y - m_min[i].Y);
        Assert.Equal(200f * 120f, area, 1e-2f);
        Assert.Equal(0.5f, m_uv[0].U0);
        Assert.Equal(0.75f, m_uv[2].U1);
    }

    [Fact]
    public void BordersShrinkWhenTheRectangleIsSmallerThanBoth()
    {
        NineSlice.Compute(new Vector2(20, 200), UvRect.Full, new Vector2(64, 64), new SliceBorders(20, 20, 20, 20), 1f, m_min, m_max, m_uv);

        Assert.Equal(10f, m_max[0].X - m_min[0].X, 1e-4f);
        Assert.Equal(0f, m_max[1].X - m_min[1].X, 1e-4f);
        Assert.Equal(20f, m_max[0].Y - m_min[0].Y, 1e-4f);
    }
}
