namespace SaffronLoop.Engine;

/// <summary>
/// Measures how long the graphics processor takes over the commands issued between <see cref="Begin"/> and
/// <see cref="End"/>, with the context's timer queries. The answer comes some frames later, so the timer keeps a
/// few queries in flight and adds each result up as it arrives; a span begun while all of them still wait is not
/// measured (<see cref="Skipped"/>). Headless, or where the context has no timer queries, nothing is measured.
/// </summary>
public sealed class GpuTimer : IDisposable
{
    private const int InFlight = 8;

    private readonly uint[] _queries = new uint[InFlight];
    private readonly bool[] _pending = new bool[InFlight];
    private IGpuTimerDevice? _device;
    private int _open = -1;

    /// <summary>True when a window's context answers timer queries.</summary>
    public static bool IsSupported => Graphics.Device?.Timers is { IsSupported: true };

    /// <summary>Spans measured so far.</summary>
    public int Samples { get; private set; }

    /// <summary>Spans left out because every query was still waiting for its answer.</summary>
    public int Skipped { get; private set; }

    /// <summary>The measured spans' graphics-processor time added up, in milliseconds.</summary>
    public double TotalMilliseconds { get; private set; }

    /// <summary>The last measured span, in milliseconds.</summary>
    public double LastMilliseconds { get; private set; }

    public double MeanMilliseconds => Samples == 0 ? double.NaN : TotalMilliseconds / Samples;

    public void Begin()
    {
        if (_open >= 0)
            throw new InvalidOperationException("GpuTimer.Begin was called twice without End.");
        var device = Graphics.Device?.Timers;
        if (device is null || !device.IsSupported)
            return;
        if (_device is null)
        {
            _device = device;
            for (int i = 0; i < InFlight; i++)
                _queries[i] = device.CreateQuery();
        }
        Collect();
        for (int i = 0; i < InFlight; i++)
        {
            if (_pending[i])
                continue;
            _open = i;
            _device.BeginElapsed(_queries[i]);
            return;
        }
        Skipped++;
    }

    public void End()
    {
        if (_open < 0 || _device is null)
            return;
        _device.EndElapsed();
        _pending[_open] = true;
        _open = -1;
    }

    /// <summary>Adds up the answers that have arrived (also done by each <see cref="Begin"/>).</summary>
    public void Collect()
    {
        if (_device is null)
            return;
        for (int i = 0; i < InFlight; i++)
        {
            if (!_pending[i] || !_device.TryGetElapsed(_queries[i], out ulong nanoseconds))
                continue;
            _pending[i] = false;
            LastMilliseconds = nanoseconds / 1e6;
            TotalMilliseconds += LastMilliseconds;
            Samples++;
        }
    }

    /// <summary>Forgets what was measured (queries in flight still count when they answer).</summary>
    public void Reset()
    {
        Samples = 0;
        Skipped = 0;
        TotalMilliseconds = 0;
        LastMilliseconds = 0;
    }

    public void Dispose()
    {
        if (_device is null)
            return;
        if (_open >= 0)
            End();
        for (int i = 0; i < InFlight; i++)
            _device.DeleteQuery(_queries[i]);
        _device = null;
    }
}

/// <summary>The timer queries of the GPU backend.</summary>
internal interface IGpuTimerDevice
{
    bool IsSupported { get; }

    uint CreateQuery();

    void BeginElapsed(uint query);

    void EndElapsed();

    bool TryGetElapsed(uint query, out ulong nanoseconds);

    void DeleteQuery(uint query);
}
