using System.Globalization;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Game;

namespace ChengyuQuiz;

/// <summary>What the command line asked for the online start-up: off, or on with the URL to use (null: the package's).</summary>
internal readonly record struct OnlineChoice(bool Online, string? ServerUrl);

/// <summary>
/// The launcher's command line: the host's options and the launcher's own in one table, read in one pass. A new
/// option is a row of the table and its reading in <see cref="Read"/>.
/// </summary>
internal sealed record LauncherOptions
{
    public const string DemoOption = "--demo";
    public const string GalleryOption = "--gallery";
    public const string ServerOption = "--server";
    public const string OnlineOption = "--online";
    public const string VideoSecondsOption = "--video-seconds";
    public const string ServerControlOption = "--server-control";

    public static IReadOnlyList<CommandLineOption> Table { get; } =
    [
        .. DesktopOptions.Table,
        new(DemoOption, null, "show the host's demo scene instead of the game"),
        new(GalleryOption, "NAME", $"show one presentation state instead of the game: {string.Join(", ", Gallery.Names)}"),
        new(ServerOption, "URL", "start online against the game server at URL (http or https): the server's\nconfiguration, then the account login; headless, game time runs at wall-clock speed"),
        new(OnlineOption, null, "the same against the package description's server"),
        new(VideoSecondsOption, "N", $"watch time of the rewarded video in seconds (default {HouseAds.kDefaultVideoSeconds}, at least 1)"),
        new(ServerControlOption, "URL", "where scenarios' server steps (server stop, server start) are sent (http, loopback)"),
    ];

    /// <summary>Printed whole with every refused command line and for --help; made then, not on every start.</summary>
    public static string Usage => CommandLine.Usage("ChengyuQuiz", Table);

    public required DesktopOptions Desktop { get; init; }

    public bool ShowDemo { get; init; }

    public string? GalleryName { get; init; }

    public OnlineChoice Online { get; init; }

    public int VideoSeconds { get; init; } = HouseAds.kDefaultVideoSeconds;

    public Uri? ServerControl { get; init; }

    /// <summary>The options, or the reason the command line is refused.</summary>
    public static (LauncherOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var (line, error) = CommandLine.Parse(args, Table);
        return line is null ? (null, error) : Read(line);
    }

    private static (LauncherOptions? Options, string? Error) Read(CommandLine line)
    {
        var desktop = DesktopOptions.Read(line);
        if (desktop.Options is not { } host)
            return (null, desktop.Error);

        var gallery = line.Last(GalleryOption);
        if (gallery is not null && !Gallery.Has(gallery))
            return (null, $"{GalleryOption} needs one of {string.Join(", ", Gallery.Names)}, not '{gallery}'");

        var online = default(OnlineChoice);
        if (line.Last(ServerOption) is { } url)
        {
            if (line.Has(OnlineOption))
                return (null, $"{ServerOption} and {OnlineOption} do not go together: {OnlineOption} uses the package's server");
            if (!TryBaseUrl(url, out var baseUrl))
                return (null, $"{ServerOption} needs an http or https address such as http://127.0.0.1:8080/, not '{url}'");
            online = new OnlineChoice(true, baseUrl);
        }
        else if (line.Has(OnlineOption))
        {
            online = new OnlineChoice(true, null);
        }

        var seconds = HouseAds.kDefaultVideoSeconds;
        if (line.Last(VideoSecondsOption) is { } secondsText
            && (!int.TryParse(secondsText, NumberStyles.None, CultureInfo.InvariantCulture, out seconds) || seconds < 1))
            return (null, $"{VideoSecondsOption} needs a whole number of seconds of at least 1, not '{secondsText}'");

        Uri? control = null;
        if (line.Last(ServerControlOption) is { } controlText)
        {
            // Steps are relative paths, so the base must end with '/'.
            if (!Uri.TryCreate(controlText.EndsWith('/') ? controlText : controlText + "/", UriKind.Absolute, out control)
                || control.Scheme != Uri.UriSchemeHttp || !control.IsLoopback)
                return (null, $"{ServerControlOption} needs an http address on this machine such as http://127.0.0.1:9000/, not '{controlText}'");
        }

        return (new LauncherOptions
        {
            Desktop = host,
            ShowDemo = line.Has(DemoOption),
            GalleryName = gallery,
            Online = online,
            VideoSeconds = seconds,
            ServerControl = control,
        }, null);
    }

    /// <summary>The endpoint paths follow the base URL directly, so it must end with '/'.</summary>
    private static bool TryBaseUrl(string text, out string baseUrl)
    {
        baseUrl = string.Empty;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return false;
        baseUrl = uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
        return true;
    }
}
