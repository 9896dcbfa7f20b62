using System.Numerics;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>
/// Fits the fixed design canvas into a window of any size, keeping its aspect ratio (bars on the long sides).
/// Canvas points have their origin at the centre and y up; window points are pixels from the top-left, y down.
/// </summary>
public sealed class CanvasViewport
{
    public CanvasViewport(float canvasWidth, float canvasHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(canvasWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(canvasHeight);
        CanvasWidth = canvasWidth;
        CanvasHeight = canvasHeight;
        Resize((int)canvasWidth, (int)canvasHeight);
    }

    public float CanvasWidth { get; }

    public float CanvasHeight { get; }

    public int WindowWidth { get; private set; }

    public int WindowHeight { get; private set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; }

    /// <summary>Window pixel of the canvas's top-left corner.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Canvas point to window pixel, for the renderer's view transform.</summary>
    public Matrix4x4 CanvasToWindow { get; private set; }

    /// <summary>Recomputes the fit. A minimised window (zero size) keeps the previous fit.</summary>
    public void Resize(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return;

        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        Scale = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        Offset = new Vector2((windowWidth - (CanvasWidth * Scale)) / 2f, (windowHeight - (CanvasHeight * Scale)) / 2f);
        CanvasToWindow = Matrix4x4.CreateScale(Scale, -Scale, 1f)
            * Matrix4x4.CreateTranslation(Offset.X + (CanvasWidth * Scale / 2f), Offset.Y + (CanvasHeight * Scale / 2f), 0f);
    }

    public Vector2 CanvasToWindowPoint(Vector2 canvasPoint) =>
        new(Offset.X + ((canvasPoint.X + (CanvasWidth / 2f)) * Scale), Offset.Y + (((CanvasHeight / 2f) - canvasPoint.Y) * Scale));

    public Vector2 WindowToCanvasPoint(Vector2 windowPoint) =>
        new(((windowPoint.X - Offset.X) / Scale) - (CanvasWidth / 2f), (CanvasHeight / 2f) - ((windowPoint.Y - Offset.Y) / Scale));

    public bool ContainsCanvasPoint(Vector2 canvasPoint) =>
        MathF.Abs(canvasPoint.X) <= CanvasWidth / 2f && MathF.Abs(canvasPoint.Y) <= CanvasHeight / 2f;

    /// <summary>The window pixels covered by the canvas (the area between the bars).</summary>
    public PixelRect CanvasPixels => CanvasRectToPixels(-CanvasWidth / 2f, -CanvasHeight / 2f, CanvasWidth, CanvasHeight);

    /// <summary>
    /// The window pixels that an axis-aligned canvas rectangle covers, rounded outwards and cut to the window:
    /// the scissor rectangle for clipping a scroll area.
    /// </summary>
    public PixelRect CanvasRectToPixels(float left, float bottom, float width, float height)
    {
        var topLeft = CanvasToWindowPoint(new Vector2(left, bottom + height));
        var bottomRight = CanvasToWindowPoint(new Vector2(left + width, bottom));
        var x0 = Math.Clamp((int)MathF.Floor(topLeft.X + 0.001f), 0, WindowWidth);
        var y0 = Math.Clamp((int)MathF.Floor(topLeft.Y + 0.001f), 0, WindowHeight);
        var x1 = Math.Clamp((int)MathF.Ceiling(bottomRight.X - 0.001f), 0, WindowWidth);
        var y1 = Math.Clamp((int)MathF.Ceiling(bottomRight.Y - 0.001f), 0, WindowHeight);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>A rectangle of whole window pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
