namespace SaffronLoop.Engine;

/// <summary>The engine's log: diagnostics for developers, never shown to the player.</summary>
public interface ILog
{
    void Info(string message);

    void Error(string message);

    void Exception(Exception exception);
}

/// <summary>Writes log lines to the console only (tests and tools).</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Out.WriteLine(message);

    public void Error(string message) => Console.Error.WriteLine(message);

    public void Exception(Exception exception) => Console.Error.WriteLine(exception.ToString());
}

/// <summary>Static access to the running log, as game code expects.</summary>
public static class Debug
{
    public static void Log(string message) => Runtime.Current.Log.Info(message);

    public static void LogError(string message) => Runtime.Current.Log.Error(message);

    public static void LogException(Exception exception) => Runtime.Current.Log.Exception(exception);
}
