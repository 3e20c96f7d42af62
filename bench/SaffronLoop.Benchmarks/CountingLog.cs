using SaffronLoop.Engine;

namespace SaffronLoop.Benchmarks;

/// <summary>Drops the game's information lines; counts errors and prints them, so a suite can say its run was clean.</summary>
internal sealed class CountingLog : ILog
{
    public long Errors { get; private set; }

    public void Info(string message)
    {
    }

    public void Error(string message)
    {
        Errors++;
        Console.Error.WriteLine(message);
    }

    public void Exception(Exception exception)
    {
        Errors++;
        Console.Error.WriteLine(exception);
    }
}
