namespace SaffronLoop.Engine;

/// <summary>Quitting: the request (from the game or, through the frame loop, from any thread) and the shutdown.</summary>
public sealed partial class Runtime
{
    /// <summary>Set by <see cref="Application.Quit"/>; hosts end their loop when they see it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when quitting is requested.</summary>
    public event Action? Quitting;

    // set from any thread (a signal handler); the frame loop turns it into RequestQuit on the main thread
    private string? _quitAskedBy;

    /// <summary>
    /// Asks for a normal quit from any thread (the hosts' Ctrl-C and termination signal handlers): at the end of
    /// the current frame the frame loop quits as for <see cref="Application.Quit"/>, so the host stops, the
    /// scenes unload and the settings are saved. <paramref name="source"/> names the asker in the log. False when
    /// a quit was already under way.
    /// </summary>
    public bool RequestQuitFromAnyThread(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Interlocked.CompareExchange(ref _quitAskedBy, source, null) is null && !QuitRequested;
    }

    internal void RequestQuit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>True once <see cref="Shutdown"/> ran (the scenes are unloaded; nothing runs any more).</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Ends this runtime: unloads every scene and stops being current.</summary>
    public void Shutdown()
    {
        IsShutDown = true;
        SceneManager.UnloadAll();
        ShutdownSystems();
        if (s_current == this)
            s_current = null;
        if (s_lastMadeCurrent == this)
            s_lastMadeCurrent = null;
    }
}
