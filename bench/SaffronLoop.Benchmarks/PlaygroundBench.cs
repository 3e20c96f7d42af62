/*
 * Times two game scenes frame by frame, each loaded into a headless engine that lives for the
 * whole run. Run gives each scene two variants that share one Frame delegate and differ only in
 * the Crawl call made before a round, so a scene's state carries over from one variant and round
 * to the next. In a crawling frame Step has Pilot set the arrow keys, then steps the engine, then
 * reads the snake to update the counters. The counters stand still while the snake is stopped, and
 * they are cleared between warm-up and the measured rounds.
 */
using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// The two snake playgrounds headless at 1/60 s per frame: the whole engine frame with every prop script
/// running (destructibles, coins, the globe's pull on loose bodies, the follow camera, the steering). A small
/// pilot steers through the arrow keys, as a player would, towards the nearest point and around the rocks;
/// a snake that dies anyway is put back at its start and the frames it lay dead are counted. Each playground
/// runs crawling and with the snake stopped (the props alone); all four run interleaved in rounds.
/// </summary>
public static class PlaygroundBench
{
    public static int Run(string[] args)
    {
        int rounds = Measure.IntArg(args, "--rounds", 7, Measure.MinRounds);
        int frames = Measure.IntArg(args, "--frames", 1000);
        // The last two arguments are the pilot's home and its radius. Points count as targets up
        // to 1.6 times that radius from home: 14.4 units here and 3.52 on the globe.
        using var snake = new Playground("snake", SnakePlaygroundScene.Name, SnakePlaygroundScene.Build, new Vector3(0f, 0f, 5f), 9f);
        using var globe = new Playground("globe", GlobePlaygroundScene.Name, GlobePlaygroundScene.Build, Vector3.Zero, 2.2f);
        var all = new[] { snake, globe };
        var variants = new List<Variant>();
        // The print loop relies on this order, crawling first and props second for each
        // playground: the globe, at i = 1, has its variants at 2 and 3.
        foreach (var p in all)
        {
            variants.Add(new Variant($"playground-{p.Tag}", p.Frame) { BeforeRound = () => p.Crawl(true) });
            variants.Add(new Variant($"playground-{p.Tag}-props", p.Frame) { BeforeRound = () => p.Crawl(false) });
        }
        // The constructor leaves MoveEnabled as the scene built it, so it is set here before the
        // first warm-up frame.
        foreach (var p in all)
            p.Crawl(true);
        Measure.WarmUp(variants);
        foreach (var p in all)
            p.ResetCounts();
        Measure.Rounds(variants, rounds, frames);

        Figures.Note($"playground: {rounds} rounds of {frames} frames for each of {variants.Count} variants, interleaved, after a warm-up of 1 s each");
        for (int i = 0; i < all.Length; i++)
        {
            var p = all[i];
            var crawl = variants[2 * i];
            var props = variants[2 * i + 1];
            Figures.Print($"playground-{p.Tag}-ms-per-frame", crawl.Ms, "0.000");
            Figures.Print($"playground-{p.Tag}-bytes-per-frame", crawl.MeanBytesPerFrame, "0.00");
            Figures.Print($"playground-{p.Tag}-props-ms-per-frame", props.Ms, "0.000");
            Figures.Print($"playground-{p.Tag}-props-bytes-per-frame", props.MeanBytesPerFrame, "0.00");
            Figures.Print($"playground-{p.Tag}-alive-fraction", p.AliveFraction, "0.000");
            Figures.Print($"playground-{p.Tag}-points-eaten", p.PointsEaten, "0");
            Figures.Print($"playground-{p.Tag}-deaths", p.Deaths, "0");
            Figures.Print($"playground-{p.Tag}-crawled-per-frame", p.CrawledPerFrame, "0.0000");
        }
        return 0;
    }

    /// <summary>One playground in its own engine with its pilot.</summary>
    private sealed class Playground : IDisposable
    {
        /// <summary>
        /// Read once for the process. Tracing builds strings inside the measured frames, so the
        /// byte figures include them when it is on.
        /// </summary>
        private static readonly bool s_debug = Environment.GetEnvironmentVariable("PILOT_DEBUG") == "1";
        private static readonly Predicate<DestructibleScript> s_gone = d => d.IsDestroyed;

        private readonly HeadlessHost _host;
        private readonly SnakeScript _snake;
        private readonly Vector3 _home;
        private readonly float _homeRadius;
        private readonly List<(Vector3 At, float Radius)> _rocks = [];
        private readonly List<DestructibleScript> _points = [];
        private readonly Vector3 _start;
        private readonly double _startHeading;
        private readonly double _startLength;
        private bool _crawling = true;
        /// <summary>
        /// A frame that ends in death counts in the first but not in the second, so their ratio is
        /// at most 1.
        /// </summary>
        private long _crawlFrames, _aliveFrames;
        private double _crawled;
        private Vector3 _lastHead;

        public Playground(string tag, string scene, Action<Scene> build, Vector3 home, float homeRadius)
        {
            Tag = tag;
            _home = home;
            _homeRadius = homeRadius;
            _host = new HeadlessHost(1f / 60f, new QuietLog());
            Layers.Name(_host.Runtime.Layers);
            _host.Runtime.SceneManager.Register(scene, build);
            _host.Runtime.SceneManager.LoadSceneNow(scene);
            // One frame runs before anything is looked up, so the start pose and length that a
            // dead snake gets back are those after the scene's first frame.
            _host.Step();
            _snake = EngineObject.FindObjectOfType<SnakeScript>()!;
            _start = _snake.HeadPosition;
            _startHeading = _snake.SnakeDirection;
            _startLength = _snake.SnakeLength;
            foreach (var go in EngineObject.FindObjectsOfType<Collider>())
            {
                if (go.GameObject.Name == "Rock")
                {
                    var b = go.Bounds;
                    // A rock becomes a circle in the ground plane with the larger horizontal half
                    // extent as radius: extents of 0.4 by 0.7 give 0.7. It is read once, so a rock
                    // that moved later would be avoided at its old place.
                    _rocks.Add((b.Center, MathF.Max(b.Extents.X, b.Extents.Z)));
                }
            }
            // the points are listed once and new ones as the playground makes them, so the pilot allocates nothing
            _points.AddRange(EngineObject.FindObjectsOfType<DestructibleScript>());
            var controls = EngineObject.FindObjectOfType<PlaygroundControls>()!;
            if (controls.respawn is { } respawn)
            {
                // The wrapper calls the delegate captured in the local, not the property, which
                // would now call the wrapper itself. It hands the made object on unchanged.
                controls.respawn = () =>
                {
                    var made = respawn();
                    if (made.GetComponent<DestructibleScript>() is { } d)
                        _points.Add(d);
                    return made;
                };
            }
            _lastHead = _snake.HeadPosition;
            Frame = Step;
        }

        public string Tag { get; }

        public Action Frame { get; }

        public int PointsEaten { get; private set; }

        public int Deaths { get; private set; }

        /// <summary>
        /// Revival happens within the frame of the death, so each death costs one frame: 10 deaths
        /// in 1000 crawling frames give 0.99.
        /// </summary>
        public double AliveFraction => _crawlFrames == 0 ? 0 : (double)_aliveFrames / _crawlFrames;

        public double CrawledPerFrame => _crawlFrames == 0 ? 0 : _crawled / _crawlFrames;

        public void Crawl(bool on)
        {
            _crawling = on;
            _snake.MoveEnabled = on;
            // Pilot does not run while the snake is stopped, so a key it last held would otherwise
            // stay down through the props rounds.
            if (!on)
            {
                _host.Runtime.Input.SetKey(KeyCode.LeftArrow, false);
                _host.Runtime.Input.SetKey(KeyCode.RightArrow, false);
            }
        }

        public void ResetCounts()
        {
            _crawlFrames = _aliveFrames = 0;
            _crawled = 0;
            PointsEaten = Deaths = 0;
        }

        private void Step()
        {
            if (_crawling)
                Pilot();
            float length = (float)_snake.SnakeLength;
            _host.Step();
            if (!_crawling)
                return;
            _crawlFrames++;
            if (_snake.SnakeLength > length)
            {
                PointsEaten++;
                if (s_debug)
                    Console.Error.WriteLine($"{Tag} ate at f{_crawlFrames}: {PointsEaten}");
            }
            if (_snake.IsDead)
            {
                // start over where the playground starts, as its R key would, without rebuilding the scene
                Deaths++;
                if (s_debug)
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Tag} died at f{_crawlFrames} head {_snake.HeadPosition} heading {_snake.SnakeDirection:F0}"));
                _snake.SnakeLength = _startLength;
                _snake.ResetPosition(_start, _startHeading);
                _snake.Revive();
                // Moving the last head position to the start keeps the jump back from the place of
                // death out of the crawled distance.
                _lastHead = _snake.HeadPosition;
                return;
            }
            _aliveFrames++;
            var head = _snake.HeadPosition;
            _crawled += Vector3.Distance(head, _lastHead);
            _lastHead = head;
        }

        /// <summary>Holds the arrow key that turns towards the nearest point, away from a rock ahead, back home when far out.</summary>
        private void Pilot()
        {
            var head = _snake.HeadPosition;
            double heading = _snake.SnakeDirection;
            Vector3? target = null;
            float best = float.MaxValue;
            _points.RemoveAll(s_gone);
            foreach (var d in _points)
            {
                // Skipped but kept in the list; only IsDestroyed takes a point out.
                if (d.IsDestructed)
                    continue;
                var at = d.Transform.Position;
                float dist = Flat(at - head).Length();
                // a point inside the turning circle beside the head would be circled for ever
                if (dist < 0.6f && Math.Abs(AngleTo(head, at, heading)) > 45)
                    continue;
                if (Flat(at - _home).Length() > _homeRadius * 1.6f || NearRock(at))
                    continue;
                if (dist < best)
                {
                    best = dist;
                    target = at;
                }
            }
            // nothing to fetch: wander straight on, and come back when far out
            if (Flat(head - _home).Length() > _homeRadius)
                target ??= _home;
            // Home was filled in only when no point qualified, so a point outranks turning back.
            // With no target the angle is 0 and neither key is held.
            double want = target is { } t ? AngleTo(head, t, heading) : 0;
            // A rock overrides the target, and the first match in list order decides, not the
            // nearest. A rock of radius 0.5 whose centre is 1.8 away at 30 degrees to the right
            // has its edge at 1.3, so want becomes -90 and the left key is held.
            foreach (var (at, radius) in _rocks)
            {
                var to = Flat(at - head);
                float dist = to.Length() - radius;
                double a = AngleTo(head, at, heading);
                if (dist < 1.4f && Math.Abs(a) < 75)
                {
                    want = a > 0 ? -90 : 90;
                    break;
                }
            }
            // The count rises after Pilot has run, so this prints once per 60 crawling frames, a
            // second of simulated time.
            if (s_debug && _crawlFrames % 60 == 0)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Tag} f{_crawlFrames} head {head} heading {heading:F0} target {target} want {want:F0} len {_snake.SnakeLength} dead {_snake.IsDead}"));
            var input = _host.Runtime.Input;
            // Both keys are written every time, so changing direction releases the other one.
            // Within 6 degrees either way both are up.
            input.SetKey(KeyCode.RightArrow, want > 6);
            input.SetKey(KeyCode.LeftArrow, want < -6);
        }

        /// <summary>
        /// Measured from the rock's edge: a radius of 0.5 rules out points less than 1.2 from its
        /// centre.
        /// </summary>
        private bool NearRock(Vector3 p)
        {
            foreach (var (at, radius) in _rocks)
            {
                if (Flat(at - p).Length() < radius + 0.7f)
                    return true;
            }
            return false;
        }

        /// <summary>
        /// World Z becomes Y, which AngleTo depends on.
        /// </summary>
        private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

        /// <summary>Signed degrees from the heading to the direction of <paramref name="at"/> in the ground plane (positive: to the right).</summary>
        private static double AngleTo(Vector3 head, Vector3 at, double heading)
        {
            var d = Flat(at - head);
            // X comes first, so 0 degrees points along +Z and 90 along +X; the heading has to
            // follow the same convention.
            double want = Math.Atan2(d.X, d.Y) * 180 / Math.PI;
            double diff = want - heading;
            // Brings the difference into -180 to 180 so the shorter turn is chosen: a heading of
            // 350 and a wanted 10 give -340, which becomes 20.
            while (diff > 180)
                diff -= 360;
            while (diff < -180)
                diff += 360;
            return diff;
        }

        public void Dispose() => _host.Dispose();
    }

    /// <summary>
    /// Drops information messages so they cost no console output during timed frames, while errors
    /// and exceptions still reach standard error.
    /// </summary>
    private sealed class QuietLog : ILog
    {
        public void Info(string message)
        {
        }

        public void Error(string message) => Console.Error.WriteLine(message);

        public void Exception(Exception exception) => Console.Error.WriteLine(exception);
    }
}
