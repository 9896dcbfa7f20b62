using System.Runtime.InteropServices;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// Keeps large native blocks (texture pages in the software renderer, decode buffers) in their own mappings on
/// glibc. Its default threshold rises to the size of each large block freed, after which page-sized blocks come
/// from the heap and stay resident when freed: a run through the idiom pages grew by 40 % that way.
/// </summary>
internal static class LargeBlockMapping
{
    private const int MmapThresholdParam = -3; // M_MMAP_THRESHOLD
    private const int ThresholdBytes = 4 << 20;

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            // A fixed threshold also turns the rising default off.
            if (Mallopt(MmapThresholdParam, ThresholdBytes) == 0)
                Log.Info("The C library kept its own threshold for mapping large blocks");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own rules.
        }
    }

    // DllImport, not LibraryImport: two blittable ints need no generated marshalling (nor unsafe code).
    [DllImport("libc", EntryPoint = "mallopt")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Mallopt(int param, int value);
}
