namespace ChengyuQuiz;

/// <summary>
/// "--server URL" and "--online": the online start-up, against URL or against the package description's base URL.
/// </summary>
internal static class OnlineOption
{
    public const string ServerOption = "--server";
    public const string OnlineFlag = "--online";

    public const string Help =
        """
          --server URL        start online against the game server at URL (http or https): the server's
                              configuration, then the account login; headless, game time runs at wall-clock speed
          --online            the same against the package description's server
        """;

    /// <summary>What the command line asked: off, or on with the URL to use (null: the package's).</summary>
    public readonly record struct Choice(bool Online, string? ServerUrl);

    /// <summary>Takes the two options out of the arguments; the rest go to the host.</summary>
    public static string[] Take(string[] args, out Choice choice, out string? error)
    {
        choice = default;
        error = null;
        var rest = new List<string>(args.Length);
        string? url = null;
        var serverGiven = false;
        var onlineGiven = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (arg == OnlineFlag)
            {
                onlineGiven = true;
            }
            else if (arg.StartsWith(ServerOption + "=", StringComparison.Ordinal))
            {
                serverGiven = true;
                url = arg[(ServerOption.Length + 1)..];
            }
            else if (arg == ServerOption)
            {
                serverGiven = true;
                url = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : string.Empty;
            }
            else
            {
                rest.Add(arg);
            }
        }

        if (serverGiven && onlineGiven)
        {
            error = $"{ServerOption} and {OnlineFlag} do not go together: {OnlineFlag} uses the package's server";
        }
        else if (serverGiven)
        {
            if (!TryBaseUrl(url ?? string.Empty, out var baseUrl))
                error = $"{ServerOption} needs an http or https address such as http://127.0.0.1:8080/, not '{url}'";
            else
                choice = new Choice(true, baseUrl);
        }
        else if (onlineGiven)
        {
            choice = new Choice(true, null);
        }

        return [.. rest];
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
