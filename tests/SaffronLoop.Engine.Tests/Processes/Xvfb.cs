using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SaffronLoop.Engine.Tests.Processes;

/// <summary>A test that needs a virtual X server; skipped, with the reason, where Xvfb is not installed (.ci/run installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Xvfb.IsInstalled)
            Skip = "Xvfb is not installed here (apt-get install xvfb xauth); .ci/run installs it before the tests";
    }
}

/// <summary>A private Xvfb on a display number it picks itself, stopped (only this one, by its pid) when disposed.</summary>
internal sealed class Xvfb : IDisposable
{
    private readonly Process _server;

    private Xvfb(Process server, int number)
    {
        _server = server;
        Display = ":" + number;
    }

    public static bool IsInstalled => Which("Xvfb") is not null;

    /// <summary>The DISPLAY value of this server.</summary>
    public string Display { get; }

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, tool);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    public static Xvfb Start()
    {
        // -displayfd 1: the server picks a free number and prints it once it accepts clients
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp", "-noreset"])
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLine();
        if (!int.TryParse(line, out int number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException($"Xvfb did not say its display number (it said '{line}')");
        }
        return new Xvfb(server, number);
    }

    /// <summary>Ends the server the way a logout or a dying X server does for its clients.</summary>
    public void Stop()
    {
        if (_server.HasExited)
            return;
        kill(_server.Id, Signal.Term);
        if (!_server.WaitForExit(10_000))
            _server.Kill();
        _server.WaitForExit();
    }

    public void Dispose()
    {
        Stop();
        _server.Dispose();
    }

    /// <summary>A display number no server uses here (no socket, no lock file).</summary>
    public static string UnusedDisplay()
    {
        for (int n = 200; n < 1000; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
                return ":" + n;
        }
        throw new InvalidOperationException("no free display number");
    }

    /// <summary>Sends <paramref name="signal"/> to every process of the group <paramref name="group"/> (what the terminal does on Ctrl-C).</summary>
    public static void SignalGroup(int group, int signal)
    {
        if (kill(-group, signal) != 0)
            throw new InvalidOperationException($"kill(-{group}, {signal}) failed: {Marshal.GetLastPInvokeError()}");
    }

    public static class Signal
    {
        public const int Int = 2;
        public const int Term = 15;
    }

    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
