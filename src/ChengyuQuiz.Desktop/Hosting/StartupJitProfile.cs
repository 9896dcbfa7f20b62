using System.Runtime;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Desktop.Hosting;

/// <summary>
/// The runtime's multi-core JIT on the window's start. Ready-to-run code leaves out every generic instantiation over
/// types of more than one assembly (a list of the engine's draw items, a dictionary of preference values, the graphics
/// library's texture uploads over bytes): about 200 such methods were compiled on the window's thread in the frame
/// that shows the first screen, about 9 ms of it. The runtime lists the methods a run compiles in a file and, on the
/// next start that names the same file, compiles them ahead on a background thread, so the window's thread finds
/// them ready. A published build may carry a list of its own making beside the program (build/StartupProfile.targets),
/// which a first start copies into the folder; a list written by another build is ignored.
/// </summary>
public static class StartupJitProfile
{
    /// <summary>Starts replaying the last run's list, if any, and recording this run's; the file is written at exit.</summary>
    public static void Start(string folder, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.GetFileName(fileName) != fileName)
            throw new ArgumentException("the profile is a file name in the writable folder, not a path", nameof(fileName));
        try
        {
            Seed(folder, fileName, AppContext.BaseDirectory);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Only start-up speed is lost.
            Log.Info($"The start-up profile in {folder} is not used: {e.Message}");
        }
    }

    /// <summary>Copies the program's own list into <paramref name="folder"/> when the folder has none yet; true when it did.</summary>
    internal static bool Seed(string folder, string fileName, string programFolder)
    {
        var profile = Path.Combine(folder, fileName);
        var seed = Path.Combine(programFolder, fileName);
        if (File.Exists(profile) || !File.Exists(seed))
            return false;
        File.Copy(seed, profile);
        return true;
    }
}
