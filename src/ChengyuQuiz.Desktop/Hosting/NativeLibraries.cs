using System.Runtime.InteropServices;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// Opens the native libraries MonoGame ships (SDL, OpenAL) from where MonoGame itself loads them, so a query reaches
/// the very copy it runs on; then the system's copy by name.
/// </summary>
internal static class NativeLibraries
{
    public static nint Open(string fileName, params string[] fallbackNames)
    {
        var candidates = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", fileName),
            Path.Combine(AppContext.BaseDirectory, fileName),
            fileName,
        };
        candidates.AddRange(fallbackNames);
        foreach (var candidate in candidates)
        {
            if ((!Path.IsPathRooted(candidate) || File.Exists(candidate)) && NativeLibrary.TryLoad(candidate, out var handle))
                return handle;
        }

        return 0;
    }

    /// <summary>A function of <paramref name="library"/> as a delegate; null when the library or the export is missing.</summary>
    public static T? Function<T>(nint library, string name)
        where T : Delegate =>
        library != 0 && NativeLibrary.TryGetExport(library, name, out var address) && address != 0
            ? Marshal.GetDelegateForFunctionPointer<T>(address)
            : null;

    public static string? Utf8(nint text) => text == 0 ? null : Marshal.PtrToStringUTF8(text);
}
