using System.Diagnostics;
using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// The Playground scene in a real window (run under xvfb-run without a display): frame time, draw calls and bytes
/// allocated per steady frame (goal 0). Vsync is off so the figure is the frame's cost, not the display's rate.
/// </summary>
public static class RenderBench
{
    private const int Warmup = 120;
    private const int Measured = 600;

    public static int Run(string[] args)
    {
        _ = args;
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage.Replace("dotnet run --project src/SaffronLoop.Game", "dotnet run -c Release --project bench/SaffronLoop.Benchmarks -- render", StringComparison.Ordinal));
            return WindowHost.NoDisplayExitCode;
        }
        var times = new double[Measured];
        var draws = new int[Measured];
        long allocStart = 0, allocEnd = 0;
        long last = 0;
        string device = string.Empty;
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, VSync = false, Frames = Warmup + Measured });
        host.Runtime.SceneManager.Register("Playground", PlaygroundVisuals.Add);
        host.Runtime.SceneManager.LoadSceneNow("Playground");
        host.AfterFrame = h =>
        {
            long now = Stopwatch.GetTimestamp();
            int i = h.FramesRun - Warmup - 1;
            if (i == -1)
                device = SystemInfo.GraphicsDeviceVersion;
            if (i == -1)
                allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (i >= 0 && i < Measured)
            {
                times[i] = (now - last) * 1000.0 / Stopwatch.Frequency;
                draws[i] = Graphics.DrawCalls;
            }
            if (i == Measured - 1)
                allocEnd = GC.GetAllocatedBytesForCurrentThread();
            last = now;
        };
        int rc = host.Run();
        if (rc != 0)
            return rc;
        Array.Sort(times);
        Figures.Note(string.Create(CultureInfo.InvariantCulture, $"render at {Graphics.ScreenWidth}x{Graphics.ScreenHeight}, GL {device}, {Measured} frames after {Warmup} warm-up"));
        Figures.Print("render-frame-ms", times[Measured / 2], "F2");
        Figures.Print("render-frame-ms-p90", times[Measured * 9 / 10], "F2");
        Figures.Print("render-draw-calls", draws[Measured - 1], "F0");
        Figures.Print("render-bytes-per-frame", (allocEnd - allocStart) / (double)Measured, "F1");
        return 0;
    }
}
