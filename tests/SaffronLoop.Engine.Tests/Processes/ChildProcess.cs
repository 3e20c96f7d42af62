using System.Diagnostics;

namespace SaffronLoop.Engine.Tests.Processes;

/// <summary>
/// This test assembly run again as a child process (its entry point runs a probe by name), for what one process
/// cannot show about itself: being killed, losing its display, a second instance.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _errors = [];
    private readonly SemaphoreSlim _lines = new(0);

    private ChildProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (_output)
                _output.Add(e.Data);
            _lines.Release();
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_errors)
                    _errors.Add(e.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    /// <summary>
    /// Starts the probe <paramref name="probe"/> with <paramref name="args"/>, run through <paramref name="launcher"/>
    /// (a command and its arguments, such as setsid or xvfb-run) when given; <paramref name="environment"/> entries
    /// with a null value are removed.
    /// </summary>
    public static ChildProcess Start(string probe, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, IReadOnlyList<string>? launcher = null)
    {
        var psi = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (launcher is { Count: > 0 })
        {
            foreach (var a in launcher.Skip(1))
                psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        psi.ArgumentList.Add(probe);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                psi.Environment.Remove(key);
            else
                psi.Environment[key] = value;
        }
        return new ChildProcess(Process.Start(psi)!);
    }

    public string Output
    {
        get
        {
            lock (_output)
                return string.Join('\n', _output);
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors)
                return string.Join('\n', _errors);
        }
    }

    /// <summary>Waits until the child printed a line starting with <paramref name="prefix"/>; false when it ended or the time ran out first.</summary>
    public bool WaitForLine(string prefix, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (_output)
            {
                if (_output.Exists(l => l.StartsWith(prefix, StringComparison.Ordinal)))
                    return true;
            }
            var left = timeout - clock.Elapsed;
            if (left <= TimeSpan.Zero || (_process.HasExited && _lines.CurrentCount == 0))
                return false;
            _lines.Wait(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>Waits for the end; the exit code, or null when it did not end in time (it is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            return null;
        }
        _process.WaitForExit(); // the rest of its output
        return _process.ExitCode;
    }

    /// <summary>Closes the child's standard input (a probe that waits for it then ends normally).</summary>
    public void CloseInput() => _process.StandardInput.Close();

    /// <summary>SIGKILL on Unix: no handler, no finally runs.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // it had ended
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
