namespace ChengyuQuiz;

/// <summary>"--server-control URL": where a scenario's server steps go (the test that hosts the server listens there).</summary>
internal static class ServerControlOption
{
    public const string Option = "--server-control";

    public const string Help = "  --server-control URL  where scenarios' server steps (server stop, server start) are sent (http, loopback)";

    /// <summary>Takes the option out of the arguments; <paramref name="url"/> stays null when it is absent.</summary>
    public static string[] Take(string[] args, out Uri? url, out string? error)
    {
        url = null;
        error = null;
        var rest = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            string value;
            if (args[i].StartsWith(Option + "=", StringComparison.Ordinal))
            {
                value = args[i][(Option.Length + 1)..];
            }
            else if (args[i] == Option)
            {
                value = i + 1 < args.Length ? args[++i] : string.Empty;
            }
            else
            {
                rest.Add(args[i]);
                continue;
            }

            // Steps are relative paths, so the base must end with '/'.
            if (Uri.TryCreate(value.EndsWith('/') ? value : value + "/", UriKind.Absolute, out var parsed) && parsed.Scheme == Uri.UriSchemeHttp && parsed.IsLoopback)
            {
                url = parsed;
            }
            else
            {
                error = $"{Option} needs an http address on this machine such as http://127.0.0.1:9000/, not '{value}'";
            }
        }

        return [.. rest];
    }
}
