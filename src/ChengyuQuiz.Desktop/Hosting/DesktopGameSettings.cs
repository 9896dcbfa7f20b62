namespace ChengyuQuiz.Desktop.Hosting;

public sealed record DesktopGameSettings
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>The window title: the game's application name.</summary>
    public required string Title { get; init; }

    /// <summary>A title still being read; it replaces <see cref="Title"/> before the window is shown.</summary>
    public Task<string>? TitleRead { get; init; }

    /// <summary>The TTF that every text is drawn with.</summary>
    public required string FontPath { get; init; }

    /// <summary>The window icon's PNG; none when null.</summary>
    public string? IconPath { get; init; }

    /// <summary>The texts of the first screen, asked for on the worker that opens the font, whose glyphs it prepares.</summary>
    public Func<IReadOnlyList<Text.TextSample>>? FirstScreenTexts { get; init; }

    /// <summary>The encoded images of the first screen, asked for on a worker as the window is made and decoded there.</summary>
    public Func<IReadOnlyList<Rendering.EncodedImage>>? FirstScreenImages { get; init; }

    public int CanvasWidth { get; init; } = 720;

    public int CanvasHeight { get; init; } = 1280;

    public int WindowWidth { get; init; } = DefaultWindowWidth;

    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>
    /// Where the window's size, position and fullscreen flag are kept between launches (the data folder); none when
    /// null. A kept size replaces <see cref="WindowWidth"/> and <see cref="WindowHeight"/>.
    /// </summary>
    public string? PlacementFolder { get; init; }

    /// <summary>Quit after this many presented frames.</summary>
    public int? Frames { get; init; }

    /// <summary>Write the last frame here as a PNG of the window's size.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Write every frame presented from the first pointer press on into this folder, as frame-NNNNN.png (window
    /// tests look at a drag's frames this way); at most <see cref="MaxRecordedFrames"/>.
    /// </summary>
    public string? RecordFramesFolder { get; init; }

    public const int MaxRecordedFrames = 600;

    /// <summary>Print the wall-clock time of the first presented frame (start-up benchmark).</summary>
    public bool ReportFirstFrame { get; init; }

    /// <summary>Measure CPU time and allocations of every frame and print a summary at exit (frame benchmark).</summary>
    public bool ReportFrameStatistics { get; init; }
}
