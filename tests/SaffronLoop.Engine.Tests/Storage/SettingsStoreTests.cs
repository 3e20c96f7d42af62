using SaffronLoop.Engine;

namespace SaffronLoop.Engine.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("saffron-settings-").FullName;
    private readonly RecordingLog _log = new();
    private readonly ManualClock _clock = new(new DateTime(2024, 5, 1, 12, 34, 56, DateTimeKind.Utc));

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        var store = SettingsStore.Load(FilePath, _log, _clock);
        store.SetInt("Coins", 120);
        store.SetInt("FreeRewindKey", -1);
        store.SetString("userName", "SNAKE 42 \"ä\" ✕");
        store.SetString("empty", "");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = SettingsStore.Load(FilePath, _log, _clock);
        Assert.Equal(120, again.GetInt("Coins"));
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
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeThroughATemporaryFile()
    {
        var store = SettingsStore.Load(FilePath, _log, _clock);
        store.SetInt("a", 1);
        store.Save();
        // a stale temporary file from a crashed save is neither read nor a problem
        File.WriteAllText(FilePath + ".999.tmp", "{\"half");
        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.Equal(2, SettingsStore.Load(FilePath, _log, _clock).GetInt("a"));
        Assert.Single(Directory.GetFiles(_dir, "*.tmp")); // only the stale one; ours was renamed
    }

    [Fact]
    public void FailedSaveIsReportedAndKeepsValues()
    {
        // the settings path is a folder: the rename cannot succeed
        var blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, SettingsStore.FileName));
        var store = SettingsStore.Load(Path.Combine(blocked, SettingsStore.FileName), _log, _clock);
        store.SetInt("Coins", 3);
        Assert.False(store.Save());
        Assert.Single(_log.Errors);
        Assert.Equal(3, store.GetInt("Coins"));
    }

    [Theory]
    [InlineData("{\"Coins\": 5,")]
    [InlineData("[1, 2]")]
    [InlineData("{\"Coins\": 1.5}")]
    [InlineData("{\"Coins\": true}")]
    [InlineData("\u0000\u0001garbage")]
    public void CorruptFileIsMovedAsideReportedAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);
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
