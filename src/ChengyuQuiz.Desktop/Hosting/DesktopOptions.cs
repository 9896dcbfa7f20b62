/*
 * Turns the command line into an immutable record of settings, or into a single message saying why
 * it was refused. Parse walks the arguments once from left to right, and TryTakeValue fetches the
 * value of an option that needs one, moving the shared index when that value is the next argument.
 * The first bad argument ends the walk, and combinations of options are judged only after it. The
 * outcome travels in a DesktopOptionsParseResult, whose factory methods fill either the options or
 * the error.
 */
using System.Globalization;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>What the command line asked of the desktop host.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        """
        usage: ChengyuQuiz [options]
          --headless          run without a window, GPU or sound at a fixed 60 Hz step (600 frames unless --frames)
          --frames N          quit after N frames
          --screenshot FILE   write a PNG of the last frame before quitting (needs a window)
          --script FILE       run a scenario file, or every *.scn in a folder, in name order (may be repeated);
                              exits with 0 when every expect held, 1 when one failed, 2 when a line does not parse
          --data-dir DIR      the writable folder for preferences, the log and downloads
          --log FILE          write the log to FILE instead (a non-empty previous one kept as FILE.prev)
          --help              show this text
        """;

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

    /// <summary>Headless: frames keep their fixed step but are paced at wall-clock speed (the game talks to a server on the real clock).</summary>
    public bool RealTime { get; init; }

    /// <summary>Reads the arguments; an unknown or malformed option yields an error instead of options.</summary>
    public static DesktopOptionsParseResult Parse(IReadOnlyList<string> args)
    {
        // Each option replaces this record with a changed copy, so a repeated option overwrites
        // its earlier value, except --script, which appends.
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=' only: "--log=a=b" gives "--log" and "a=b". The test for more
            // than 2 demands a name after the dashes, so "--=x" stays whole and ends up as an
            // unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            switch (arg)
            {
                // A switch takes no value: "--headless=1" fails this guard and falls through to
                // the unknown option error.
                case "--headless" when inlineValue is null:
                    options = options with { Headless = true };
                    break;
                case "--help" or "-h" when inlineValue is null:
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    // The error variable declared here is in scope for the whole switch block, and
                    // the later cases reuse it.
                    if (!TryTakeValue(args, ref i, inlineValue, out var frameText, out var error))
                        return DesktopOptionsParseResult.Fail(error);
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as does a
                    // number too large for an int; "0" parses but is stopped by the lower bound.
                    if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return DesktopOptionsParseResult.Fail($"--frames needs a whole number of at least 1, not '{frameText}'");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!TryTakeValue(args, ref i, inlineValue, out var shot, out error))
                        return DesktopOptionsParseResult.Fail(error);
                    options = options with { ScreenshotPath = shot };
                    break;
                case "--data-dir":
                    if (!TryTakeValue(args, ref i, inlineValue, out var dataDir, out error))
                        return DesktopOptionsParseResult.Fail(error);
                    options = options with { DataDirectory = dataDir };
                    break;
                case "--script":
                    if (!TryTakeValue(args, ref i, inlineValue, out var script, out error))
                        return DesktopOptionsParseResult.Fail(error);
                    options = options with { Scripts = [.. options.Scripts, script] };
                    break;
                case "--log":
                    if (!TryTakeValue(args, ref i, inlineValue, out var log, out error))
                        return DesktopOptionsParseResult.Fail(error);
                    options = options with { LogPath = log };
                    break;
                default:
                    // Quotes args[i] rather than arg, so the message shows the argument as typed,
                    // with any "=value".
                    return DesktopOptionsParseResult.Fail($"unknown option '{args[i]}'");
            }
        }

        // Checked after the loop so that the order of the options does not matter.
        if (options.Scripts.Count > 0 && (options.Frames is not null || options.ScreenshotPath is not null))
            return DesktopOptionsParseResult.Fail("--script runs until its steps end and takes its own screenshots: --frames and --screenshot do not go with it");

        if (options.Headless && options.ScreenshotPath is not null)
            return DesktopOptionsParseResult.Fail("--screenshot needs a window and cannot be used with --headless");

        return DesktopOptionsParseResult.Success(options);
    }

    /// <summary>
    /// On success, index rests on the last argument consumed, so the loop's own i++ moves on to the
    /// next option.
    /// </summary>
    private static bool TryTakeValue(IReadOnlyList<string> args, ref int index, string? inlineValue, out string value, out string error)
    {
        // Read before index can move, while it still points at the option; for "--log=" this gives
        // "--log".
        var name = args[index].Split('=')[0];
        if (inlineValue is not null)
        {
            value = inlineValue;
        }
        else if (index + 1 < args.Count && !args[index + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // A following argument that starts with "--" is left to be read as an option, so such
            // a value must be written inline, as in "--log=--x". A single dash is accepted:
            // "--frames -5" takes "-5", which the number check then refuses.
            value = args[++index];
        }
        else
        {
            value = "";
        }

        // A missing value, an empty argument and an inline "--log=" all end here with the same
        // message.
        if (value.Length == 0)
        {
            error = $"{name} needs a value";
            return false;
        }

        error = "";
        return true;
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
