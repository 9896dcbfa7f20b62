namespace ChengyuQuiz.Engine.Platform;

/// <summary>The desktop systems the game ships for; each keeps per-user data in its own place.</summary>
public enum DesktopPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Where the game may write: preferences, logs, downloaded packs.</summary>
public static class DataFolders
{
    /// <summary>
    /// The per-user data folder for <paramref name="appName"/>: $XDG_DATA_HOME or ~/.local/share on Linux,
    /// %APPDATA% on Windows, ~/Library/Application Support on macOS. The folder is not created.
    /// </summary>
    public static string DefaultWritableFolder(string appName) =>
        DefaultWritableFolder(appName, CurrentPlatform, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>The system this process runs on; anything neither Windows nor macOS is treated as Linux.</summary>
    public static DesktopPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows
        : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS
        : DesktopPlatform.Linux;

    /// <summary>The folder given on the command line when there is one, else <see cref="DefaultWritableFolder(string)"/>.</summary>
    public static string Resolve(string appName, string? overrideFolder) =>
        string.IsNullOrWhiteSpace(overrideFolder) ? DefaultWritableFolder(appName) : Path.GetFullPath(overrideFolder);

    internal static string DefaultWritableFolder(string appName, DesktopPlatform platform, Func<string, string?> getEnvironment,
        string home, string roamingAppData)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (appName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || appName is "." or "..")
        {
            throw new ArgumentException($"'{appName}' is not a folder name.", nameof(appName));
        }

        string root;
        switch (platform)
        {
            case DesktopPlatform.Windows:
                // %APPDATA% roams with the player's profile; the .NET folder lookup is its fallback.
                var appData = getEnvironment("APPDATA");
                root = !string.IsNullOrEmpty(appData) && Path.IsPathRooted(appData) ? appData : roamingAppData;
                break;
            case DesktopPlatform.MacOS:
                root = Path.Combine(home, "Library", "Application Support");
                break;
            default:
                // Relative values are invalid by the XDG rules and must be ignored.
                var xdg = getEnvironment("XDG_DATA_HOME");
                root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
                break;
        }

        return Path.Combine(root, appName);
    }
}
