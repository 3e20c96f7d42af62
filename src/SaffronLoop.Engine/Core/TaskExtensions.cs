namespace SaffronLoop.Engine;

/// <summary>Helpers for the game's asynchronous operations.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Lets a task run without awaiting it; if it fails, the exception is logged on the engine log
    /// (a fire-and-forget operation never fails silently).
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            LogFault(task);
            return;
        }
        var runtime = Runtime.HasCurrent ? Runtime.Current : null;
        task.ContinueWith(static (t, state) => LogFault(t, state as Runtime), runtime,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void LogFault(Task task, Runtime? runtime = null)
    {
        if (!task.IsFaulted || task.Exception is null)
            return;
        var log = runtime?.Log ?? (Runtime.HasCurrent ? Runtime.Current.Log : null);
        var e = task.Exception.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        if (log is null)
            Console.Error.WriteLine(e);
        else
            log.Exception(e);
    }
}

/// <summary>Logs exceptions of tasks that failed with nobody observing them.</summary>
internal static class UnobservedTaskLogging
{
    private static int s_installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1)
            return;
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            // raised on the finalizer thread, which has no runtime of its own
            Runtime.CurrentOrLast?.Log.Exception(e.Exception);
            e.SetObserved();
        };
    }
}
