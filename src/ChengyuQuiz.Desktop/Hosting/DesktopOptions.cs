using System.Globalization;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>What the command line asked of the desktop host.</summary>
public sealed record DesktopOptions
{
    /// <summary>The host's options; a program that adds its own puts them in one table with these.</summary>
    public static IReadOnlyList<CommandLineOption> Table { get; } =
    [
        new("--headless", null, "run without a window, GPU or sound at a fixed 60 Hz step (600 frames unless --frames)"),
        new("--frames", "N", "quit after N frames"),
        new("--screenshot", "FILE", "write a PNG of the last frame before quitting (needs a window)"),
        new("--script", "FILE", "run a scenario file, or every *.scn in a folder, in name order (may be repeated);\nexits with 0 when every expect held, 1 when one failed, 2 when a line does not parse"),
        new("--data-dir", "DIR", "the writable folder for preferences, the log and downloads"),
        new("--log", "FILE", "write the log to FILE instead (a non-empty previous one kept as FILE.prev)"),
        new("--help", null, "show this text", Alias: "-h"),
    ];

    /// <summary>The usage of the host's options alone.</summary>
    public static string Usage => CommandLine.Usage("ChengyuQuiz", Table);

    public bool Headless { get; init; }

    /// <summary>
    /// Null when --frames was not given, which the --script check in Parse relies on; a parsed
    /// value is at least 1.
    /// </summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? DataDirectory { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Scenario files or folders (--script), in the order given; empty for an ordinary run.</summary>
    public IReadOnlyList<string> Scripts { get; init; } = [];

    public bool ShowHelp { get; init; }

    /// <summary>
    /// A window run of the program's usual start names a file in the writable folder where the methods compiled while
    /// it runs are listed; the next such start compiles them ahead on another core (see <see cref="StartupJitProfile"/>).
    /// Not from the command line: galleries, demos and scenarios start differently and keep none.
    /// </summary>
    public string? StartupProfileName { get; init; }

    /// <summary>
    /// The texts the window's first screen shows, when the program knows them: their glyphs are laid out and rasterised
    /// on the worker that opens the font, beside the window's creation, instead of in the frame that shows them. Asked
    /// for on that worker; it may wait for the program's own start-up work. Not from the command line.
    /// </summary>
    public Func<IReadOnlyList<Text.TextSample>>? FirstScreenTexts { get; init; }

    /// <summary>
    /// The encoded images the window's first screen draws, when the program knows them: they are decoded on workers
    /// while the window is made, and the frame that shows them uploads them instead of waiting for their decode. Asked
    /// for on a worker; it may wait for the program's own start-up work. Not from the command line.
    /// </summary>
    public Func<IReadOnlyList<Rendering.EncodedImage>>? FirstScreenImages { get; init; }

    /// <summary>Headless: frames keep their fixed step but are paced at wall-clock speed (the game talks to a server on the real clock).</summary>
    public bool RealTime { get; init; }

    /// <summary>Reads the arguments; an unknown or malformed option yields an error instead of options.</summary>
    public static DesktopOptionsParseResult Parse(IReadOnlyList<string> args)
    {
        var (line, error) = CommandLine.Parse(args, Table);
        return line is null ? DesktopOptionsParseResult.Fail(error!) : Read(line);
    }

    /// <summary>The host's options out of a command line split by a table that holds <see cref="Table"/>.</summary>
    public static DesktopOptionsParseResult Read(CommandLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        foreach (var name in (string[])["--frames", "--screenshot", "--script", "--data-dir", "--log"])
        {
            if (line.All(name).Any(value => value.Length == 0))
                return DesktopOptionsParseResult.Fail($"{name} needs a value");
        }

        int? frames = null;
        if (line.Last("--frames") is { } frameText)
        {
            if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                return DesktopOptionsParseResult.Fail($"--frames needs a whole number of at least 1, not '{frameText}'");
            frames = count;
        }

        var options = new DesktopOptions
        {
            Headless = line.Has("--headless"),
            ShowHelp = line.Has("--help"),
            Frames = frames,
            ScreenshotPath = line.Last("--screenshot"),
            DataDirectory = line.Last("--data-dir"),
            LogPath = line.Last("--log"),
            Scripts = line.Has("--script") ? [.. line.All("--script")] : [],
        };

        if (options.Scripts.Count > 0 && (options.Frames is not null || options.ScreenshotPath is not null))
            return DesktopOptionsParseResult.Fail("--script runs until its steps end and takes its own screenshots: --frames and --screenshot do not go with it");

        if (options.Headless && options.ScreenshotPath is not null)
            return DesktopOptionsParseResult.Fail("--screenshot needs a window and cannot be used with --headless");

        return DesktopOptionsParseResult.Success(options);
    }
}

/// <summary>Either parsed options or the reason the command line was refused.</summary>
public readonly record struct DesktopOptionsParseResult(DesktopOptions? Options, string? Error)
{
    /// <summary>The exit code for a refused command line.</summary>
    public const int UsageExitCode = 2;

    public bool IsSuccess => Options is not null;

    public static DesktopOptionsParseResult Success(DesktopOptions options) => new(options, null);

    public static DesktopOptionsParseResult Fail(string error) => new(null, error);
}
