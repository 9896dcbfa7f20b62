/*
 * Looks for the device id in memory first, then in the kept file, and makes a new one only when
 * both fail. Get drives this order and remembers the result together with its folder. I/O and
 * access errors on the file are logged instead of thrown, so the caller still gets an id.
 */
using System.Security.Cryptography;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Game;

/// <summary>
/// The desktop's stand-in for the device's Android id: 16 random hex digits, made on first use and kept in the
/// writable folder, so every run on that folder sends the same id.
/// </summary>
public sealed class DesktopDeviceId
{
    public const string kFileName = "device-id";
    public const int kLength = 16;

    private string? m_folder;
    private string? m_id;

    public string Get()
    {
        var folder = GameServices.WritableFolder;
        // The remembered id counts only for the folder it came from; after a folder change the
        // file there decides.
        if (m_id != null && m_folder == folder)
        {
            return m_id;
        }

        m_folder = folder;
        m_id = ReadKept() ?? MakeAndKeep();
        return m_id;
    }

    /// <summary>
    /// Uppercase fails: "0123456789abcdef" passes, "0123456789ABCDEF" does not.
    /// </summary>
    public static bool IsWellFormed(string id) => id.Length == kLength && id.All(char.IsAsciiHexDigitLower);

    private static string? ReadKept()
    {
        var path = DesktopFiles.PathOf(kFileName);
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            // Trimming lets a file ending in a newline still pass the exact length check.
            var kept = File.ReadAllText(path).Trim();
            if (IsWellFormed(kept))
            {
                return kept;
            }

            Log.Error($"DesktopDeviceId: {path} holds no device id; a new one replaces it");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DesktopDeviceId: {path} cannot be read ({e.Message}); a new device id is made");
            return null;
        }
    }

    private static string MakeAndKeep()
    {
        // The length counts digits, not bytes: 16 digits carry 64 random bits.
        var id = RandomNumberGenerator.GetHexString(kLength, lowercase: true);
        var path = DesktopFiles.PathOf(kFileName);
        try
        {
            DesktopFiles.WriteAtomically(path, id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DesktopDeviceId: {path} cannot be written ({e.Message}); the device id lasts this run only");
        }

        return id;
    }
}
