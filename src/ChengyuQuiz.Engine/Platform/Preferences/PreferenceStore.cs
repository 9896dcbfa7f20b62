using System.Diagnostics.CodeAnalysis;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Platform;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Engine.Platform.Preferences;

/// <summary>
/// The persistent key-value store of small settings (int, float and string by key).
/// </summary>
/// <remarks>
/// Writes go to memory and mark the store dirty; <see cref="Flush"/> (called by the frame loop at the end of
/// every frame) puts them on disk through a temporary file, an fsync and an atomic rename, so a crash leaves
/// either the old file or the new one, never half of one. Every write also leaves the same text, written the same
/// way, in a copy (<see cref="CopyPath"/>): a file damaged later (a bad sector, a hand edit, a file system that
/// lost the rename) is replaced by that last good copy when the store opens. With <see cref="WriteImmediately"/>
/// every change is flushed at once. A window's loop calls <see cref="FlushInBackground"/> instead: the same text and
/// writes, on a worker, so a frame that saves does not wait out two fsyncs (milliseconds on a fast disk, tens on a
/// slow one). Reading a key of another type gives the default, as an absent key does. Main thread only.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Appended to the file's name for the last good copy.</summary>
    public const string CopySuffix = ".bak";

    private readonly Dictionary<string, PreferenceValue> _values;
    private readonly IClock _clock;
    private bool _dirty;
    private bool _lastWriteFailed;

    // The background writer: the values it is to write next (a copy; the newest wins), whether it is running, and how
    // its last write went, read back on the main thread.
    private readonly Lock _writer = new();
    private Dictionary<string, PreferenceValue>? _queued;
    private Task _writing = Task.CompletedTask;
    private Exception? _backgroundFailure;
    private bool _backgroundWrote;

    /// <param name="folder">A writable folder; created on the first write if missing.</param>
    /// <param name="clock">Names the aside copy of a damaged file; the system clock when absent.</param>
    public PreferenceStore(string folder, IClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        CopyPath = FilePath + CopySuffix;
        _clock = clock ?? SystemClock.Instance;
        _values = Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>The last good copy of the file, rewritten after the file at every write.</summary>
    public string CopyPath { get; }

    /// <summary>What opening the store found on disk.</summary>
    public PreferenceLoad LoadOutcome { get; private set; }

    /// <summary>When true every change is written to disk before the setter returns.</summary>
    public bool WriteImmediately { get; set; }

    /// <summary>True while a change has not reached the disk yet.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_writer)
            {
                return _dirty || _queued != null || !_writing.IsCompleted;
            }
        }
    }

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
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "An explicit flush must reach the disk: it waits for a background write still under way (the quit's, a write-through store's).")]
    public bool Flush()
    {
        _writing.Wait();
        TakeBackgroundOutcome();
        if (!_dirty)
        {
            return true;
        }

        try
        {
            WriteFile(PreferenceFile.Write(_values));
            _dirty = false;
            WriteSucceeded();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(e);
            return false;
        }
    }

    /// <summary>
    /// Hands the pending changes to a worker that writes them as <see cref="Flush"/> does and returns at once; the
    /// next call, or <see cref="Flush"/>, sees how that went (a failed write is logged and pending again).
    /// </summary>
    public void FlushInBackground()
    {
        TakeBackgroundOutcome();
        if (!_dirty)
        {
            return;
        }

        // Copied here, written out there: the frame pays for neither the text nor the disk.
        var values = new Dictionary<string, PreferenceValue>(_values, StringComparer.Ordinal);
        _dirty = false;
        lock (_writer)
        {
            var running = _queued != null || !_writing.IsCompleted;
            _queued = values;
            if (!running)
            {
                _writing = Task.Run(WriteQueued);
            }
        }
    }

    private void WriteQueued()
    {
        while (true)
        {
            Dictionary<string, PreferenceValue> values;
            lock (_writer)
            {
                if (_queued == null)
                {
                    return;
                }

                values = _queued;
                _queued = null;
            }

            Exception? failure = null;
            try
            {
                WriteFile(PreferenceFile.Write(values));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
            }

            lock (_writer)
            {
                _backgroundFailure = failure;
                _backgroundWrote = failure == null;
            }
        }
    }

    private void TakeBackgroundOutcome()
    {
        Exception? failure;
        bool wrote;
        lock (_writer)
        {
            // A newer text on its way decides the outcome.
            if (_queued != null || !_writing.IsCompleted)
            {
                return;
            }

            (failure, wrote) = (_backgroundFailure, _backgroundWrote);
            (_backgroundFailure, _backgroundWrote) = (null, false);
        }

        if (failure != null)
        {
            _dirty = true;
            WriteFailed(failure);
        }
        else if (wrote)
        {
            WriteSucceeded();
        }
    }

    private void WriteSucceeded() => _lastWriteFailed = false;

    private void WriteFailed(Exception e)
    {
        // Logged once per run of failures: a full disk would otherwise log every frame.
        if (!_lastWriteFailed)
        {
            Log.Error($"PreferenceStore: could not write {FilePath}", e);
        }

        _lastWriteFailed = true;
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

    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        SafeFile.WriteAtomically(FilePath, bytes);
        // After the file, so a crash in between leaves the new file and the previous copy, both good.
        SafeFile.WriteAtomically(CopyPath, bytes);
    }

    private Dictionary<string, PreferenceValue> Load()
    {
        // A temporary file is only ever a write that did not finish; the real file is still the last good one.
        SafeFile.TryDelete(FilePath + SafeFile.TempSuffix);
        SafeFile.TryDelete(CopyPath + SafeFile.TempSuffix);

        string damage;
        switch (TryRead(FilePath, out var values, out damage))
        {
            case ReadResult.Read:
                LoadOutcome = PreferenceLoad.Read;
                return values!;
            case ReadResult.Missing:
                // A first launch (or a player who deleted the file to start afresh): the copy is not brought back.
                LoadOutcome = PreferenceLoad.Fresh;
                return Empty();
        }

        var aside = File.Exists(FilePath) ? SafeFile.MoveAside(FilePath, _clock) : null;
        var where = aside == null ? "left in place" : "moved to " + aside;
        if (TryRead(CopyPath, out var copy, out var copyDamage) == ReadResult.Read)
        {
            LoadOutcome = PreferenceLoad.RestoredFromCopy;
            Log.Error($"PreferenceStore: {FilePath} is damaged ({damage}); {where}; replaced by the last good copy {CopyPath}");
            try
            {
                SafeFile.WriteAtomically(FilePath, File.ReadAllBytes(CopyPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The values are in memory; the next flush tries again.
                Log.Error($"PreferenceStore: could not write {FilePath} from its copy", e);
                _dirty = true;
            }

            return copy!;
        }

        LoadOutcome = PreferenceLoad.Lost;
        var copyAside = File.Exists(CopyPath) ? SafeFile.MoveAside(CopyPath, _clock) : null;
        var copyState = copyAside != null ? $"damaged too ({copyDamage}), moved to {copyAside}" : copyDamage;
        Log.Error($"PreferenceStore: {FilePath} is damaged ({damage}); {where}; its last good copy is {copyState}; starting on defaults");
        return Empty();
    }

    private enum ReadResult
    {
        Read,
        Missing,
        Damaged,
    }

    private static ReadResult TryRead(string path, out Dictionary<string, PreferenceValue>? values, out string damage)
    {
        values = null;
        damage = string.Empty;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            damage = "missing";
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damage = "unreadable: " + e.Message;
            return ReadResult.Damaged;
        }

        try
        {
            values = PreferenceFile.Read(bytes);
            return ReadResult.Read;
        }
        catch (InvalidDataException e)
        {
            damage = e.Message;
            return ReadResult.Damaged;
        }
    }

    private static Dictionary<string, PreferenceValue> Empty() => new(StringComparer.Ordinal);

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}

/// <summary>What <see cref="PreferenceStore"/> found when it opened.</summary>
public enum PreferenceLoad
{
    /// <summary>No file yet: a first launch.</summary>
    Fresh,

    /// <summary>The file was read.</summary>
    Read,

    /// <summary>The file was damaged and has been replaced by its last good copy.</summary>
    RestoredFromCopy,

    /// <summary>The file and its copy were both damaged (or the copy missing): the store started on defaults.</summary>
    Lost,
}
