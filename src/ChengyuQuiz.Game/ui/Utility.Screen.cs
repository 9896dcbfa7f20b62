using System.Globalization;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Game;

public static partial class Utility
{
    /// <summary>
    /// Writes a PNG of the whole screen into <paramref name="folder"/> (made if missing), named after the local day,
    /// hour, minute and second, unpadded. Returns the file's path, folder + "/" + name; null (logged) when the host
    /// has no screen to read.
    /// </summary>
    public static string? CaptureShotScreen(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var png = ServiceHooks.CaptureScreenPng();
        if (png == null)
        {
            Log.Error("Utility.CaptureShotScreen: the host has no screen to read");
            return null;
        }

        var now = TimeManager.instance.GetDateTime();
        var name = string.Format(CultureInfo.InvariantCulture, "p_w_picpath{0}{1}{2}{3}.png", now.Day, now.Hour, now.Minute, now.Second);
        Directory.CreateDirectory(folder);
        var path = folder + "/" + name;
        File.WriteAllBytes(path, png);
        return path;
    }
}
