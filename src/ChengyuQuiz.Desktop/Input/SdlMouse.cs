using System.Runtime.InteropServices;
using ChengyuQuiz.Engine.Diagnostics;
using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Input;

/// <summary>
/// The mouse as SDL keeps it from the window's own events. MonoGame's <c>Mouse.GetState</c> reads SDL's global
/// state instead, and on X11 that position is cached and stops moving while a button is held (under Xvfb with X
/// pointer events a drag stood still until the release), so the position and button come from here whenever the
/// pointer is over the window or captured by it.
/// </summary>
internal static class SdlMouse
{
    private const uint LeftButtonMask = 1;

    private static readonly Lazy<Functions?> _functions = new(Load);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseStateFn(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetMouseFocusFn();

    /// <summary>Window pixel position and left button; false when SDL is not there or no window has the mouse.</summary>
    public static bool TryGetWindowState(out int x, out int y, out bool leftPressed)
    {
        x = y = 0;
        leftPressed = false;
        if (_functions.Value is not { } f || f.GetMouseFocus() == IntPtr.Zero)
            return false;
        leftPressed = (f.GetMouseState(out x, out y) & LeftButtonMask) != 0;
        return true;
    }

    private static Functions? Load()
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        // The copy MonoGame loaded: same probing as its package, so the same library instance.
        if ((NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var library) || NativeLibrary.TryLoad(name, out library))
            && NativeLibrary.TryGetExport(library, "SDL_GetMouseState", out var state)
            && NativeLibrary.TryGetExport(library, "SDL_GetMouseFocus", out var focus))
        {
            return new Functions(Marshal.GetDelegateForFunctionPointer<GetMouseStateFn>(state), Marshal.GetDelegateForFunctionPointer<GetMouseFocusFn>(focus));
        }

        Log.Info($"{name} not found: the mouse is read through MonoGame's global state");
        return null;
    }

    private sealed record Functions(GetMouseStateFn GetMouseState, GetMouseFocusFn GetMouseFocus);
}
