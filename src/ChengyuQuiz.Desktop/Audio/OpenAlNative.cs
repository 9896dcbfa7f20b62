using System.Runtime.InteropServices;
using ChengyuQuiz.Desktop.Hosting;

namespace ChengyuQuiz.Desktop.Audio;

/// <summary>What MonoGame's sound layer does not expose: the device's name, and quiet ALSA while OpenAL probes it.</summary>
internal static class OpenAlNative
{
    private const int DeviceSpecifier = 0x1005;
    private const int AllDevicesSpecifier = 0x1013;

    // Kept for the life of the process: ALSA holds the pointer made from it.
    private static readonly AlsaErrorFn _ignoreAlsaError = static (_, _, _, _, _) => { };
    private static int _alsaSilenced;

    /// <summary>
    /// Sends ALSA's library errors nowhere instead of standard error. Without a sound card OpenAL's ALSA probe
    /// would print a dozen lines that say only what the host's one log line says.
    /// </summary>
    public static void SilenceAlsaErrors()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _alsaSilenced, 1) == 1)
            return;
        var alsa = NativeLibraries.Open("libasound.so.2");
        var setHandler = NativeLibraries.Function<SetAlsaErrorHandlerFn>(alsa, "snd_lib_error_set_handler");
        setHandler?.Invoke(Marshal.GetFunctionPointerForDelegate(_ignoreAlsaError));
    }

    /// <summary>The name of the device the current OpenAL context plays on; null when OpenAL cannot say.</summary>
    public static string? CurrentDeviceName()
    {
        var library = NativeLibraries.Open(
            OperatingSystem.IsWindows() ? "soft_oal.dll" : OperatingSystem.IsMacOS() ? "libopenal.dylib" : "libopenal.so", "libopenal.so.1");
        var currentContext = NativeLibraries.Function<PointerFn>(library, "alcGetCurrentContext");
        var contextsDevice = NativeLibraries.Function<PointerOfFn>(library, "alcGetContextsDevice");
        var getString = NativeLibraries.Function<AlcGetStringFn>(library, "alcGetString");
        if (currentContext is null || contextsDevice is null || getString is null)
            return null;
        var context = currentContext();
        var device = context == 0 ? 0 : contextsDevice(context);
        if (device == 0)
            return null;
        return NativeLibraries.Utf8(getString(device, AllDevicesSpecifier)) is { Length: > 0 } full
            ? full
            : NativeLibraries.Utf8(getString(device, DeviceSpecifier));
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AlsaErrorFn(nint file, int line, nint function, int error, nint format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetAlsaErrorHandlerFn(nint handler);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint PointerFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint PointerOfFn(nint value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint AlcGetStringFn(nint device, int parameter);
}
