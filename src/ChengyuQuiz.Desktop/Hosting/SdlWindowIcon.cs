using System.Runtime.InteropServices;
using ChengyuQuiz.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using StbImageSharp;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>The window's icon (title bar, task bar) set through SDL from a PNG, since MonoGame only reads one embedded BMP.</summary>
internal static class SdlWindowIcon
{
    // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on little-endian machines.
    private const uint Rgba32 = 0x16762004;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFn(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowIconFn(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurfaceFn(IntPtr surface);

    /// <summary>The icon's RGBA pixels, decoded off the window's thread; null (logged) when the file is missing or bad.</summary>
    public static IconPixels? Decode(string pngPath)
    {
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(pngPath), ColorComponents.RedGreenBlueAlpha);
            return new IconPixels(image.Data, image.Width, image.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Info($"No window icon: {pngPath} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>True when the icon was set; false (logged) when SDL lacks the functions or refuses the picture.</summary>
    public static bool Set(IntPtr window, IconPixels icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        if (!(NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var library) || NativeLibrary.TryLoad(name, out library))
            || !NativeLibrary.TryGetExport(library, "SDL_CreateRGBSurfaceWithFormatFrom", out var create)
            || !NativeLibrary.TryGetExport(library, "SDL_SetWindowIcon", out var setIcon)
            || !NativeLibrary.TryGetExport(library, "SDL_FreeSurface", out var free))
        {
            Log.Info($"No window icon: {name} lacks the icon functions");
            return false;
        }

        var handle = GCHandle.Alloc(icon.Rgba, GCHandleType.Pinned);
        try
        {
            var surface = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFn>(create)(handle.AddrOfPinnedObject(), icon.Width, icon.Height, 32, icon.Width * 4, Rgba32);
            if (surface == IntPtr.Zero)
            {
                Log.Error("No window icon: SDL refused the picture");
                return false;
            }

            // SDL copies the pixels into the window's icon, so the surface can go at once.
            Marshal.GetDelegateForFunctionPointer<SetWindowIconFn>(setIcon)(window, surface);
            Marshal.GetDelegateForFunctionPointer<FreeSurfaceFn>(free)(surface);
            return true;
        }
        finally
        {
            handle.Free();
        }
    }
}

internal sealed record IconPixels(byte[] Rgba, int Width, int Height);
