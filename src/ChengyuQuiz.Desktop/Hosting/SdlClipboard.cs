/*
 * Puts text on the system clipboard by calling SDL's C functions through delegates bound at run
 * time. The first SetText call runs Load through the lazy field, and its result, the bound pair or
 * null, is kept for the life of the process, so a failed lookup is not tried again.
 */
using System.Runtime.InteropServices;
using ChengyuQuiz.Engine.Diagnostics;
using Microsoft.Xna.Framework;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>The window's clipboard through SDL, the library MonoGame's window runs on.</summary>
internal static class SdlClipboard
{
    private static readonly Lazy<Functions?> _functions = new(Load);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetClipboardTextFn(IntPtr utf8);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetErrorFn();

    /// <summary>True when the text is on the clipboard; false (logged) when SDL is missing or refuses it.</summary>
    public static bool SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_functions.Value is not { } f)
        {
            Log.Error("No clipboard: SDL is not loaded");
            return false;
        }

        // SDL expects a zero-terminated UTF-8 string and makes its own copy, so this buffer is
        // still ours and is freed whether or not the call succeeds.
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try
        {
            // SDL returns 0 for success and a negative number for failure.
            if (f.SetClipboardText(utf8) == 0)
                return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }

        Log.Error($"The clipboard refused the text: {Marshal.PtrToStringUTF8(f.GetError())}");
        return false;
    }

    /// <summary>
    /// Gives a result only when both exports are found. The library handle is not released, because
    /// the delegates point into it.
    /// </summary>
    private static Functions? Load()
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        // The copy MonoGame loaded, so the clipboard belongs to its window.
        if ((NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var library) || NativeLibrary.TryLoad(name, out library))
            && NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out var set)
            && NativeLibrary.TryGetExport(library, "SDL_GetError", out var error))
        {
            return new Functions(Marshal.GetDelegateForFunctionPointer<SetClipboardTextFn>(set), Marshal.GetDelegateForFunctionPointer<GetErrorFn>(error));
        }

        Log.Info($"{name} not found: no clipboard");
        return null;
    }

    private sealed record Functions(SetClipboardTextFn SetClipboardText, GetErrorFn GetError);
}
