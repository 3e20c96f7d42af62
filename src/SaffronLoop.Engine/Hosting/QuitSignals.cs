using System.Runtime.InteropServices;

namespace SaffronLoop.Engine;

/// <summary>
/// Turns Ctrl-C (SIGINT) and the termination signals SIGTERM and SIGHUP into a normal quit of a runtime, so a
/// player who stops the game from a terminal, logs out or shuts down keeps their progress: the frame loop quits
/// at the end of the current frame, the scenes unload and the settings are saved. A second signal while quitting
/// keeps its default and ends the process at once (for a shutdown that hangs).
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly Runtime _runtime;
    private readonly ConsoleCancelEventHandler _onCancelKey;
    private readonly List<PosixSignalRegistration> _registrations = new(2);

    public QuitSignals(Runtime runtime)
    {
        _runtime = runtime;
        _onCancelKey = OnCancelKey;
        Console.CancelKeyPress += _onCancelKey;
        Register(PosixSignal.SIGTERM);
        Register(PosixSignal.SIGHUP);
    }

    /// <summary>
    /// What every handler does: asks <paramref name="runtime"/> to quit. True when the default action (ending the
    /// process) is to be cancelled; false when a quit was already under way.
    /// </summary>
    internal static bool Request(Runtime runtime, string signal) => runtime.RequestQuitFromAnyThread($"{signal} received");

    private void Register(PosixSignal signal)
    {
        try
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
        catch (PlatformNotSupportedException)
        {
            // the system has no such signal: nothing to handle
        }
    }

    private void OnCancelKey(object? sender, ConsoleCancelEventArgs e) =>
        e.Cancel = Request(_runtime, e.SpecialKey == ConsoleSpecialKey.ControlC ? "SIGINT (Ctrl-C)" : OperatingSystem.IsWindows() ? "Ctrl-Break" : "SIGQUIT");

    private void OnSignal(PosixSignalContext context) => context.Cancel = Request(_runtime, context.Signal.ToString());

    public void Dispose()
    {
        Console.CancelKeyPress -= _onCancelKey;
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }
}
