using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace SaffronLoop.Engine;

/// <summary>
/// The persistent key-value settings: integers and strings by key, kept as one JSON object in a file
/// (settings.json in the data folder). Writes go to memory; <see cref="Save"/> writes the file atomically
/// (temporary file, flush to disk, rename), so a crash leaves the old file or the new one, never half of
/// one. A file that cannot be read or parsed is moved aside under a dated name and reported; the store
/// then starts empty; so does one that is no regular file (a folder, a link, a FIFO), one larger than
/// <see cref="MaxFileBytes"/> and one that is not valid UTF-8. Main thread only.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>The largest settings file read (a real one holds a few kilobytes); a larger one counts as corrupt.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    // invalid bytes make the file corrupt (moved aside) instead of being replaced and the original lost on the next save
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly IClock _clock;
    private bool _dirty;

    /// <summary>A store kept at <paramref name="filePath"/>, or in memory only when it is null.</summary>
    public SettingsStore(string? filePath, ILog log, IClock? clock = null)
    {
        FilePath = filePath;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? new SystemClock();
    }

    /// <summary>Opens the store at <paramref name="filePath"/> and reads what it holds.</summary>
    public static SettingsStore Load(string filePath, ILog log, IClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var store = new SettingsStore(filePath, log, clock);
        store.Read();
        return store;
    }

    public string? FilePath { get; }

    /// <summary>Number of successful saves (the in-memory store counts them too).</summary>
    public int SaveCount { get; private set; }

    /// <summary>Where the last corrupt file was moved to, if any.</summary>
    public string? MovedAsidePath { get; private set; }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is int i && i == value)
            return;
        _values[key] = value;
        _dirty = true;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old is string s && s == value)
            return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the store to its file; false (and an error in the log) when that failed; the values stay in memory.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            _dirty = false;
            SaveCount++;
            return true;
        }
        string? tmp = null;
        try
        {
            if (!_dirty && FileKinds.Of(FilePath, out _) == FileKind.Regular)
            {
                SaveCount++;
                return true;
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var bytes = Serialize();
            // a fresh random name, created exclusively: an existing file or a link planted under a guessed name
            // makes the create fail instead of being written through
            tmp = TemporaryPath();
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // rename replaces whatever the name held (a link too, never its target)
            File.Move(tmp, FilePath, overwrite: true);
            tmp = null;
            _dirty = false;
            SaveCount++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Alert($"settings could not be saved to '{FilePath}': {e.Message}");
            if (tmp is not null)
                TryDelete(tmp);
            return false;
        }
    }

    /// <summary>The pattern of this store's temporary files in its folder (what a killed save leaves behind).</summary>
    private string TemporaryPattern => Path.GetFileName(FilePath!) + ".*" + TemporarySuffix;

    private const string TemporarySuffix = ".tmp";

    private string TemporaryPath() => $"{FilePath}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}{TemporarySuffix}";

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            var keys = new List<string>(_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                if (_values[k] is int i)
                    w.WriteNumber(k, i);
                else
                    w.WriteString(k, (string)_values[k]);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Read()
    {
        var path = FilePath!;
        RemoveStaleTemporaryFiles();
        FileKind kind;
        long size;
        try
        {
            kind = FileKinds.Of(path, out size);
        }
        catch (IOException e)
        {
            _log.Alert($"settings file '{path}' cannot be examined ({e.Message}); the game starts with empty settings");
            return;
        }
        switch (kind)
        {
            case FileKind.Missing:
                return;
            case FileKind.Directory:
                MoveAside(path, "is a folder, not a file");
                return;
            case FileKind.SymbolicLink:
                MoveAside(path, "is a symbolic link, not a file");
                return;
            case FileKind.Other:
                MoveAside(path, "is not a regular file");
                return;
        }
        if (size > MaxFileBytes)
        {
            MoveAside(path, $"is too large ({size} bytes; a settings file holds at most {MaxFileBytes} bytes)");
            return;
        }
        string text;
        try
        {
            text = s_strictUtf8.GetString(ReadAtMost(path, MaxFileBytes));
        }
        catch (InvalidDataException e)
        {
            MoveAside(path, e.Message);
            return;
        }
        catch (DecoderFallbackException)
        {
            MoveAside(path, "is not valid UTF-8 text");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(path, $"cannot be read ({e.Message})");
            return;
        }
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        try
        {
            Parse(text);
        }
        // InvalidOperationException: a string escape that is no text (a lone surrogate, "\udc00")
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            MoveAside(path, $"is not a valid settings file ({e.Message})");
        }
    }

    /// <summary>The file's bytes; <see cref="InvalidDataException"/> when it holds more than <paramref name="limit"/> (it may have grown since it was examined).</summary>
    private static byte[] ReadAtMost(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        using var ms = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > limit)
                throw new InvalidDataException($"is too large (more than {limit} bytes)");
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Deletes what killed saves left in the folder. Only the store that holds the folder calls this (the host
    /// session has its lock), so no other save is under way.
    /// </summary>
    private void RemoveStaleTemporaryFiles()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath!));
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
            return;
        int removed = 0;
        try
        {
            foreach (var stale in Directory.EnumerateFileSystemEntries(dir, TemporaryPattern))
            {
                // a folder of that name is not ours; a link is removed itself, never its target
                if (FileKinds.Of(stale, out _) is FileKind.Directory or FileKind.Missing)
                    continue;
                if (TryDelete(stale))
                    removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"stale temporary settings files in '{dir}' could not be listed: {e.Message}");
        }
        if (removed > 0)
            _log.Info($"removed {removed} temporary settings file{(removed == 1 ? "" : "s")} left by an interrupted save");
    }

    private void Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file does not hold a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                    _values[p.Name] = i;
                    break;
                case JsonValueKind.String:
                    _values[p.Name] = p.Value.GetString()!;
                    break;
                default:
                    throw new FormatException($"the value of '{p.Name}' is neither an integer nor a string");
            }
        }
    }

    private void MoveAside(string path, string why)
    {
        var stamp = _clock.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        try
        {
            for (int n = 1; FileKinds.Of(target, out _) != FileKind.Missing; n++)
                target = $"{path}.corrupt-{stamp}-{n}";
            // a rename moves the entry itself: a folder with what is in it, a link without its target
            if (FileKinds.Of(path, out _) == FileKind.Directory)
                Directory.Move(path, target);
            else
                File.Move(path, target);
            MovedAsidePath = target;
            _log.Alert($"settings file '{path}' {why}; it was moved to '{target}' and the game starts with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Alert($"settings file '{path}' {why} and could not be moved aside ({e.Message}); the game starts with empty settings and the next save replaces it");
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a stray temporary file is harmless; the next start tries again
            return false;
        }
    }
}

/// <summary>The running game's settings store, as game code reaches it.</summary>
public static class Settings
{
    private static SettingsStore S => Runtime.Current.Settings;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static bool HasKey(string key) => S.HasKey(key);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    public static bool Save() => S.Save();
}
