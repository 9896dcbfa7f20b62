using System.Numerics;
using ChengyuQuiz.Desktop.Rendering;

namespace ChengyuQuiz.Desktop.Tests.Rendering;

public class CanvasViewportTests
{
    private const float Precision = 1e-3f;

    [Theory]
    [InlineData(540, 960, 0.75f, 0f, 0f)] // the default window: exact fit, no bars
    [InlineData(720, 1280, 1f, 0f, 0f)]
    [InlineData(800, 700, 700f / 1280f, (800f - (720f * 700f / 1280f)) / 2f, 0f)] // bars left and right
    [InlineData(540, 1200, 0.75f, 0f, (1200f - 960f) / 2f)] // bars top and bottom
    [InlineData(1920, 1080, 1080f / 1280f, (1920f - (720f * 1080f / 1280f)) / 2f, 0f)]
    public void FitsTheCanvasKeepingItsAspectRatio(int width, int height, float scale, float offsetX, float offsetY)
    {
        var viewport = new CanvasViewport(720, 1280);

        viewport.Resize(width, height);

        Assert.Equal(scale, viewport.Scale, Precision);
        Assert.Equal(offsetX, viewport.Offset.X, Precision);
        Assert.Equal(offsetY, viewport.Offset.Y, Precision);
        var pixels = viewport.CanvasPixels;
        Assert.True(pixels.Width <= width && pixels.Height <= height);
        Assert.True(Math.Abs((pixels.Width / (float)pixels.Height) - (720f / 1280f)) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 0f, 400f, 350f)] // centre of the canvas at the centre of an 800 x 700 window
    [InlineData(-360f, 640f, 203.125f, 0f)] // top-left corner
    [InlineData(360f, -640f, 596.875f, 700f)] // bottom-right corner: y up on the canvas, down in the window
    public void MapsCanvasPointsToWindowPixels(float cx, float cy, float wx, float wy)
    {
        var viewport = new CanvasViewport(720, 1280);
        viewport.Resize(800, 700);

        var window = viewport.CanvasToWindowPoint(new Vector2(cx, cy));

        Assert.Equal(wx, window.X, Precision);
        Assert.Equal(wy, window.Y, Precision);
        var back = viewport.WindowToCanvasPoint(window);
        Assert.Equal(cx, back.X, Precision);
        Assert.Equal(cy, back.Y, Precision);
    }

    [Fact]
    public void MatrixAgreesWithPointConversion()
    {
        var viewport = new CanvasViewport(720, 1280);
        viewport.Resize(1000, 1300);
        var point = new Vector2(-123.5f, 456.25f);

        var byMatrix = Vector2.Transform(point, viewport.CanvasToWindow);

        var byFunction = viewport.CanvasToWindowPoint(point);
        Assert.Equal(byFunction.X, byMatrix.X, Precision);
        Assert.Equal(byFunction.Y, byMatrix.Y, Precision);
    }

    [Fact]
    public void PointsOnTheBarsAreOutsideTheCanvas()
    {
        var viewport = new CanvasViewport(720, 1280);
        viewport.Resize(800, 700);

        Assert.False(viewport.ContainsCanvasPoint(viewport.WindowToCanvasPoint(new Vector2(100, 350))));
        Assert.True(viewport.ContainsCanvasPoint(viewport.WindowToCanvasPoint(new Vector2(400, 350))));
    }

    [Fact]
    public void MinimisedWindowKeepsThePreviousFit()
    {
        var viewport = new CanvasViewport(720, 1280);
        viewport.Resize(540, 960);

        viewport.Resize(0, 0);

        Assert.Equal(0.75f, viewport.Scale, Precision);
        Assert.Equal(540, viewport.WindowWidth);
    }

    [Fact]
    public void ClipRectangleCoversTheAreaAndIsCutToTheWindow()
    {
        var viewport = new CanvasViewport(720, 1280);
        viewport.Resize(540, 960);

        // A 200 x 100 scroll area whose bottom-left corner is at the canvas centre.
        Assert.Equal(new PixelRect(270, 405, 150, 75), viewport.CanvasRectToPixels(0, 0, 200, 100));
        // Hanging over the right edge of the canvas: cut at the window.
        Assert.Equal(new PixelRect(495, 405, 45, 75), viewport.CanvasRectToPixels(300, 0, 200, 100));
    }
}
