/*
 * Resolves where assets are read from and reports on the hardware the game runs on. The path
 * methods work on the singleton: they build folder strings from GameServices, and
 * GetDownloadingURL tries the two pack folders before falling back to the shipped assets. The
 * static device methods need no instance; they combine GraphicsInfo, runtime facts and the nested
 * DeviceFacts reader into a rank or a text report. GameServices.WritableFolder has to be set
 * before a pack path is first asked for, because those strings are kept.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using ChengyuQuiz.Engine.Platform;
using ChengyuQuiz.Game;

namespace Tindra;

/// <summary>
/// Where files live (the writable folder, the shipped assets, the downloaded packs that override them) and what the
/// device is.
/// </summary>
public sealed class UPlatform : Singleton<UPlatform>
{
    /// <summary>
    /// The three pack paths stay empty until their getter is first called; after that they no
    /// longer follow a change of GameServices.WritableFolder, although WriteablePath does.
    /// </summary>
    private string m_zipPackPath = string.Empty;
    private string m_assetPackPath = string.Empty;
    private string m_gameResPackPath = string.Empty;

    /// <summary>
    /// The writable data folder: the per-user data folder on the desktop (the launcher's --data-dir overrides it),
    /// created when missing. Read anew on every call.
    /// </summary>
    public string WriteablePath
    {
        get
        {
            // The trailing separator goes because callers append parts that start with a slash,
            // such as "/patch/".
            var folder = Path.TrimEndingDirectorySeparator(GameServices.WritableFolder);
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public string GetAssetBundleBaseUrl() => Path.TrimEndingDirectorySeparator(GameServices.ShippedAssetsFolder) + "/";

    public string GetCurPackPlatformStr() => "android-";

    /// <summary>
    /// Reading WriteablePath on the first call also creates the writable folder, but not the
    /// "patch" folder below it.
    /// </summary>
    public string GetZipPackPath() => m_zipPackPath.Length > 0 ? m_zipPackPath : m_zipPackPath = WriteablePath + "/patch/";

    public string GetAssetPackPath() => m_assetPackPath.Length > 0 ? m_assetPackPath : m_assetPackPath = WriteablePath + "/packages/";

    public string GetGameResPackPath() => m_gameResPackPath.Length > 0 ? m_gameResPackPath : m_gameResPackPath = WriteablePath + "/gameres/";

    /// <summary>Where to load one asset file from: a "packages" pack, else a "gameres" pack, else the shipped copy.</summary>
    public string GetDownloadingURL(string assetDir, bool isToLower)
    {
        ArgumentNullException.ThrowIfNull(assetDir);
        if (isToLower)
        {
            // Only the asset part is lowered, never the folder in front of it: "UI/Login.ab" is
            // looked up as "ui/login.ab" under each root, which matters on case-sensitive file
            // systems.
            assetDir = assetDir.ToLowerInvariant();
        }

        var packed = GetAssetPackPath() + assetDir;
        if (File.Exists(packed))
        {
            return packed;
        }

        var gameRes = GetGameResPackPath() + assetDir;
        if (File.Exists(gameRes))
        {
            return gameRes;
        }

        // Returned without an existence check, so a missing asset shows up only when the caller
        // opens the path.
        return GetAssetBundleBaseUrl() + assetDir;
    }

    public static bool IsSupportDevice() => IsSupportedApi(GraphicsInfo.Current.Api);

    public static DeviceRank GetDeviceRank()
    {
        var graphics = GraphicsInfo.Current;
        return RankOf(graphics.SupportsInstancing, graphics.MemoryMegabytes, Environment.ProcessorCount, SystemMemoryMegabytes());
    }

    public static string GetDeviceBasicInfo()
    {
        var graphics = GraphicsInfo.Current;
        var report = new StringBuilder();
        Line(report, "gpuName:", graphics.DeviceName);
        Line(report, "gpuMem:", Number(graphics.MemoryMegabytes));
        Line(report, "gpuSupportIntancing:", graphics.SupportsInstancing ? "True" : "False");
        Line(report, "gpuApi:", graphics.Api.ToString());
        Line(report, "gpuDeviceVersion:", graphics.ApiVersion);
        Line(report, "deviceModel:", DeviceFacts.Model());
        Line(report, "processorType:", DeviceFacts.ProcessorName());
        Line(report, "cpuMem:", Number(SystemMemoryMegabytes()));
        Line(report, "cpuFrequency:", Number(DeviceFacts.ProcessorMegahertz()));
        Line(report, "cpuCoreCount:", Number(Environment.ProcessorCount));
        return report.ToString();
    }

    internal static bool IsSupportedApi(GraphicsApi api) =>
        api is GraphicsApi.Direct3D11 or GraphicsApi.OpenGLES2 or GraphicsApi.OpenGLES3 or GraphicsApi.Metal
            or GraphicsApi.OpenGLCore or GraphicsApi.Direct3D12 or GraphicsApi.Vulkan;

    internal static DeviceRank RankOf(bool supportsInstancing, int graphicsMemoryMegabytes, int processorCount, long systemMemoryMegabytes)
    {
        // Each of the three parts adds its lower or higher figure. The last one drops to 50 only
        // when cores and memory are both small, so 4 cores with 2048 MB still add 100. Without
        // instancing, 256 MB of graphics memory and 8 cores give 100 + 50 + 100 = 250, which is
        // Low; instancing lifts that to 300, which is Mid.
        var score = (supportsInstancing ? 150 : 100)
            + (graphicsMemoryMegabytes < 512 ? 50 : 100)
            + (processorCount < 5 && systemMemoryMegabytes <= 1024 ? 50 : 100);
        if (score is >= 400 and <= 403)
        {
            return DeviceRank.High;
        }

        return score > 279 ? DeviceRank.Mid : DeviceRank.Low;
    }

    /// <summary>
    /// This is the memory available to the garbage collector, which a container limit can make
    /// smaller than the installed amount.
    /// </summary>
    private static long SystemMemoryMegabytes() => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Line(StringBuilder report, string label, string value) => report.Append(label).Append(value).Append('\n');

    /// <summary>Hardware facts .NET does not expose directly; read from the OS where it offers them.</summary>
    private static class DeviceFacts
    {
        public static string Model()
        {
            var product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
            // Where the file is absent, unreadable or blank, the operating system's description
            // stands in.
            return string.IsNullOrWhiteSpace(product) ? RuntimeInformation.OSDescription : product.Trim();
        }

        public static string ProcessorName() =>
            CpuInfoValue("model name")
            ?? Environment.GetEnvironmentVariable("PROCESSOR_IDENTIFIER")
            ?? RuntimeInformation.ProcessArchitecture.ToString();

        /// <summary>
        /// Drops the fraction, so "2399.998" gives 2399; a missing or unparsable value gives 0.
        /// </summary>
        public static int ProcessorMegahertz() =>
            double.TryParse(CpuInfoValue("cpu MHz"), NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz) ? (int)mhz : 0;

        private static string? CpuInfoValue(string key)
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            try
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    var colon = line.IndexOf(':', StringComparison.Ordinal);
                    // The key is compared after trimming because padding precedes the colon. The
                    // first match wins, so on a multi-core machine the value is that of the first
                    // processor listed.
                    if (colon > 0 && line[..colon].Trim() == key)
                    {
                        return line[(colon + 1)..].Trim();
                    }
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
            }

            // A failed read ends here too, so callers treat it like a missing key and use their
            // fallbacks.
            return null;
        }

        private static string? ReadFirstLine(string path)
        {
            try
            {
                return File.Exists(path) ? File.ReadLines(path).FirstOrDefault() : null;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
