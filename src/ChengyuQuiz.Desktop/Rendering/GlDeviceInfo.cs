/*
 * Asks the current OpenGL context for its identity, video memory and instancing support, using
 * functions looked up by name through SDL. ReadCurrent binds the basic queries, reads the strings,
 * and passes version and extensions to the helpers that derive the other two facts. OpenGL's error
 * flags are shared state here: they are cleared before the memory query, which relies on them to
 * tell whether it worked.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Engine.Platform;

namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>What the window's OpenGL context says of itself: read once on the render thread, with the context current.</summary>
public sealed record GlDeviceInfo(string Vendor, string Renderer, string Version, int MemoryMegabytes, bool SupportsInstancing)
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    private const uint GlExtensions = 0x1F03;
    private const uint NvxTotalMemoryKb = 0x9048;
    private const int GlxRendererVideoMemoryMesa = 0x8187;

    /// <summary>The engine's device profile from these facts.</summary>
    public GraphicsInfo ToGraphicsInfo() => new(Renderer, MemoryMegabytes, SupportsInstancing, GraphicsApi.OpenGLCore, "OpenGL " + Version);

    /// <summary>The current context's facts; null when OpenGL cannot be asked (no context, no SDL).</summary>
    public static GlDeviceInfo? ReadCurrent()
    {
        var sdl = NativeLibraries.Open(DisplayCheck.SdlLibraryName);
        var getProc = NativeLibraries.Function<GetProcAddressFn>(sdl, "SDL_GL_GetProcAddress");
        if (getProc is null)
            return null;
        var getString = Gl<GetStringFn>(getProc, "glGetString");
        var getInteger = Gl<GetIntegervFn>(getProc, "glGetIntegerv");
        var getError = Gl<GetErrorFn>(getProc, "glGetError");
        if (getString is null || getInteger is null || getError is null)
            return null;

        // glGetString returns null when no context is current, so the version string also serves
        // as the test for one.
        var version = NativeLibraries.Utf8(getString(GlVersion));
        if (version is null)
            return null;
        // A core profile context rejects this query, giving null and an error flag. The list is
        // then empty, and instancing is decided by version alone.
        var extensions = NativeLibraries.Utf8(getString(GlExtensions)) ?? "";
        // An error left by the strings above would otherwise be taken for a failure of the memory
        // query.
        DrainErrors(getError);
        return new GlDeviceInfo(
            NativeLibraries.Utf8(getString(GlVendor)) ?? "",
            NativeLibraries.Utf8(getString(GlRenderer)) ?? "",
            version,
            ReadMemoryMegabytes(getProc, getInteger, getError, extensions),
            SupportsInstancingOn(version, extensions));
    }

    /// <summary>Instanced drawing with per-instance attributes is core from OpenGL 3.3, an extension before.</summary>
    internal static bool SupportsInstancingOn(string version, string extensions)
    {
        var (major, minor) = ParseVersion(version);
        // "3.3" and "4.1" pass by number; "3.2" passes only if the extension is listed.
        return major > 3 || (major == 3 && minor >= 3) || extensions.Contains("GL_ARB_instanced_arrays", StringComparison.Ordinal);
    }

    /// <summary>"4.5 (Compatibility Profile) Mesa 22.3.6" and "OpenGL ES 3.2 ..." both give their first two numbers.</summary>
    internal static (int Major, int Minor) ParseVersion(string version)
    {
        // Skips to the first digit, then takes the run of digits and dots: "OpenGL ES 3.2 ..."
        // starts at index 10 and yields "3.2", so (3, 2). Text without digits gives (0, 0), and
        // "4" gives (4, 0).
        var start = 0;
        while (start < version.Length && !char.IsAsciiDigit(version[start]))
            start++;
        var end = start;
        while (end < version.Length && (char.IsAsciiDigit(version[end]) || version[end] == '.'))
            end++;
        var parts = version[start..end].Split('.');
        var major = parts.Length > 0 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var a) ? a : 0;
        var minor = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 0;
        return (major, minor);
    }

    /// <summary>Total video memory where the driver tells: NVIDIA's extension, else Mesa's renderer query under X11; 0 otherwise.</summary>
    private static int ReadMemoryMegabytes(GetProcAddressFn getProc, GetIntegervFn getInteger, GetErrorFn getError, string extensions)
    {
        if (extensions.Contains("GL_NVX_gpu_memory_info", StringComparison.Ordinal))
        {
            var kb = new int[1];
            getInteger(NvxTotalMemoryKb, kb);
            // The driver answers in kilobytes: 8388608 becomes 8192. An error or a zero falls
            // through to the next source.
            if (getError() == 0 && kb[0] > 0)
                return kb[0] / 1024;
        }

        // Only GLX has this query, and only Mesa's drivers answer it.
        if (DisplayCheck.CurrentVideoDriver() == "x11" && Gl<QueryRendererIntegerFn>(getProc, "glXQueryCurrentRendererIntegerMESA") is { } query)
        {
            var mb = new uint[1];
            // This query reports success as non-zero and already counts in megabytes. The upper
            // bound keeps the cast to int from turning negative.
            if (query(GlxRendererVideoMemoryMesa, mb) != 0 && mb[0] is > 0 and < int.MaxValue)
                return (int)mb[0];
        }

        // Clears whatever a failed query left, so that later OpenGL code does not read it as its
        // own error.
        DrainErrors(getError);
        return 0;
    }

    private static void DrainErrors(GetErrorFn getError)
    {
        // Each call returns and clears one flag. The limit of 16 ends the loop even if the driver
        // keeps reporting an error, as it can without a usable context.
        for (var i = 0; i < 16 && getError() != 0; i++)
        {
        }
    }

    private static T? Gl<T>(GetProcAddressFn getProc, string name)
        where T : Delegate
    {
        // A zero address means the name was not found, and callers treat the resulting null as an
        // unavailable function.
        var address = getProc(name);
        return address == 0 ? null : Marshal.GetDelegateForFunctionPointer<T>(address);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetProcAddressFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// Returns a raw pointer because the driver owns the string; a string return type would make
    /// the marshaller try to free it.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetStringFn(uint name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetIntegervFn(uint name, [Out] int[] values);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetErrorFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int QueryRendererIntegerFn(int attribute, [Out] uint[] value);
}
