using System.Text;

namespace SaffronLoop.Engine;

/// <summary>The engine's log: diagnostics for developers, never shown to the player.</summary>
public interface ILog
{
    void Info(string message);

    void Error(string message);

    void Exception(Exception exception);

    /// <summary>Something degraded but goes on (a missing GPU feature, for one); an information line by default.</summary>
    void Warning(string message) => Info("warning: " + message);

    /// <summary>An error the player has to know about (settings moved aside or not saved); the desktop log also shows it on the terminal.</summary>
    void Alert(string message) => Error(message);
}

/// <summary>Writes log lines to the console only (tests and tools).</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Out.WriteLine(message);

    public void Error(string message) => Console.Error.WriteLine(message);

    public void Exception(Exception exception) => Console.Error.WriteLine(exception.ToString());
}

/// <summary>
/// The desktop log: every line goes to a log file in the data folder, and to the console only when asked
/// (--verbose); alerts always reach the console. The file of the previous run is kept next to it (".prev"),
/// so a crash report survives one restart. A file stops growing at <see cref="MaxBytes"/>: one line says so,
/// and the rest of the run writes nothing more to it.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "saffron-loop.log";

    /// <summary>The largest log file a run writes.</summary>
    public const long DefaultMaxBytes = 8 * 1024 * 1024;

    private readonly Lock _lock = new();
    private readonly StreamWriter? _writer;
    private readonly bool _echo;
    private long _written;
    private bool _full;

    public FileLog(string directory, bool echoToConsole = false, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        _echo = echoToConsole;
        MaxBytes = maxBytes;
        FilePath = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            // a rename moves whatever has the name (a link too, never its target), and the new file is created
            // exclusively: a link planted under the name is never written through
            if (FileKinds.Of(FilePath, out _) is FileKind.Regular or FileKind.SymbolicLink)
                File.Move(FilePath, Path.ChangeExtension(FilePath, ".prev.log"), overwrite: true);
            _writer = new StreamWriter(new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no log file is no reason not to play: say so on the console and go on
            Console.Error.WriteLine($"log file '{FilePath}' cannot be written: {e.Message}");
        }
    }

    public string FilePath { get; }

    public long MaxBytes { get; }

    public void Info(string message) => Write("INFO ", message, error: false, alert: false);

    public void Error(string message) => Write("ERROR", message, error: true, alert: false);

    public void Exception(Exception exception) => Write("ERROR", exception.ToString(), error: true, alert: false);

    public void Warning(string message) => Write("WARN ", message, error: false, alert: false);

    public void Alert(string message) => Write("ERROR", message, error: true, alert: true);

    /// <summary>An information line that also shows on the terminal (the start line).</summary>
    public void Notice(string message) => Write("INFO ", message, error: false, alert: true);

    private void Write(string level, string message, bool error, bool alert)
    {
        lock (_lock)
        {
            if (_echo || alert)
                (error ? Console.Error : Console.Out).WriteLine(message);
            if (_writer is null || _full)
                return;
            var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}";
            // the line, its newline, and room for the closing line below
            long bytes = Encoding.UTF8.GetByteCount(line) + 1;
            if (_written + bytes + ClosingLineRoom > MaxBytes)
            {
                _full = true;
                line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} WARN  the log file reached its limit of {MaxBytes} bytes; nothing more is written to it until the next run";
                bytes = Encoding.UTF8.GetByteCount(line) + 1;
            }
            try
            {
                _writer.WriteLine(line);
                _written += bytes;
            }
            catch (IOException)
            {
                // a full disk must not stop the game
                _full = true;
            }
        }
    }

    private const int ClosingLineRoom = 160;

    public void Dispose()
    {
        lock (_lock)
        {
            // a line from a late callback goes nowhere instead of throwing
            _full = true;
            _writer?.Dispose();
        }
    }
}

/// <summary>Keeps every line in memory (the headless host's log, so tests can look at what was logged).</summary>
public sealed class RecordingLog : ILog
{
    private readonly Lock _lock = new();
    private readonly List<string> _infos = [];
    private readonly List<string> _errors = [];
    private readonly List<Exception> _exceptions = [];

    /// <summary>Also write errors and exceptions to the console.</summary>
    public bool EchoErrors { get; set; }

    public IReadOnlyList<string> Infos
    {
        get
        {
            lock (_lock)
                return [.. _infos];
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_lock)
                return [.. _errors];
        }
    }

    public IReadOnlyList<Exception> Exceptions
    {
        get
        {
            lock (_lock)
                return [.. _exceptions];
        }
    }

    public void Info(string message)
    {
        lock (_lock)
            _infos.Add(message);
    }

    public void Error(string message)
    {
        lock (_lock)
            _errors.Add(message);
        if (EchoErrors)
            Console.Error.WriteLine(message);
    }

    public void Exception(Exception exception)
    {
        lock (_lock)
            _exceptions.Add(exception);
        if (EchoErrors)
            Console.Error.WriteLine(exception);
    }

    public void Clear()
    {
        lock (_lock)
        {
            _infos.Clear();
            _errors.Clear();
            _exceptions.Clear();
        }
    }
}

/// <summary>Static access to the running log, as game code expects.</summary>
public static class Debug
{
    public static void Log(string message) => Runtime.Current.Log.Info(message);

    public static void LogWarning(string message) => Runtime.Current.Log.Warning(message);

    public static void LogError(string message) => Runtime.Current.Log.Error(message);

    public static void LogException(Exception exception) => Runtime.Current.Log.Exception(exception);
}
