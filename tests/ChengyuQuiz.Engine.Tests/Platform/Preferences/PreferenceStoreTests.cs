using System.Text;
using ChengyuQuiz.Engine.Platform.Preferences;
using ChengyuQuiz.Engine.Tests.Platform.Support;
using ChengyuQuiz.Engine.Timing;

namespace ChengyuQuiz.Engine.Tests.Platform.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private PreferenceStore Open() => new(_folder.Path, new ManualClock(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc)));

    [Fact]
    public void AbsentKeysReadTheirDefaults()
    {
        var store = Open();

        Assert.False(store.HasKey("CurLevel"));
        Assert.Equal(0, store.GetInt("CurLevel"));
        Assert.Equal(7, store.GetInt("CurLevel", 7));
        Assert.Equal(0f, store.GetFloat("Volume"));
        Assert.Equal("", store.GetString("Uuid"));
        Assert.Equal("x", store.GetString("Uuid", "x"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void FlushedValuesOfEveryTypeSurviveIntoAFreshStore()
    {
        var store = Open();
        store.SetInt("CurLevel", 42);
        store.SetInt("Negative", int.MinValue);
        store.SetFloat("Volume", 0.1f);
        store.SetFloat("Odd", float.NaN);
        store.SetFloat("Big", float.NegativeInfinity);
        store.SetString("Uuid", "成语-\"quoted\"\n");
        store.SetString("Empty", "");
        Assert.True(store.IsDirty);
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);

        var reopened = Open();
        Assert.Equal(42, reopened.GetInt("CurLevel"));
        Assert.Equal(int.MinValue, reopened.GetInt("Negative"));
        Assert.Equal(0.1f, reopened.GetFloat("Volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("Odd")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("Big"));
        Assert.Equal("成语-\"quoted\"\n", reopened.GetString("Uuid"));
        Assert.True(reopened.HasKey("Empty"));
        Assert.Equal("", reopened.GetString("Empty", "fallback"));
    }

    [Fact]
    public void UnflushedChangesStayInMemoryOnly_ImmediateModeWritesAtOnce()
    {
        var store = Open();
        store.SetInt("CurLevel", 3);
        Assert.False(File.Exists(store.FilePath));
        Assert.Equal(3, store.GetInt("CurLevel"));

        store.WriteImmediately = true;
        store.SetInt("CurTplId", 9);
        Assert.False(store.IsDirty);
        Assert.Equal(9, Open().GetInt("CurTplId"));
        Assert.Equal(3, Open().GetInt("CurLevel"));
    }

    [Fact]
    public void DeleteAndOverwriteAreDurable_AndAKeyHasOneType()
    {
        var store = Open();
        store.SetInt("A", 1);
        store.SetString("B", "b");
        store.SetInt("C", 5);
        store.Flush();

        store.DeleteKey("A");
        store.SetFloat("C", 2.5f);
        store.DeleteKey("Missing");
        store.Flush();

        var reopened = Open();
        Assert.False(reopened.HasKey("A"));
        Assert.Equal("b", reopened.GetString("B"));
        Assert.Equal(2.5f, reopened.GetFloat("C"));
        Assert.Equal(-1, reopened.GetInt("C", -1));

        reopened.DeleteAll();
        reopened.Flush();
        Assert.False(Open().HasKey("B"));
    }

    [Fact]
    public void SettingTheSameValueAgainDoesNotDirtyTheStore()
    {
        var store = Open();
        store.SetInt("A", 1);
        store.Flush();

        store.SetInt("A", 1);
        Assert.False(store.IsDirty);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"CurLevel\": {\"int\": 4")]
    [InlineData("\0\0\0\0\0\0")]
    [InlineData("[1, 2]")]
    [InlineData("{\"CurLevel\": 4}")]
    [InlineData("{\"CurLevel\": {\"int\": \"4\"}}")]
    [InlineData("{\"CurLevel\": {\"int\": 4.5}}")]
    [InlineData("{\"CurLevel\": {\"bool\": true}}")]
    [InlineData("{\"CurLevel\": {\"int\": 4, \"string\": \"x\"}}")]
    public void ADamagedFileIsMovedAsideLoggedAndTheStoreStartsOnDefaults(string content)
    {
        var path = _folder.File(PreferenceStore.FileName);
        File.WriteAllText(path, content, new UTF8Encoding(false));
        using var log = LogCapture.OnThisThread();

        var store = Open();

        Assert.False(store.HasKey("CurLevel"));
        Assert.Equal(PreferenceLoad.Lost, store.LoadOutcome);
        var aside = _folder.File(PreferenceStore.FileName + ".corrupt-20240506-070809");
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(path));
        Assert.Contains(log.Errors, e => e.Contains("damaged", StringComparison.Ordinal) && e.Contains(aside, StringComparison.Ordinal));

        // The store works on: the next write makes a good file again.
        store.SetInt("CurLevel", 2);
        store.Flush();
        Assert.Equal(2, Open().GetInt("CurLevel"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"CurLevel\": {\"int\": 4")]
    [InlineData("{\"CurLevel\": 4}")]
    public void ADamagedFileIsReplacedByTheLastGoodCopyAndTheDamagedOneKept(string content)
    {
        var store = Open();
        store.SetInt("CurLevel", 7);
        store.SetInt("FirstPopView", 1);
        store.Flush();
        Assert.Equal(PreferenceLoad.Fresh, store.LoadOutcome);
        File.WriteAllText(store.FilePath, content, new UTF8Encoding(false));
        using var log = LogCapture.OnThisThread();

        var reopened = Open();

        Assert.Equal(PreferenceLoad.RestoredFromCopy, reopened.LoadOutcome);
        Assert.Equal(7, reopened.GetInt("CurLevel"));
        Assert.Equal(1, reopened.GetInt("FirstPopView"));
        Assert.False(reopened.IsDirty);
        Assert.Equal(content, File.ReadAllText(_folder.File(PreferenceStore.FileName + ".corrupt-20240506-070809")));
        Assert.Contains(log.Errors, e => e.Contains("replaced by the last good copy", StringComparison.Ordinal));
        // The file itself is good again, with no copy needed.
        File.Delete(reopened.CopyPath);
        Assert.Equal(PreferenceLoad.Read, Open().LoadOutcome);
        Assert.Equal(7, Open().GetInt("CurLevel"));
    }

    [Fact]
    public void EveryWriteKeepsTheCopyInStep_SoTheLatestFlushIsWhatComesBack()
    {
        var store = Open();
        for (var level = 1; level <= 3; level++)
        {
            store.SetInt("CurLevel", level);
            store.Flush();
        }

        File.WriteAllText(store.FilePath, "{");

        Assert.Equal(3, Open().GetInt("CurLevel"));
    }

    [Fact]
    public void BothDamagedStartsOnDefaultsAndKeepsBoth_AMissingFileIsAFreshStartWhateverTheCopy()
    {
        var store = Open();
        store.SetInt("CurLevel", 7);
        store.Flush();
        File.WriteAllText(store.FilePath, "{");
        File.WriteAllText(store.CopyPath, "[]");
        using var log = LogCapture.OnThisThread();

        var reopened = Open();

        Assert.Equal(PreferenceLoad.Lost, reopened.LoadOutcome);
        Assert.False(reopened.HasKey("CurLevel"));
        Assert.Equal("{", File.ReadAllText(_folder.File(PreferenceStore.FileName + ".corrupt-20240506-070809")));
        Assert.Equal("[]", File.ReadAllText(_folder.File(PreferenceStore.FileName + PreferenceStore.CopySuffix + ".corrupt-20240506-070809")));
        Assert.Contains(log.Errors, e => e.Contains("starting on defaults", StringComparison.Ordinal));

        // A player who deletes the file to start afresh gets a fresh start, not the copy.
        reopened.SetInt("CurLevel", 9);
        reopened.Flush();
        File.Delete(reopened.FilePath);
        var fresh = Open();
        Assert.Equal(PreferenceLoad.Fresh, fresh.LoadOutcome);
        Assert.False(fresh.HasKey("CurLevel"));
    }

    [Fact]
    public void TwoDamagedFilesInTheSameSecondKeepBothCopies()
    {
        var path = _folder.File(PreferenceStore.FileName);
        File.WriteAllText(path, "bad one");
        Open();
        File.WriteAllText(path, "bad two");
        Open();

        Assert.Equal(2, Directory.GetFiles(_folder.Path, PreferenceStore.FileName + ".corrupt-*").Length);
    }

    [Fact]
    public void ALeftoverTempFileFromACrashedWriteIsIgnoredAndTheOldValueSurvives()
    {
        var store = Open();
        store.SetInt("CurLevel", 5);
        store.Flush();
        // What a crash between the write of the temporary file and its rename leaves behind.
        File.WriteAllText(store.FilePath + ".tmp", "{\"CurLevel\": {\"int\": 6");

        var reopened = Open();

        Assert.Equal(5, reopened.GetInt("CurLevel"));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceAndRetriedByTheNextFlush()
    {
        var store = Open();
        store.SetInt("CurLevel", 8);
        // A folder in the way of the temporary file makes the write fail like a read-only disk would.
        Directory.CreateDirectory(store.FilePath + ".tmp");
        using var log = LogCapture.OnThisThread();

        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.True(store.IsDirty);
        Assert.Single(log.Errors, e => e.Contains("could not write", StringComparison.Ordinal));

        Directory.Delete(store.FilePath + ".tmp");
        Assert.True(store.Flush());
        Assert.Equal(8, Open().GetInt("CurLevel"));
    }

    /// <summary>A window's frames hand their changes to the writer and go on; however they queue up, the newest wins.</summary>
    [Fact]
    public void BackgroundFlushesLandInOrderAndAnExplicitFlushWaitsForThem()
    {
        var store = Open();
        for (var level = 1; level <= 50; level++)
        {
            store.SetInt("CurLevel", level);
            store.SetString("Idiom" + level, "一心一意");
            store.FlushInBackground();
        }

        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        var reopened = Open();
        Assert.Equal(50, reopened.GetInt("CurLevel"));
        Assert.Equal("一心一意", reopened.GetString("Idiom50"));
        Assert.Equal(File.ReadAllText(store.FilePath), File.ReadAllText(store.CopyPath));
    }

    [Fact]
    public void AFailedBackgroundWriteIsLoggedOnceAndPendingAgain()
    {
        var store = Open();
        store.SetInt("CurLevel", 8);
        Directory.CreateDirectory(store.FilePath + ".tmp");
        using var log = LogCapture.OnThisThread();

        store.FlushInBackground();
        Assert.False(store.Flush());
        store.FlushInBackground();
        Assert.False(store.Flush());
        Assert.True(store.IsDirty);
        Assert.Single(log.Errors, e => e.Contains("could not write", StringComparison.Ordinal));

        Directory.Delete(store.FilePath + ".tmp");
        store.FlushInBackground();
        Assert.True(store.Flush());
        Assert.Equal(8, Open().GetInt("CurLevel"));
    }

    [Fact]
    public void TheFolderIsCreatedOnTheFirstWrite()
    {
        var nested = Path.Combine(_folder.Path, "a", "b");
        var store = new PreferenceStore(nested);
        store.SetString("Uuid", "u");
        store.Flush();

        Assert.Equal("u", new PreferenceStore(nested).GetString("Uuid"));
    }
}
