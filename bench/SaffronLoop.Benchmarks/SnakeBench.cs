using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// The "snake" suite: snakes of target length 10, 100, 1,000 and 5,000, each in its own headless engine,
/// crawl, weave and make an S-bend every three seconds. The whole engine frame (the snake's own Update, the
/// physics step, everything) is timed, interleaved between the lengths in rounds after a warm-up of a second
/// each; then every frame's allocations are counted on all threads, and the snakes move back as the rewind
/// does. Prints time per frame, the ratios between lengths, bytes per frame and the most segment meshes
/// rebuilt in one frame.
/// </summary>
public static class SnakeBench
{
    private const float FrameTime = 1f / 60f;
    private static readonly int[] s_lengths = [10, 100, 1000, 5000];

    public static int Run(string[] args)
    {
        int rounds = Measure.IntArg(args, "--rounds", 7, Measure.MinRounds);
        int frames = Measure.IntArg(args, "--frames", 1000);
        int counted = Measure.IntArg(args, "--counted", 3000);

        var snakes = new List<BenchSnake>();
        try
        {
            foreach (int length in s_lengths)
            {
                var s = new BenchSnake(length);
                s.LayOut();
                snakes.Add(s);
                Figures.Note(string.Create(CultureInfo.InvariantCulture,
                    $"length {length}: laid out in {s.LayoutSeconds:F1} s, {s.Snake.Segments.Count} segments, {s.Colliders} colliders"));
            }
            var variants = snakes.Select(s => new Variant($"snake-{s.Length}", s.Frame)).ToArray();
            Measure.WarmUp(variants);
            Measure.Rounds(variants, rounds, frames);

            var counts = snakes.Select(s => s.CountAllocations(counted)).ToArray();
            var back = snakes.Select(s => s.MaxMeshesMovingBack()).ToArray();
            foreach (var s in snakes)
            {
                if (s.Snake.IsDead)
                    throw new InvalidOperationException($"The benchmark snake of length {s.Length} bit itself.");
            }

            Figures.Note($"snake: {rounds} rounds of {frames} frames per length, interleaved, after a warm-up of 1 s per length; {counted} frames per length counted one by one for allocations");
            double ms10 = variants[0].Ms.Median;
            for (int i = 0; i < snakes.Count; i++)
                Figures.Print($"snake-ms-per-frame-{snakes[i].Length}", variants[i].Ms, "0.0000");
            Figures.Print("snake-length-ratio", variants[2].Ms.Median / ms10, "0.00");
            Figures.Print("snake-length-ratio-5000", variants[3].Ms.Median / ms10, "0.00");
            for (int i = 0; i < snakes.Count; i++)
            {
                var c = counts[i];
                Figures.Note(string.Create(CultureInfo.InvariantCulture,
                    $"length {snakes[i].Length}: {c.SteadyFrames} of {counted} frames add no joint, segment or collider and allocate {c.SteadyBytes} B in all; all frames {c.AllBytes} B; the round spans {variants[i].MeanBytesPerFrame:F2} B/frame"));
            }
            // frames that add no joint, segment or collider: those make objects by design
            Figures.Print("snake-bytes-per-frame", counts.Max(c => c.SteadyFrames > 0 ? (double)c.SteadyBytes / c.SteadyFrames : 0), "0.00");
            Figures.Print("snake-steady-frame-share", counts.Min(c => (double)c.SteadyFrames / counted), "0.00");
            Figures.Print("snake-bytes-per-frame-with-joints", counts.Max(c => (double)c.AllBytes / counted), "0.00");
            Figures.Print("snake-max-meshes-per-frame", counts.Max(c => c.MaxMeshes), "0");
            Figures.Print("snake-max-meshes-per-frame-moving-back", back.Max(), "0");
            Figures.Print("snake-segments-5000", snakes[3].Snake.Segments.Count, "0");
            Figures.Print("snake-alive", snakes.All(s => !s.Snake.IsDead) ? 1 : 0, "0");
            return 0;
        }
        finally
        {
            foreach (var s in snakes)
                s.Dispose();
        }
    }

    private readonly record struct Counts(long SteadyBytes, int SteadyFrames, long AllBytes, long MaxMeshes);

    /// <summary>One snake in its own engine, with its own steering state, so the lengths can run interleaved.</summary>
    private sealed class BenchSnake : IDisposable
    {
        private readonly HeadlessHost _host;
        private int _frame;
        private int _firstTurn = 1;
        private int _firstLeg = 20;

        public BenchSnake(int length)
        {
            Length = length;
            _host = new HeadlessHost(FrameTime, new QuietLog());
            Layers.Name(_host.Runtime.Layers);
            var shader = Shader.Find("Standard")!;
            var go = new GameObject("Snake") { Layer = LayerMask.NameToLayer("Snake") };
            Snake = go.AddComponent<SnakeScript>();
            Snake.bodyMaterial = new Material(shader);
            Snake.headMaterials = [new Material(shader)];
            Snake.headMesh = new Mesh();
            Snake.SnakeLength = length;
            _host.Step();
            Frame = Step;
        }

        public int Length { get; }

        public SnakeScript Snake { get; }

        public Action Frame { get; }

        public double LayoutSeconds { get; private set; }

        public int Colliders => Snake.GetComponentsInChildren<Collider>().Length;

        /// <summary>
        /// Lays the whole body out along the path the measured frames follow: several crawl steps per engine
        /// frame, each steered as one frame at play speed, so the body is the same as after crawling at play
        /// speed (only the physics steps in between are fewer; the body's self-check does not use them).
        /// </summary>
        public void LayOut()
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            Snake.MoveEnabled = false;
            while (Snake.ActualSnakeLength < Length * 0.999 && !Snake.IsDead)
            {
                for (int k = 0; k < 10; k++)
                {
                    Steer();
                    Snake.Move(FrameTime, true);
                }
                _host.Step();
            }
            Snake.MoveEnabled = true;
            LayoutSeconds = sw.Elapsed.TotalSeconds;
            if (Snake.IsDead)
                throw new InvalidOperationException($"The benchmark snake of length {Length} bit itself while laid out.");
        }

        /// <summary>One whole engine frame: the steering input, then the frame (the snake crawls in its own Update).</summary>
        private void Step()
        {
            Steer();
            _host.Step();
        }

        /// <summary>Each frame alone, its allocations counted on all threads, sorted by whether it added a joint, segment or collider.</summary>
        public Counts CountAllocations(int frames)
        {
            long steady = 0, all = 0, maxMeshes = 0;
            int steadyFrames = 0;
            for (int i = 0; i < frames; i++)
            {
                long m0 = SnakeSegment.MeshBuilds;
                int points = Snake.FirstSegment.PointCount;
                int segments = Snake.Segments.Count;
                long made = SnakeSegmentCollider.Made;
                long b0 = Measure.AllocatedBytes();
                Step();
                long bytes = Measure.AllocatedBytes() - b0;
                all += bytes;
                if (Snake.FirstSegment.PointCount == points && Snake.Segments.Count == segments && SnakeSegmentCollider.Made == made)
                {
                    steady += bytes;
                    steadyFrames++;
                }
                maxMeshes = Math.Max(maxMeshes, SnakeSegment.MeshBuilds - m0);
            }
            return new Counts(steady, steadyFrames, all, maxMeshes);
        }

        /// <summary>Moving back, as the rewind does: two frames' distance per frame; the most meshes rebuilt in one frame.</summary>
        public long MaxMeshesMovingBack()
        {
            Snake.MoveEnabled = false;
            long maxBack = 0;
            for (int i = 0; i < 600 && Snake.ActualSnakeLength >= 2; i++)
            {
                long m0 = SnakeSegment.MeshBuilds;
                Snake.MoveBack(FrameTime * 2f);
                _host.Step();
                maxBack = Math.Max(maxBack, SnakeSegment.MeshBuilds - m0);
            }
            Snake.MoveEnabled = true;
            return maxBack;
        }

        /// <summary>
        /// Weaving plus an S-bend every three seconds (turn one way, then the other). The first leg turns
        /// towards heading 0 and is a little longer when the heading has drifted, so the path keeps its overall
        /// direction and even a long body never crosses itself.
        /// </summary>
        private void Steer()
        {
            int t = _frame++ % 180;
            if (t == 0)
            {
                double h = Snake.SnakeDirection > 180 ? Snake.SnakeDirection - 360 : Snake.SnakeDirection;
                _firstTurn = h > 0 ? -1 : 1;
                _firstLeg = Math.Abs(h) > 3 ? 24 : 20;
            }
            int dir = t < _firstLeg ? _firstTurn : t < _firstLeg + 20 ? -_firstTurn : 0;
            if (dir == 0)
                return;
            Snake.SnakeDirection += 171.88734 * dir * FrameTime;
            Snake.SnakingAnimation = dir;
        }

        public void Dispose() => _host.Dispose();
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
