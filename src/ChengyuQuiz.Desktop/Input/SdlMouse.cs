using System.Runtime.InteropServices;
using ChengyuQuiz.Engine.Diagnostics;
using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Input;

/// <summary>
/// The mouse as SDL keeps it from the window's own events. MonoGame's <c>Mouse.GetState</c> reads SDL's global
/// state instead, and on X11 that position is cached and stops moving while a button is held (under Xvfb with X
/// pointer events a drag stood still until the release), so the position and button come from here whenever the
/// pointer is over the window or captured by it.
/// An event watch also notes a left press that was released again before the next poll (a touchpad's tap, a fast
/// click): the state alone never shows it, so the frame would miss the click.
/// </summary>
internal static class SdlMouse
{
    private const uint LeftButtonMask = 1;
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const byte LeftButton = 1;

    private static readonly Lazy<Functions?> _functions = new(Load);

    // Kept in a field: SDL holds only the function pointer.
    private static readonly EventWatchFn _watch = OnEvent;
    private static bool _downSincePoll;
    private static (int X, int Y)? _releasedPress;
    private static (int X, int Y) _pressAt;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseStateFn(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetMouseFocusFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatchFn(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(IntPtr filter, IntPtr userData);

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

    /// <summary>
    /// Where a left press was made that has been released again since the last call, if one was; then forgets it.
    /// Events are pumped on the window's thread, which also polls, so the watch and this never run at once.
    /// </summary>
    public static (int X, int Y)? TakeReleasedPress()
    {
        _ = _functions.Value;
        var press = _releasedPress;
        _releasedPress = null;
        _downSincePoll = false;
        return press;
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var type = (uint)Marshal.ReadInt32(sdlEvent);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(sdlEvent, 16) == LeftButton)
        {
            if (type == MouseButtonDown)
            {
                _downSincePoll = true;
                _releasedPress = null;
                _pressAt = (Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24));
            }
            else if (_downSincePoll)
            {
                _releasedPress = _pressAt;
            }
        }

        return 1;
    }

    private static Functions? Load()
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        // The copy MonoGame loaded: same probing as its package, so the same library instance.
        if ((NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var library) || NativeLibrary.TryLoad(name, out library))
            && NativeLibrary.TryGetExport(library, "SDL_GetMouseState", out var state)
            && NativeLibrary.TryGetExport(library, "SDL_GetMouseFocus", out var focus))
        {
            if (NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var addWatch))
                Marshal.GetDelegateForFunctionPointer<AddEventWatchFn>(addWatch)(Marshal.GetFunctionPointerForDelegate(_watch), IntPtr.Zero);
            return new Functions(Marshal.GetDelegateForFunctionPointer<GetMouseStateFn>(state), Marshal.GetDelegateForFunctionPointer<GetMouseFocusFn>(focus));
        }

        Log.Info($"{name} not found: the mouse is read through MonoGame's global state");
        return null;
    }

    private sealed record Functions(GetMouseStateFn GetMouseState, GetMouseFocusFn GetMouseFocus);
}
