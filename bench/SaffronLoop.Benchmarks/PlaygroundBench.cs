using System.Diagnostics;
using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// The two snake playgrounds headless at 1/60 s per frame: the whole engine frame with every prop
/// script running (destructibles, coins, the globe's pull on loose bodies, the follow camera and the
/// steering), first with the snake crawling, then with the snake stopped, so that the props' own
/// cost and allocations show apart from the snake's.
/// </summary>
public static class PlaygroundBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        Measure("snake", SnakePlaygroundScene.Name, SnakePlaygroundScene.Build, frames);
        Measure("globe", GlobePlaygroundScene.Name, GlobePlaygroundScene.Build, frames);
        return 0;
    }

    private static void Measure(string tag, string scene, Action<Scene> build, int frames)
    {
        using var host = new HeadlessHost(1f / 60f, new QuietLog());
        host.Runtime.SceneManager.Register(scene, build);
        host.Runtime.SceneManager.LoadSceneNow(scene);
        host.Step(600);
        SnakeScript snake = EngineObject.FindObjectOfType<SnakeScript>()!;
        // a playground snake may run into a rock: keep it crawling for the measurement
        snake.Revive();
        Run(host, frames, out double ms, out double bytes);
        Print($"playground-{tag}-ms-per-frame", ms, "0.000");
        Print($"playground-{tag}-bytes-per-frame", bytes, "0.0");

        snake.MoveEnabled = false;
        host.Step(60);
        Run(host, frames, out ms, out bytes);
        Print($"playground-{tag}-props-ms-per-frame", ms, "0.000");
        Print($"playground-{tag}-props-bytes-per-frame", bytes, "0.0");
    }

    private static void Run(HeadlessHost host, int frames, out double ms, out double bytes)
    {
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        ms = sw.Elapsed.TotalMilliseconds / frames;
    }

    private static void Print(string name, double value, string format) => Figures.Print(name, value, format);

    private sealed class QuietLog : ILog
    {
        public void Info(string message)
        {
        }

        public void Error(string message) => Console.Error.WriteLine(message);

        public void Exception(Exception exception) => Console.Error.WriteLine(exception);
    }
}
