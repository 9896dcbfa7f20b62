/*
 * Checks an address and passes it to the platform's opener as a separate process. Start does the
 * work and returns the process, while Open reduces that to whether one was returned, which says
 * nothing about whether a page appeared.
 */
using System.ComponentModel;
using System.Diagnostics;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>Opens a web address with the desktop's opener (xdg-open, open, the Windows shell); a log line where there is none.</summary>
public static class UrlOpener
{
    public static bool Open(string url) => Start(url, Environment.GetEnvironmentVariable) is not null;

    /// <summary>The opener's process, not waited for; null (logged) when the address or the opener is missing.</summary>
    internal static Process? Start(string url, Func<string, string?> getEnvironment)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Error($"Not opening '{url}': only http, https and mailto addresses are opened");
            return null;
        }

        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            var name = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            if (FindOnPath(name, getEnvironment("PATH")) is not { } opener)
            {
                Log.Error($"Cannot open {uri.AbsoluteUri}: no {name} on this system");
                return null;
            }

            // Without a shell, and with the address as a single list entry, characters such as &
            // reach the opener unsplit.
            start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
        }

        try
        {
            return Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Cannot open {uri.AbsoluteUri}: {e.Message}");
            return null;
        }
    }

    private static string? FindOnPath(string name, string? path)
    {
        // Folders are tried in PATH order and the first match wins; an unset PATH finds nothing.
        // Only existence is tested, so a file that cannot be executed fails later, in Start's
        // catch.
        foreach (var folder in (path ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
                return candidate;
        }

        return null;
    }
}
