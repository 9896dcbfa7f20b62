using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Engine.Platform.Preferences;

/// <summary>
/// The persistent key-value store of small settings (int, float and string by key).
/// </summary>
/// <remarks>
/// Writes go to memory and mark the store dirty; <see cref="Flush"/> (called by the frame loop at the end of
/// every frame) puts them on disk through a temporary file, an fsync and an atomic rename, so a crash leaves
/// either the old file or the new one, never half of one. With <see cref="WriteImmediately"/> every change is
/// flushed at once. Reading a key of another type gives the default, as an absent key does.
/// Main thread only.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly IClock _clock;
    private bool _dirty;
    private bool _lastWriteFailed;

    /// <param name="folder">A writable folder; created on the first write if missing.</param>
    /// <param name="clock">Names the aside copy of a damaged file; the system clock when absent.</param>
    public PreferenceStore(string folder, IClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _clock = clock ?? SystemClock.Instance;
        _values = Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>When true every change is written to disk before the setter returns.</summary>
    public bool WriteImmediately { get; set; }

    /// <summary>True while a change has not reached the disk yet.</summary>
    public bool IsDirty => _dirty;

    private string TempPath => FilePath + ".tmp";

    public bool HasKey(string key) => _values.ContainsKey(Check(key));

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Check(key), out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(Check(key)))
        {
            Changed();
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            Changed();
        }
    }

    /// <summary>
    /// Writes pending changes to disk. Never throws: a failed write is logged and stays pending, so the next
    /// flush tries again.
    /// </summary>
    /// <returns>True when nothing is left pending.</returns>
    public bool Flush()
    {
        if (!_dirty)
        {
            return true;
        }

        try
        {
            WriteFile();
            _dirty = false;
            _lastWriteFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged once per run of failures: a full disk would otherwise log every frame.
            if (!_lastWriteFailed)
            {
                Log.Error($"PreferenceStore: could not write {FilePath}", e);
            }

            _lastWriteFailed = true;
            return false;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        if (_values.TryGetValue(Check(key), out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        Changed();
    }

    private void Changed()
    {
        _dirty = true;
        if (WriteImmediately)
        {
            Flush();
        }
    }

    private void WriteFile()
    {
        var bytes = PreferenceFile.Write(_values);
        Directory.CreateDirectory(Folder);
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(TempPath, FilePath, overwrite: true);
    }

    private Dictionary<string, PreferenceValue> Load()
    {
        // A temporary file is only ever a write that did not finish; the real file is still the last good one.
        TryDelete(TempPath);

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PreferenceStore: could not read {FilePath}; starting on defaults", e);
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }

        try
        {
            return PreferenceFile.Read(bytes);
        }
        catch (InvalidDataException e)
        {
            var aside = MoveAside();
            Log.Error($"PreferenceStore: {FilePath} is damaged ({e.Message}); moved to {aside ?? "nowhere (move failed)"}; starting on defaults");
            return new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        }
    }

    private string? MoveAside()
    {
        var stem = $"{FilePath}.corrupt-{_clock.UtcNow:yyyyMMdd-HHmmss}";
        var target = stem;
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{stem}-{n}";
        }

        try
        {
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next write replaces it.
        }
    }

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
