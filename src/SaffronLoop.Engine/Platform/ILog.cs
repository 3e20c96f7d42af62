namespace SaffronLoop.Engine;

/// <summary>The engine's log: diagnostics for developers, never shown to the player.</summary>
public interface ILog
{
    void Info(string message);

    void Error(string message);

    void Exception(Exception exception);

    /// <summary>Something degraded but goes on (a missing GPU feature, for one); an information line by default.</summary>
    void Warning(string message) => Info("warning: " + message);
}

/// <summary>Writes log lines to the console only (tests and tools).</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Out.WriteLine(message);

    public void Error(string message) => Console.Error.WriteLine(message);

    public void Exception(Exception exception) => Console.Error.WriteLine(exception.ToString());
}

/// <summary>
/// The desktop log: every line goes to the console and to a log file in the data folder. The file of
/// the previous run is kept next to it (".prev"), so a crash report survives one restart.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "saffron-loop.log";

    private readonly Lock _lock = new();
    private readonly StreamWriter? _writer;
    private readonly bool _echo;

    public FileLog(string directory, bool echoToConsole = true)
    {
        _echo = echoToConsole;
        FilePath = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            if (File.Exists(FilePath))
                File.Move(FilePath, Path.ChangeExtension(FilePath, ".prev.log"), overwrite: true);
            _writer = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // no log file is no reason not to play: say so on the console and go on
            Console.Error.WriteLine($"log file '{FilePath}' cannot be written: {e.Message}");
        }
    }

    public string FilePath { get; }

    public void Info(string message) => Write("INFO ", message, error: false);

    public void Error(string message) => Write("ERROR", message, error: true);

    public void Exception(Exception exception) => Write("ERROR", exception.ToString(), error: true);

    public void Warning(string message) => Write("WARN ", message, error: false);

    private void Write(string level, string message, bool error)
    {
        lock (_lock)
        {
            if (_echo)
                (error ? Console.Error : Console.Out).WriteLine(message);
            _writer?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level} {message}");
        }
    }

    public void Dispose()
    {
        lock (_lock)
            _writer?.Dispose();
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
