using System.Reflection;

namespace ChengyuQuiz.Game;

public static class GameInfo
{
    public const string Name = "ChengyuQuiz";

    /// <summary>The release version stamped into the game's assembly, without the build's commit.</summary>
    public static string Version { get; } = DisplayVersion(
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>"1.2.0+sha" as "1.2.0"; "unknown" when the assembly carries none.</summary>
    public static string DisplayVersion(string? informationalVersion)
    {
        if (string.IsNullOrWhiteSpace(informationalVersion))
            return "unknown";
        var plus = informationalVersion.IndexOf('+', StringComparison.Ordinal);
        return (plus >= 0 ? informationalVersion[..plus] : informationalVersion).Trim();
    }
}
