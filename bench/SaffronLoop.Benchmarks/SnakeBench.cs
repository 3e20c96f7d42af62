using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// The "snake" suite: a snake of target length 10, 100 and 1,000 crawls and turns for 10,000 headless
/// frames; prints time and allocation per frame and the most segment meshes rebuilt in one frame
/// (crawling, and while moving back).
/// </summary>
public static class SnakeBench
{
    private const int Frames = 10_000;
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        _ = args;
        var results = new List<(string Name, double Value)>();
        double baseline = EmptyFrameBytes();
        Figures.Note(string.Create(CultureInfo.InvariantCulture, $"for reference, an empty engine frame allocates {baseline:F1} B (not counted below)"));
        double ms10 = 0, ms1000 = 0;
        long maxMeshes = 0, maxMeshesBack = 0;
        double worstBytes = 0, worstAll = 0;
        foreach (int length in new[] { 10, 100, 1000 })
        {
            var r = Measure(length);
            Figures.Note(string.Create(CultureInfo.InvariantCulture,
                $"length {length}: {r.MsPerFrame:F4} ms/frame ({r.SnakeMsPerFrame:F4} ms in the snake's step), snake step allocates {r.BytesPerFrame:F1} B/frame on average, " +
                $"{r.SteadyBytesPerFrame:F1} B on frames that add no joint, segment or collider ({r.SteadyShare:P0} of frames); " +
                $"{r.Segments} segments, max {r.MaxMeshes} meshes/frame crawling, {r.MaxMeshesBack} moving back, warm-up {r.WarmupSeconds:F1} s"));
            results.Add(($"snake-ms-per-frame-{length}", r.MsPerFrame));
            if (length == 10)
                ms10 = r.MsPerFrame;
            if (length == 1000)
                ms1000 = r.MsPerFrame;
            maxMeshes = Math.Max(maxMeshes, r.MaxMeshes);
            maxMeshesBack = Math.Max(maxMeshesBack, r.MaxMeshesBack);
            worstBytes = Math.Max(worstBytes, r.SteadyBytesPerFrame);
            worstAll = Math.Max(worstAll, r.BytesPerFrame);
        }
        results.Add(("snake-length-ratio", ms1000 / ms10));
        // steady frames: no joint, segment or collider was added (those make objects by design)
        results.Add(("snake-bytes-per-frame", worstBytes));
        results.Add(("snake-bytes-per-frame-with-joints", worstAll));
        results.Add(("snake-max-meshes-per-frame", maxMeshes));
        results.Add(("snake-max-meshes-per-frame-moving-back", maxMeshesBack));
        foreach (var (name, value) in results)
            Figures.Print(name, value, "G6");
        return 0;
    }

    private static double EmptyFrameBytes()
    {
        using var host = new HeadlessHost(FrameTime, new QuietLog());
        host.Step(600);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        host.Step(Frames);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / Frames;
    }

    private readonly record struct Result(double MsPerFrame, double SnakeMsPerFrame, double BytesPerFrame, double SteadyBytesPerFrame, double SteadyShare,
        long MaxMeshes, long MaxMeshesBack, int Segments, double WarmupSeconds);

    private static Result Measure(int length)
    {
        using var host = new HeadlessHost(FrameTime, new QuietLog());
        Layers.Name(host.Runtime.Layers);
        var shader = Shader.Find("Standard")!;
        var go = new GameObject("Snake") { Layer = LayerMask.NameToLayer("Snake") };
        var snake = go.AddComponent<SnakeScript>();
        snake.bodyMaterial = new Material(shader);
        snake.headMaterials = [new Material(shader)];
        snake.headMesh = new Mesh();
        snake.SnakeLength = length;
        host.Step();

        // lay the whole body out at play speed, steering as below
        var warm = Stopwatch.StartNew();
        int frame = 0;
        while (snake.ActualSnakeLength < length * 0.999 && !snake.IsDead)
        {
            Steer(snake, frame++);
            host.Step();
        }
        warm.Stop();
        if (snake.IsDead)
            throw new InvalidOperationException("The benchmark snake bit itself during warm-up.");

        // warm the measured path once more so the JIT and the shared buffers are settled
        for (int i = 0; i < 600; i++)
        {
            Steer(snake, frame++);
            host.Step();
        }

        // The snake's frame step is called here instead of from its Update, so its own
        // allocations and time can be told apart from the engine's frame around it.
        snake.MoveEnabled = false;
        long maxMeshes = 0;
        long steadyBytes = 0, bytes = 0;
        int steadyFrames = 0;
        long snakeTicks = 0;
        GC.Collect();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            Steer(snake, frame++);
            long m0 = SnakeSegment.MeshBuilds;
            int points = snake.FirstSegment.PointCount;
            int segments = snake.Segments.Count;
            long made = SnakeSegmentCollider.Made;
            long t0 = Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            snake.Move(FrameTime, true);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            snakeTicks += Stopwatch.GetTimestamp() - t0;
            host.Step();
            bytes += b1 - b0;
            if (snake.FirstSegment.PointCount == points && snake.Segments.Count == segments && SnakeSegmentCollider.Made == made)
            {
                steadyBytes += b1 - b0;
                steadyFrames++;
            }
            maxMeshes = Math.Max(maxMeshes, SnakeSegment.MeshBuilds - m0);
        }
        sw.Stop();
        if (snake.IsDead)
            throw new InvalidOperationException("The benchmark snake bit itself.");
        int segs = snake.Segments.Count;

        // moving back, as the rewind does: one frame's distance at a time
        snake.MoveEnabled = false;
        long maxBack = 0;
        for (int i = 0; i < 600 && snake.ActualSnakeLength >= 2; i++)
        {
            long m0 = SnakeSegment.MeshBuilds;
            snake.MoveBack(FrameTime * 2f);
            host.Step();
            maxBack = Math.Max(maxBack, SnakeSegment.MeshBuilds - m0);
        }

        return new Result(sw.Elapsed.TotalMilliseconds / Frames, snakeTicks * 1000.0 / Stopwatch.Frequency / Frames, (double)bytes / Frames,
            steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0, (double)steadyFrames / Frames, maxMeshes, maxBack, segs, warm.Elapsed.TotalSeconds);
    }

    private static int s_firstTurn = 1;
    private static int s_firstLeg = 20;

    /// <summary>
    /// Weaving plus an S-bend every three seconds (turn one way, then the other). The first leg
    /// turns towards heading 0 and is a little longer when the heading has drifted, so the path
    /// keeps its overall direction and even a 1,000-unit body never crosses itself.
    /// </summary>
    private static void Steer(SnakeScript snake, int frame)
    {
        int t = frame % 180;
        if (t == 0)
        {
            double h = snake.SnakeDirection > 180 ? snake.SnakeDirection - 360 : snake.SnakeDirection;
            s_firstTurn = h > 0 ? -1 : 1;
            s_firstLeg = Math.Abs(h) > 3 ? 24 : 20;
        }
        int dir = t < s_firstLeg ? s_firstTurn : t < s_firstLeg + 20 ? -s_firstTurn : 0;
        if (dir == 0)
            return;
        snake.SnakeDirection += 171.88734 * dir * FrameTime;
        snake.SnakingAnimation = dir;
    }

    private sealed class QuietLog : ILog
    {
        public void Info(string message)
        {
        }

        public void Error(string message) => Console.Error.WriteLine(message);

        public void Exception(Exception exception) => Console.Error.WriteLine(exception);
    }
}
