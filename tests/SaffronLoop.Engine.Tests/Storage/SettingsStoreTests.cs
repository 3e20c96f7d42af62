/*
 * Runs the settings store against files in a temporary directory: round trips, saving by
 * replacement, and what a load does with a file it can't use. xUnit builds a new instance for each
 * test case, so directory, log and clock are not shared between cases. Most tests load, set
 * values, save and load again, then look at both the values and the directory entries. The log is
 * shared by the loads inside one test, so a check for a single error covers all that ran before
 * it.
 */
namespace SaffronLoop.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("saffron-settings-").FullName;
    private readonly RecordingLog _log = new();
    /// <summary>
    /// The fixed time makes the name of a moved-aside file predictable: 12:34:56 on 2024-05-01
    /// gives the suffix .corrupt-20240501-123456.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2024, 5, 1, 12, 34, 56, DateTimeKind.Utc));

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// Recursive because tests leave links and nested folders behind; xUnit calls it after each
    /// case.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        var store = SettingsStore.Load(FilePath, _log, _clock);
        store.SetInt("Coins", 120);
        store.SetInt("FreeRewindKey", -1);
        store.SetString("userName", "SNAKE 42 \"ä\" ✕");
        store.SetString("empty", "");
        // Set and deleted before the save, so the key must not reach the file.
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = SettingsStore.Load(FilePath, _log, _clock);
        Assert.Equal(120, again.GetInt("Coins"));
        // The default 5 differs from the stored -1, so getting -1 proves the value came from the
        // file.
        Assert.Equal(-1, again.GetInt("FreeRewindKey", 5));
        Assert.Equal("SNAKE 42 \"ä\" ✕", again.GetString("userName"));
        Assert.True(again.HasKey("empty"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal("dflt", again.GetString("missing", "dflt"));
        // a key read with the other type gives the default
        Assert.Equal(0, again.GetInt("userName"));
        Assert.Equal("", again.GetString("Coins"));
        Assert.Empty(_log.Errors);
        // A finished save has renamed its temporary file onto the settings file, so none may
        // remain.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndTheNextStartRemovesWhatKilledSavesLeft()
    {
        var store = SettingsStore.Load(FilePath, _log, _clock);
        store.SetInt("a", 1);
        store.Save();
        // what killed saves leave: old pid-named and new random-named files, one of them a link
        var decoy = Path.Combine(_dir, "decoy.txt");
        File.WriteAllText(decoy, "keep me");
        File.WriteAllText(FilePath + ".999.tmp", "{\"half");
        File.WriteAllText(FilePath + ".0123456789abcdef.tmp", "{");
        File.CreateSymbolicLink(FilePath + ".link.tmp", decoy);
        // Matches the temporary name pattern but is a folder, which the cleanup has to leave
        // alone.
        Directory.CreateDirectory(FilePath + ".folder.tmp");
        // Lacks the settings file's name as its prefix, so the cleanup must not touch it.
        File.WriteAllText(Path.Combine(_dir, "other.tmp"), "not ours");
        store.SetInt("a", 2);
        Assert.True(store.Save());
        // Five entries end in .tmp at this point: two files, the link, the folder and other.tmp. 5
        // - 1 = 4, so one leftover from this save would break the count. It also shows that saving
        // does not clean up; the next load does.
        Assert.Equal(4, Directory.GetFileSystemEntries(_dir, "*.tmp").Length - 1); // ours was renamed: only the strays and other.tmp

        var next = SettingsStore.Load(FilePath, _log, _clock);

        Assert.Equal(2, next.GetInt("a"));
        // Sorted by ordinal value because the file system returns entries in no fixed order.
        Assert.Equal(
            [Path.Combine(_dir, "other.tmp"), FilePath + ".folder.tmp"],
            Directory.GetFileSystemEntries(_dir, "*.tmp").Order(StringComparer.Ordinal));
        // The cleanup deleted the link itself, not the file it points to.
        Assert.Equal("keep me", File.ReadAllText(decoy));
        // The three are the .999, the random-named and the .link entries; the folder is not
        // counted.
        Assert.Contains(_log.Infos, l => l.Contains("removed 3 temporary settings files", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void SaveNeverWritesThroughAPlantedLink()
    {
        var store = SettingsStore.Load(FilePath, _log, _clock);
        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        // links under the old predictable temporary name, and in place of the settings file itself
        var decoy = Path.Combine(_dir, "decoy.txt");
        File.WriteAllText(decoy, "keep me");
        File.CreateSymbolicLink($"{FilePath}.{Environment.ProcessId}.tmp", decoy);
        // A link can't be created over an existing entry, so the real file goes first.
        File.Delete(FilePath);
        File.CreateSymbolicLink(FilePath, decoy);

        store.SetInt("Coins", 2);
        Assert.True(store.Save());

        Assert.Equal("keep me", File.ReadAllText(decoy));
        // LinkTarget is null for an entry that is not a link, so the save replaced the link and
        // did not follow it.
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(2, SettingsStore.Load(FilePath, _log, _clock).GetInt("Coins"));
        // an unchanged store writes too when the file is no longer its own regular file
        File.Delete(FilePath);
        File.CreateSymbolicLink(FilePath, decoy);
        Assert.True(store.Save());
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal("keep me", File.ReadAllText(decoy));
        Assert.Empty(_log.Errors);
    }

    /// <summary>Puts something that is no usable settings file where the file belongs.</summary>
    public static TheoryData<string> ForeignFiles => ["folder", "link", "fifo", "oversized", "invalid-utf8"];

    /// <summary>
    /// Each kind puts a different unusable thing at the settings path, then all share the same
    /// checks: an empty store, one logged error naming the new path, a free original name and an
    /// untouched decoy. The last lines show that the store can still save under the freed name.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignFiles))]
    public async Task ForeignOrOversizedOrUndecodableFileIsMovedAsideAndTheGameStarts(string kind)
    {
        var decoy = Path.Combine(_dir, "decoy.json");
        // Valid settings on purpose: a load that followed the link would return a Coins key, and
        // the empty check below would fail.
        File.WriteAllText(decoy, "{\"Coins\": 99}");
        // Stays null for the kinds whose bytes are not compared afterwards.
        byte[]? original = null;
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(FilePath);
                File.WriteAllText(Path.Combine(FilePath, "inside"), "x");
                break;
            case "link":
                File.CreateSymbolicLink(FilePath, decoy);
                break;
            case "fifo":
                // The load must find the pipe in place, so the test waits until mkfifo has exited.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [FilePath]))
                    mkfifo.WaitForExit();
                break;
            case "oversized":
                using (var fs = File.Create(FilePath))
                {
                    fs.Write("{\"Coins\": 1, \"pad\": \""u8);
                    fs.SetLength(SettingsStore.MaxFileBytes + 1); // sparse: no 16 MB written
                }
                break;
            case "invalid-utf8":
                // "café" in Latin-1: a lenient decoder would keep a U+FFFD and the next save would lose the byte
                original = [.. "{\"userName\": \"caf"u8, 0xE9, .. "\"}"u8];
                File.WriteAllBytes(FilePath, original);
                break;
        }

        // a FIFO used to block the load for ever: give up on it instead of hanging the test run
        var store = await Task.Run(() => SettingsStore.Load(FilePath, _log, _clock)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Empty(store.Keys);
        // The type check also fails on null, so a path is certain from here on.
        var aside = Assert.IsType<string>(store.MovedAsidePath);
        Assert.Contains(aside, Assert.Single(_log.Errors));
        // File.Exists is false for a folder, so both questions are needed to show that the name is
        // free.
        Assert.False(File.Exists(FilePath) || Directory.Exists(FilePath));
        if (kind == "folder")
            Assert.True(File.Exists(Path.Combine(aside, "inside")));
        if (original is not null)
            Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal("{\"Coins\": 99}", File.ReadAllText(decoy));

        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(1, SettingsStore.Load(FilePath, _log, _clock).GetInt("Coins"));
    }

    [Fact]
    public void FailedSaveIsReportedAndKeepsValues()
    {
        // Loading comes before the folder is made; a later load would move the folder aside and
        // the save would then succeed.
        var store = SettingsStore.Load(FilePath, _log, _clock);
        // a folder took the settings file's name while the game ran: the rename cannot succeed
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
        store.SetInt("Coins", 3);
        Assert.False(store.Save());
        Assert.Single(_log.Errors);
        Assert.Equal(3, store.GetInt("Coins"));
        // A save that fails at the rename must still remove its own temporary file.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    /// <summary>
    /// The cases are a truncated object, an array at the root, a fraction, a boolean, text that is
    /// not JSON, and an escaped lone low surrogate, which is plain ASCII in the file but decodes to
    /// no valid string.
    /// </summary>
    [Theory]
    [InlineData("{\"Coins\": 5,")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Coins\": 1.5}")]
    [InlineData("{\"Coins\": true}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"userName\": \"a\\udc00b\"}")]
    public void CorruptFileIsMovedAsideReportedAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
        // Takes the first-choice name, so the load has to add -1 and must not overwrite the older
        // file.
        File.WriteAllText(FilePath + ".corrupt-20240501-123456", "an older one");

        var store = SettingsStore.Load(FilePath, _log, _clock);

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(FilePath));
        var aside = FilePath + ".corrupt-20240501-123456-1";
        Assert.Equal(aside, store.MovedAsidePath);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal("an older one", File.ReadAllText(FilePath + ".corrupt-20240501-123456"));
        Assert.Contains(aside, Assert.Single(_log.Errors));

        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        // A later save leaves the moved-aside copy as it was.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void NullKeysAndValuesAreRejected()
    {
        var store = new SettingsStore(null, _log);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
    }
}
