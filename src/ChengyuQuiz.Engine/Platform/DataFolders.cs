namespace ChengyuQuiz.Engine.Platform;

/// <summary>Where the game may write: preferences, logs, downloaded packs.</summary>
public static class DataFolders
{
    /// <summary>
    /// The per-user data folder for <paramref name="appName"/>: $XDG_DATA_HOME or ~/.local/share on Linux,
    /// the local application-data folder elsewhere. The folder is not created.
    /// </summary>
    public static string DefaultWritableFolder(string appName) =>
        DefaultWritableFolder(appName, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>The folder given on the command line when there is one, else <see cref="DefaultWritableFolder(string)"/>.</summary>
    public static string Resolve(string appName, string? overrideFolder) =>
        string.IsNullOrWhiteSpace(overrideFolder) ? DefaultWritableFolder(appName) : Path.GetFullPath(overrideFolder);

    internal static string DefaultWritableFolder(string appName, bool isLinux, Func<string, string?> getEnvironment,
        string home, string localAppData)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (appName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || appName is "." or "..")
        {
            throw new ArgumentException($"'{appName}' is not a folder name.", nameof(appName));
        }

        string root;
        if (isLinux)
        {
            // Relative values are invalid by the XDG rules and must be ignored.
            var xdg = getEnvironment("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }
        else
        {
            root = localAppData;
        }

        return Path.Combine(root, appName);
    }
}
