using System.Runtime.InteropServices;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// Whether a window can be seen. Without a display SDL falls back to its offscreen driver and the game would run
/// invisibly, at full speed, until killed.
/// </summary>
public static class DisplayCheck
{
    public const string Advice = "run it in a desktop session or under xvfb-run, or pass --headless";

    /// <summary>Why no window can be shown, judged from the environment before any window is made; null when one can.</summary>
    public static string? MissingDisplay() =>
        MissingDisplay(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable);

    internal static string? MissingDisplay(bool usesX11OrWayland, Func<string, string?> getEnvironment)
    {
        if (!usesX11OrWayland || IsSet(getEnvironment("SDL_VIDEODRIVER")))
            return null;
        if (IsSet(getEnvironment("DISPLAY")) || IsSet(getEnvironment("WAYLAND_DISPLAY")))
            return null;
        return $"No display: neither DISPLAY nor WAYLAND_DISPLAY is set; {Advice}";
    }

    /// <summary>
    /// Why the window SDL made cannot be seen (it fell back to a driver without a screen because the display named in
    /// the environment could not be reached); null when it is on a screen or that driver was asked for.
    /// </summary>
    public static string? InvisibleWindow() =>
        InvisibleWindow(CurrentVideoDriver(), Environment.GetEnvironmentVariable);

    internal static string? InvisibleWindow(string? videoDriver, Func<string, string?> getEnvironment)
    {
        if (videoDriver is not ("offscreen" or "dummy" or "evdev") || IsSet(getEnvironment("SDL_VIDEODRIVER")))
            return null;
        var display = getEnvironment("DISPLAY") ?? getEnvironment("WAYLAND_DISPLAY") ?? "";
        return $"No display: {display} could not be reached (the window system fell back to '{videoDriver}'); {Advice}";
    }

    /// <summary>SDL's video driver in use, once the game's window exists; null when SDL cannot be asked.</summary>
    internal static string? CurrentVideoDriver()
    {
        var sdl = NativeLibraries.Open(SdlLibraryName);
        var getDriver = NativeLibraries.Function<GetStringFn>(sdl, "SDL_GetCurrentVideoDriver");
        return getDriver is null ? null : NativeLibraries.Utf8(getDriver());
    }

    internal static string SdlLibraryName =>
        OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2.dylib" : "libSDL2-2.0.so.0";

    private static bool IsSet(string? value) => !string.IsNullOrEmpty(value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetStringFn();
}
