using System.Runtime.InteropServices;
using ChengyuQuiz.Engine.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>The window's icon (title bar, task bar) set through SDL from a PNG, since MonoGame only reads one embedded BMP.</summary>
internal static class SdlWindowIcon
{
    // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on little-endian machines, as Color is laid out.
    private const uint Rgba32 = 0x16762004;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateSurfaceFn(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetWindowIconFn(IntPtr window, IntPtr surface);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurfaceFn(IntPtr surface);

    /// <summary>True when the icon was set; false (logged) when the file or SDL is missing. Never throws.</summary>
    public static bool Set(GraphicsDevice device, IntPtr window, string pngPath)
    {
        if (!File.Exists(pngPath))
        {
            Log.Info($"No window icon: {pngPath} not found");
            return false;
        }

        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        if (!(NativeLibrary.TryLoad(name, typeof(Game).Assembly, null, out var library) || NativeLibrary.TryLoad(name, out library))
            || !NativeLibrary.TryGetExport(library, "SDL_CreateRGBSurfaceWithFormatFrom", out var create)
            || !NativeLibrary.TryGetExport(library, "SDL_SetWindowIcon", out var setIcon)
            || !NativeLibrary.TryGetExport(library, "SDL_FreeSurface", out var free))
        {
            Log.Info($"No window icon: {name} lacks the icon functions");
            return false;
        }

        Color[] pixels;
        int width, height;
        try
        {
            using var stream = File.OpenRead(pngPath);
            using var texture = Texture2D.FromStream(device, stream);
            (width, height) = (texture.Width, texture.Height);
            pixels = new Color[width * height];
            texture.GetData(pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"No window icon: {pngPath} could not be read: {e.Message}");
            return false;
        }

        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var surface = Marshal.GetDelegateForFunctionPointer<CreateSurfaceFn>(create)(handle.AddrOfPinnedObject(), width, height, 32, width * 4, Rgba32);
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
