/*
 * Drives whole snakes inside a headless host and checks how they start, crawl, weave, bite
 * themselves, rewind, die and start over. Time passes in two ways: host.Step runs engine frames,
 * while Move and MoveTowards advance the snake by hand with a chosen time step. Tests that steer
 * by hand mostly switch MoveEnabled off first, so that a frame cannot add movement of its own. The
 * first segment in Segments is the one at the head, and shortening takes length off the other end.
 * The last class repeats the crawl on a sphere, where gravity bends the path.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;
using static SaffronLoop.Game.Tests.SnakeObject.SnakeTestKit;

namespace SaffronLoop.Game.Tests.SnakeObject;

/// <summary>
/// The numbers below rest on a fresh snake's defaults: a stub 0.05 long, a target length of 3 and a
/// speed of 0.666 units per second. Changing one of these defaults shifts many of the expected
/// values.
/// </summary>
public class SnakeScriptTests
{
    /// <summary>
    /// Heading 90 points along +x, so the stub reaches back from the nose at x = 3 to x = 2.95. The
    /// object itself goes to the origin, which is why the head's local position equals the world
    /// position the snake was given.
    /// </summary>
    [Fact]
    public void StartMovesTheObjectToTheOriginAndLaysAStub()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(new Vector3(3, 0, -2), heading: 90, host: host);
        Assert.Equal(Vector3.Zero, snake.Transform.Position);
        Assert.Single(snake.Segments);
        var seg = snake.FirstSegment;
        Assert.Equal(new Vector3(3, 0, -2), snake.HeadPosition);
        Assert.Equal(0.05, seg.SegmentLength, 5);
        Assert.Equal(2.95f, seg.TailPosition.X, 5);
        // Right after a start the reported length is 1, although just 0.05 of body is laid.
        Assert.Equal(1, snake.ActualSnakeLength);
        Assert.Same(snake.Transform, seg.GameObject.Transform.Parent);
        // private copies of the materials
        Assert.Same(snake.bodyMaterial, seg.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        var head = snake.SnakeHead!;
        Assert.Equal("SnakeHead", head.GameObject.Name);
        Assert.Same(snake.Transform, head.GameObject.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, -2), head.GameObject.Transform.LocalPosition);
        // The head takes the thickness of the body 0.05 from the tail, so it fits the thin stub.
        Assert.Equal(SnakeBodyShader.GetBodySize(0.05, 1), head.GameObject.Transform.LocalScale.X, 6);
    }

    /// <summary>
    /// The materials are remembered before the first frame, because the start replaces the snake's
    /// references with copies. The originals must stay without the texture, or every other user of
    /// them would change too.
    /// </summary>
    [Fact]
    public void StartCopiesMaterialsAndSetsTheTexture()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(start: false);
        var body = snake.bodyMaterial!;
        var head0 = snake.headMaterials![0]!;
        var tex = new Texture2D(2, 2);
        snake.bodyTexture = tex;
        snake.MoveEnabled = false;
        // The snake was made with start: false, so it starts within this frame.
        host.Step();
        Assert.NotSame(body, snake.bodyMaterial);
        Assert.NotSame(head0, snake.headMaterials[0]);
        Assert.Same(tex, snake.bodyMaterial!.GetTexture("_MainTex"));
        Assert.Same(tex, snake.headMaterials[0]!.GetTexture("_MainTex"));
        Assert.Null(body.GetTexture("_MainTex"));
    }

    /// <summary>
    /// A target length of 0 is legal for a living snake: it must keep crawling without an exception
    /// and be able to grow again.
    /// </summary>
    [Fact]
    public void ALivingSnakeCutToNoLengthCrawlsOnAndGrowsBack()
    {
        var log = new ListLog();
        using var host = new HeadlessHost(0.02f, log);
        var snake = NewSnake(host: host);
        snake.snakingFactor = 0;
        host.Step(100);
        snake.AddLength(-100); // a shortening bigger than the body leaves a target length of 0
        Assert.Equal(0, snake.SnakeLength);
        host.Step(100);
        // Errors inside stepped frames are looked for as log lines, so the log is handed to the
        // host when it is built.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("EXCEPTION", StringComparison.Ordinal));
        Assert.False(snake.IsDead);
        float z = snake.HeadPosition.Z;
        snake.AddLength(2);
        host.Step(100);
        // 100 frames of 0.02 s are 2 s, and 2 * 0.666 = 1.332 units forward.
        Assert.Equal(z + 2 * 0.666f, snake.HeadPosition.Z, 2);
        Assert.True(snake.ActualSnakeLength > 1);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("EXCEPTION", StringComparison.Ordinal));
    }

    /// <summary>
    /// 50 frames of 0.02 s make one second, so the head gains 0.666. The stub's 0.05 adds to that,
    /// and the sum stays below the target length of 3, so nothing is trimmed yet.
    /// </summary>
    [Fact]
    public void ANormalFrameCrawlsForward()
    {
        using var host = new HeadlessHost(0.02f);
        var snake = NewSnake(host: host);
        snake.snakingFactor = 0; // no weaving: straight ahead along +z
        host.Step(50);
        Assert.Equal(0.05 + 0.666, snake.FirstSegment.SegmentLength, 3);
        Assert.Equal(0.666f, snake.HeadPosition.Z, 3);
        Assert.Equal(0.0, snake.SnakeDirection);
    }

    /// <summary>
    /// Each row stops the snake by one cause alone: movement switched off while alive, or death
    /// while movement is still enabled.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void DisabledOrDeadSnakeDoesNotMoveByItself(bool enabled, bool dead)
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.MoveEnabled = enabled;
        if (dead)
            snake.Kill();
        // Read after the kill, so that the comparison covers the stepped frames and nothing the
        // kill itself may do.
        var head = snake.HeadPosition;
        double heading = snake.SnakeDirection, phase = snake.SnakingAnimation;
        host.Step(30);
        Assert.Equal(head, snake.HeadPosition);
        Assert.Equal(heading, snake.SnakeDirection);
        Assert.Equal(phase, snake.SnakingAnimation);
    }

    [Fact]
    public void MoveByZeroTimeOnlyTrimsAndUpdates()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.MoveEnabled = false;
        snake.SnakeLength = 10;
        // 300 moves of 1/60 s crawl about 3.33 units, under the target of 10 but well over the 1
        // set below, so the next move has something to trim.
        for (int i = 0; i < 300; i++)
            snake.Move(1 / 60f, true);
        double heading = snake.SnakeDirection, phase = snake.SnakingAnimation;
        var head = snake.HeadPosition;
        double laid = snake.ActualSnakeLength;

        snake.SnakeLength = 1;
        snake.Move(0, true);
        Assert.Equal(heading, snake.SnakeDirection);
        Assert.Equal(phase, snake.SnakingAnimation);
        Assert.Equal(head, snake.HeadPosition);
        Assert.Equal(laid, snake.ActualSnakeLength, 6); // counted before this frame's trim
        snake.Move(0, true);
        // This second move counts what the first trim left. The alternative covers a body of
        // several segments, which loses at most one of them per move and may still be too long.
        Assert.True(snake.ActualSnakeLength <= 1.0 + 1e-6 || snake.Segments.Count > 1);
    }

    /// <summary>
    /// Starts just off phase 0 and follows the weave for 5 s of hand-made moves, recording the
    /// outermost headings.
    /// </summary>
    [Fact]
    public void WeavingSwingsTheHeadingAboutFortyThreeDegrees()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.MoveEnabled = false;
        snake.SnakingAnimation = 0.01;
        double min = 0, max = 0;
        for (int i = 0; i < 600; i++)
        {
            snake.Move(1 / 120f, true);
            // Headings run from 0 to 360, so a swing to the left shows up as, say, 350. Mapping it
            // to -10 keeps the minimum and maximum meaningful.
            double h = snake.SnakeDirection > 180 ? snake.SnakeDirection - 360 : snake.SnakeDirection;
            min = Math.Min(min, h);
            max = Math.Max(max, h);
        }
        Assert.InRange(max, 40, 46);
        // Together with the limit on max this keeps min at -6 or above: the swing lies almost
        // wholly to one side of the starting heading and is not symmetrical about it.
        Assert.InRange(max - min, 40, 46);
    }

    /// <summary>
    /// A heading below 0 gains 360 and one above 360 loses 360, once per move. Exactly 360 stays,
    /// and -361 ends at -1. Passing false to Move leaves the heading otherwise unturned.
    /// </summary>
    [Theory]
    [InlineData(-0.5, 359.5)]
    [InlineData(360.5, 0.5)]
    [InlineData(360.0, 360.0)]
    [InlineData(-361.0, -1.0)] // one wrap only
    public void HeadingIsWrappedOnceOnTheNextMove(double heading, double expected)
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.SnakingAnimation = 0;
        snake.SnakeDirection = heading;
        snake.Move(1 / 60f, false);
        Assert.Equal(expected, snake.SnakeDirection, 6);
    }

    /// <summary>
    /// The default target of 3 plus 4 gives 7. The cut stops at 0 instead of going to -93, and the
    /// maximum remembers the 7.
    /// </summary>
    [Fact]
    public void AddLengthClampsAtZeroAndKeepsTheMaximum()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.AddLength(4);
        Assert.Equal(7, snake.SnakeLength);
        Assert.Equal(7, snake.MaxSnakeLength);
        snake.AddLength(-100);
        Assert.Equal(0, snake.SnakeLength);
        Assert.Equal(7, snake.MaxSnakeLength);
    }

    [Fact]
    public void TailIsTrimmedToTheTargetLength()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        // At speed 3, 600 frames crawl about 30 units, ten times the target length, so the tail
        // has long been trimmed in every frame.
        snake.SnakeSpeed = 3;
        host.Step(600);
        // exact after the frame's trim, but for a frame whose whole tail segment went
        Assert.InRange(snake.Segments.Sum(s => s.SegmentLength), 3 - 1e-6, 3.06);
        // This length is counted before the frame's trim, so it may exceed 3 by one step of 3 / 60
        // = 0.05.
        Assert.InRange(snake.ActualSnakeLength, 3, 3.06);
        // Measured point to point, the body may come out shorter than its counted length, because
        // straight pieces cut the corners of a curve. Hence the lower limit of 2.9.
        Assert.InRange(snake.Segments.Sum(PolylineLength), 2.9f, 3.06f);
    }

    /// <summary>
    /// A segment holds 24 points. When a turn needs one more, the snake must open a new segment and
    /// leave the full one untouched.
    /// </summary>
    [Fact]
    public void FullHeadSegmentStartsANewOneAtTheOldHead()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.MoveEnabled = false;
        snake.SnakeLength = 100;
        snake.snakingFactor = 0;
        int heading = 0;
        while (snake.FirstSegment.PointCount < 24)
        {
            // Flipping between 60 and -60 turns the snake by 120 degrees each time, so every move
            // costs a new joint and the segment fills quickly.
            heading = heading == 60 ? -60 : 60;
            snake.SnakeDirection = heading;
            snake.Move(0.5f, false);
        }
        Assert.Single(snake.Segments);
        var old = snake.FirstSegment;
        var oldPoints = Points(old);
        var oldHead = old.HeadPosition;

        snake.SnakeDirection = 180;
        snake.Move(0.5f, false);

        Assert.Equal(2, snake.Segments.Count);
        // The new segment goes in at the front, which pushes the full one to index 1.
        Assert.Same(old, snake.Segments[1]);
        Assert.Equal(oldPoints, Points(old));
        var fresh = snake.FirstSegment;
        // The new tail must sit exactly on the old head, or the body would show a gap.
        Assert.Equal(oldHead, fresh.TailPosition);
        Assert.True(Vector3.Distance(oldHead + Heading(180) * (0.5f * 0.666f), fresh.HeadPosition) < 1e-5f);
        Assert.Equal(2, fresh.PointCount);
    }

    /// <summary>
    /// Lays many segments, then cuts the target to 0.5 and uses moves of zero time, so that any
    /// change comes from trimming alone. The first such move drops one segment, and further ones
    /// work down to the last, which is cut to 0.5.
    /// </summary>
    [Fact]
    public void ShorteningRemovesAtMostOneSegmentPerFrame()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.MoveEnabled = false;
        snake.SnakeLength = 1000;
        snake.SnakeSpeed = 2;
        for (int i = 0; i < 1500; i++)
        {
            snake.SnakeDirection = (i * 7) % 360;
            snake.Move(0.05f, false);
        }
        int before = snake.Segments.Count;
        Assert.True(before > 4);
        snake.SnakeLength = 0.5;
        snake.Move(0, false);
        Assert.Equal(before - 1, snake.Segments.Count);
        for (int i = 0; i < before; i++)
            snake.Move(0, false);
        Assert.Single(snake.Segments);
        Assert.Equal(0.5, snake.FirstSegment.SegmentLength, 4);
    }

    /// <summary>Circles at a fixed radius with a 20-long target length; returns the distance crawled before death (or −1).</summary>
    private static double CircleSnake(HeadlessHost host, ListLog log, double radius, out SnakeScript snake)
    {
        // The callers build their hosts without a log, so it is put in here, before the snake
        // exists.
        host.Runtime.Log = log;
        snake = NewSnake(host: host);
        snake.SnakeLength = 20;
        snake.snakingFactor = 0;
        snake.MoveEnabled = false;
        double step = 0.666 / 60;
        // The angle in degrees that an arc of one step spans at this radius: at radius 1, 0.0111
        // units give about 0.64 degrees per move.
        double turn = step / radius * 180 / Math.PI;
        // 3000 moves are about 33 units, more than one full loop even at radius 4, where a loop is
        // about 25.1.
        for (int i = 0; i < 3000; i++)
        {
            snake.SnakeDirection += turn;
            snake.Move(1 / 60f, false);
            if (snake.IsDead)
                return (i + 1) * step;
        }
        return -1;
    }

    /// <summary>
    /// A loop of radius 1 is 2π, about 6.28 units, far less than the 20 the body may grow to, so
    /// the nose meets the old track. The limits, about 5.0 to 6.9, leave room for a bite before the
    /// loop has quite closed, since a hit counts from a body's width away.
    /// </summary>
    [Fact]
    public void ACircleShorterThanTheBodyBitesItAfterOneLoop()
    {
        using var host = new HeadlessHost();
        var log = new ListLog();
        double crawled = CircleSnake(host, log, 1, out var snake);
        Assert.True(snake.IsDead);
        Assert.InRange(crawled, 2 * Math.PI * 0.8, 2 * Math.PI * 1.1);
        Assert.Contains(log.Lines, l => l.StartsWith("Killed by segment ", StringComparison.Ordinal) && l.EndsWith('!'));
    }

    /// <summary>
    /// At radius 4 a loop is about 25.1 units. With a body of 20 the tail has moved on before the
    /// nose comes round.
    /// </summary>
    [Fact]
    public void ACircleLongerThanTheBodyNeverBitesIt()
    {
        using var host = new HeadlessHost();
        Assert.Equal(-1, CircleSnake(host, new ListLog(), 4, out var snake));
        Assert.False(snake.IsDead);
    }

    [Theory]
    [InlineData(0.9, false)] // laid-out length stays at or below 1: never checked
    [InlineData(1.5, true)]
    public void AUTurnBitesOnlyASnakeLongerThanOne(double length, bool dies)
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.SnakeLength = length;
        snake.snakingFactor = 0;
        snake.MoveEnabled = false;
        // a fine zig-zag: every step is a joint, so the body has many short sub-segments
        for (int i = 0; i < 60; i++)
        {
            snake.SnakeDirection = i % 2 == 0 ? 15 : -15;
            snake.Move(0.1f, false);
        }
        Assert.False(snake.IsDead);
        // The reversal lays the nose back over the body just crawled; whether that kills depends
        // on the length alone.
        snake.SnakeDirection = 180;
        snake.Move(0.1f, false);
        Assert.Equal(dies, snake.IsDead);
    }

    [Fact]
    public void MoveBackCrossesSegmentsAndTurnsTheHeading()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.MoveEnabled = false;
        snake.SnakeLength = 100;
        snake.snakingFactor = 0;
        var trail = new List<Vector3>();
        // Each move lays about 0.2 and takes a joint. At 24 points a segment, 22 moves fill the
        // first, 23 the second, and the last 15 make up the head segment.
        for (int i = 0; i < 60; i++)
        {
            snake.SnakeDirection = i % 2 == 0 ? 60 : -60;
            snake.Move(0.3f, false);
        }
        Assert.Equal(3, snake.Segments.Count);
        var second = snake.Segments[1];
        double firstLen = snake.FirstSegment.SegmentLength;
        double before = snake.Segments.Sum(s => s.SegmentLength);

        // more than the head segment holds: it goes, the rest comes off the next one
        float amount = (float)firstLen + 0.1f;
        Assert.True(snake.MoveBack(amount));
        Assert.Equal(2, snake.Segments.Count);
        Assert.Same(second, snake.FirstSegment);
        Assert.Equal(before - amount, snake.Segments.Sum(s => s.SegmentLength), 3);
        // the heading follows the last sub-segment left, one of the zig-zag's ±60 degrees
        Assert.Equal(60, Math.Abs(snake.SnakeDirection), 2);
    }

    /// <summary>
    /// Any body goes back as far as it reaches, also one shorter than 2 (a death early in a round), and stops at
    /// the stub a reset lays; only the stub itself has nothing to give.
    /// </summary>
    [Theory]
    [InlineData(0.6)]
    [InlineData(1.5)]
    [InlineData(5)]
    public void MoveBackGoesAsFarAsTheBodyReachesAndStopsAtAStub(double length)
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        Assert.False(snake.MoveBack(1)); // a reset lays only the stub
        snake.MoveEnabled = false;
        snake.SnakeLength = length;
        snake.snakingFactor = 0;
        // 400 moves of 1/30 s crawl almost 8.9 units, so even the target of 5 is reached and
        // trimmed to.
        for (int i = 0; i < 400; i++)
            snake.Move(1 / 30f, false);
        var tail = snake.TailPosition;
        var head = snake.HeadPosition;
        Assert.True(snake.MoveBack(0));

        // a first pull within the body: the head goes back by it, the tail stays
        Assert.True(snake.MoveBack(0.3f));
        Assert.Equal(0.3f, Vector3.Distance(head, snake.HeadPosition), 3);
        Assert.Equal(tail, snake.TailPosition);

        // Far more than the body holds. It still returns true because the body gave something, and
        // it leaves the 0.05 stub, so the next call returns false.
        Assert.True(snake.MoveBack(1000));
        Assert.Single(snake.Segments);
        Assert.Equal(2, snake.FirstSegment.PointCount);
        Assert.Equal(0.05f, PolylineLength(snake.FirstSegment), 3);
        Assert.False(snake.MoveBack(0.1f));
        snake.Move(1 / 30f, false); // and it can crawl on
        Assert.True(Vector3.Distance(tail, snake.HeadPosition) > 0.05f);
    }

    /// <summary>
    /// Heading 270 points along -x, so the new stub's tail lies behind the nose at x = 1.05.
    /// </summary>
    [Fact]
    public void ResetPositionStartsOverAsAStub()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        host.Step(200);
        var old = snake.Segments.ToArray();
        snake.TextureOffset = 3;
        snake.ResetPosition(new Vector3(1, 0, 1), 270);
        Assert.Single(snake.Segments);
        Assert.Equal(1, snake.ActualSnakeLength);
        Assert.Equal(0, snake.TextureOffset);
        Assert.Equal(270, snake.SnakeDirection);
        Assert.Equal(new Vector3(1, 0, 1), snake.lastNosePosition);
        Assert.True(Vector3.Distance(new Vector3(1.05f, 0, 1), snake.FirstSegment.TailPosition) < 1e-6f);
        // The old segments are checked after one more frame, since their objects need not be gone
        // at the moment of the reset.
        host.Step();
        Assert.All(old, s => Assert.True(s.GameObject.IsDestroyed));
    }

    /// <summary>
    /// Killing must work with no crawling sound set, and a second kill must do no harm. Reviving
    /// also switches a hidden head back on, while killing through IsAlive leaves it visible.
    /// </summary>
    [Fact]
    public void KillAndReviveAndIsAlive()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.snakingSound = null;
        snake.Kill();
        Assert.True(snake.IsDead);
        Assert.False(snake.SnakeHead!.audioSource.IsPlaying);
        snake.Kill();
        snake.SnakeHead.GameObject.SetActive(false);
        snake.Revive();
        Assert.False(snake.IsDead);
        Assert.True(snake.SnakeHead.GameObject.ActiveSelf);
        snake.IsAlive = false;
        Assert.True(snake.IsDead);
        Assert.True(snake.SnakeHead.GameObject.ActiveSelf);
    }

    /// <summary>
    /// With a time of zero the snake neither turns nor advances, so the first two calls show just
    /// the choice of weaving phase. The long run then checks that those choices really lead to the
    /// target.
    /// </summary>
    [Fact]
    public void MoveTowardsFlipsTheWeavingTowardsTheTarget()
    {
        using var host = new HeadlessHost();
        var snake = NewSnake(host: host);
        snake.MoveEnabled = false;
        snake.SnakingAnimation = 0.2;
        snake.MoveTowards(0, snake.HeadPosition + new Vector3(-5, 0, 0)); // target to the left: sin(-90) = -1
        Assert.Equal(-0.5, snake.SnakingAnimation);
        snake.MoveTowards(0, snake.HeadPosition + new Vector3(0, 0, 5)); // straight ahead: no change
        Assert.Equal(-0.5, snake.SnakingAnimation);

        var target = new Vector3(6, 0, 4);
        float closest = float.MaxValue;
        for (int i = 0; i < 3000; i++)
        {
            snake.MoveTowards(1 / 60f, target);
            // The snake crawls on past the target, so the nearest approach counts and not the
            // final place. 50 s give about 33 units for a target some 7.2 away.
            closest = MathF.Min(closest, Vector3.Distance(snake.HeadPosition, target));
        }
        Assert.True(closest < 0.3f, $"came no closer than {closest}");
    }
}

/// <summary>
/// The globe's centre is 5 below the origin and its radius is 5, so the snake starts on its top.
/// </summary>
public class SnakeOnGlobeTests
{
    [Fact]
    public void TheHeadStaysOnTheGlobeSurface()
    {
        using var host = new HeadlessHost();
        var planet = new GameObject("Globe");
        planet.Transform.Position = new Vector3(0, -5, 0);
        planet.AddComponent<SphereCollider>().Radius = 5;
        var globe = planet.AddComponent<GlobeShape>();

        // Kept from starting so that the gravity component is in place before the snake's first
        // frame.
        var snake = NewSnake(start: false);
        snake.GameObject.AddComponent<GlobeGravity>().gravityObj = globe;
        // Longer than the 20 units crawled, so the tail is not trimmed.
        snake.SnakeLength = 40;
        host.Step(); // both start
        float worst = 0;
        for (int i = 0; i < 1800; i++) // 20 units of crawling
        {
            host.Step();
            worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(snake.HeadPosition, new Vector3(0, -5, 0)) - 5));
        }
        // the head is advanced by the full step along the chord to the mapped point, so it may
        // stand off the surface by up to one step where the heading meets the surface steeply
        Assert.True(worst < 0.666f / 60f, $"head left the surface by {worst}");
        // Guards against an empty pass: a snake that never left the top would also stay on the
        // surface.
        Assert.True(snake.HeadPosition.Y < -1, $"the snake should have crawled well down the globe: {snake.HeadPosition}");
        // 20 units is less than the globe's circumference of about 31.4, so the nose does not come
        // round to its own tail.
        Assert.False(snake.IsDead);
    }
}
