using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Engine.Tests.Diagnostics;
using SaffronLoop.Game.SnakeObject;
using static SaffronLoop.Game.Tests.SnakeObject.SnakeTestKit;

namespace SaffronLoop.Game.Tests.SnakeObject;

/// <summary>
/// A long body (far more segments than the self-bite check groups together) whose frames touch only its head and
/// tail: what every segment's shader sees and what the bite check finds must still be what a walk over every
/// segment gives.
/// </summary>
public class LongSnakeTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Weaves with an S-bend every three seconds, keeping its overall heading, so a long body never crosses itself.</summary>
    private sealed class Crawler(HeadlessHost host, SnakeScript snake)
    {
        private int _frame;

        public void Steer()
        {
            int t = _frame++ % 180;
            double h = snake.SnakeDirection > 180 ? snake.SnakeDirection - 360 : snake.SnakeDirection;
            int first = h > 0 ? -1 : 1;
            int dir = t < 20 ? first : t < 40 ? -first : 0;
            if (dir != 0)
            {
                snake.SnakeDirection += 170 * dir * Dt;
                snake.SnakingAnimation = dir;
            }
        }

        /// <summary>Several crawl steps per engine frame until the body is laid out.</summary>
        public void LayOut(double length)
        {
            snake.SnakeLength = length;
            snake.MoveEnabled = false;
            while (snake.ActualSnakeLength < length * 0.999 && !snake.IsDead)
            {
                for (int k = 0; k < 10; k++)
                {
                    Steer();
                    snake.Move(Dt, true);
                }
                host.Step();
            }
            snake.MoveEnabled = true;
        }

        public void Crawl(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Steer();
                host.Step();
            }
        }
    }

    private static (SnakeScript Snake, Crawler Crawler) LongSnake(HeadlessHost host, double length)
    {
        var snake = NewSnake(host: host);
        var crawler = new Crawler(host, snake);
        crawler.LayOut(length);
        Assert.False(snake.IsDead);
        return (snake, crawler);
    }

    /// <summary>Each segment's four values as its renderer's overrides give them, against the sums they stand for.</summary>
    private static void AssertShaderValues(SnakeScript snake)
    {
        var block = new MaterialPropertyBlock();
        var segments = snake.Segments;
        double behind = 0;
        for (int i = segments.Count - 1; i >= 0; i--)
        {
            var seg = segments[i];
            seg.GameObject.GetComponent<MeshRenderer>()!.GetPropertyBlock(block);
            float expected = (float)(behind - seg.DistanceOffset);
            float dst = block.GetFloat(SnakeBodyShader.DstFromTail);
            Assert.True(Math.Abs(dst - expected) <= 1e-5f * Math.Max(1f, Math.Abs(expected)), $"segment {i}: {dst} shown, {expected} summed");
            Assert.Equal((float)snake.ActualSnakeLength, block.GetFloat(SnakeBodyShader.Length));
            Assert.Equal((float)snake.TextureOffset, block.GetFloat(SnakeBodyShader.TextureOffset));
            Assert.Equal(snake.SnakeSize, block.GetFloat(SnakeBodyShader.SnakeSize));
            behind += seg.SegmentLength;
        }
    }

    [Fact]
    public void EverySegmentShowsItsDistanceFromTheTailAsTheBodyCrawlsShrinksAndMovesBack()
    {
        using var host = new HeadlessHost(Dt);
        var (snake, crawler) = LongSnake(host, 150);
        Assert.True(snake.Segments.Count > 40, $"{snake.Segments.Count} segments");
        AssertShaderValues(snake);

        // the tail lets segments go and the head takes them back
        crawler.Crawl(900);
        snake.TextureOffset = 0.75;
        snake.SnakeSize = 1.25f;
        crawler.Crawl(1);
        AssertShaderValues(snake);

        // shorter: the tail goes a segment a frame
        snake.AddLength(-40);
        crawler.Crawl(120);
        AssertShaderValues(snake);

        // the rewind takes segments off the head
        snake.MoveEnabled = false;
        for (int i = 0; i < 200; i++)
            Assert.True(snake.MoveBack(0.1f));
        AssertShaderValues(snake);
        snake.MoveEnabled = true;
        crawler.Crawl(300);
        AssertShaderValues(snake);

        // a segment between head and tail cut by hand (the snake never does): the body is worked out again
        var middle = snake.Segments[snake.Segments.Count / 2];
        Assert.True(middle.Trim(middle.SegmentLength / 2));
        crawler.Crawl(1);
        AssertShaderValues(snake);
        Assert.False(snake.IsDead);
    }

    /// <summary>The bite check as a walk over every segment, head first.</summary>
    private static int BiteByWalkingEverySegment(SnakeScript snake, Vector3 previousNose, Vector3 nose, float ignore)
    {
        var segments = snake.Segments;
        for (int i = 0; i < segments.Count; i++)
        {
            if (segments[i].IntersectsWith(previousNose, nose, ignore))
                return i;
            ignore -= (float)segments[i].SegmentLength;
        }
        return -1;
    }

    private static void AssertBitesAgree(SnakeScript snake, Random random, int samples)
    {
        var segments = snake.Segments;
        int bites = 0;
        for (int k = 0; k < samples; k++)
        {
            // a nose near some point of the body, coming from a little way off; now and then a large allowance
            var seg = segments[random.Next(segments.Count)];
            var p = seg.GetPoint(random.Next(seg.PointCount)).Position;
            var nose = p + new Vector3(random.NextSingle() * 0.8f - 0.4f, random.NextSingle() * 0.2f, random.NextSingle() * 0.8f - 0.4f);
            var previous = nose + new Vector3(random.NextSingle() * 0.1f - 0.05f, 0, random.NextSingle() * 0.1f - 0.05f);
            float ignore = random.Next(4) == 0 ? random.NextSingle() * 20f : random.NextSingle() * 0.2f;
            int expected = BiteByWalkingEverySegment(snake, previous, nose, ignore);
            Assert.Equal(expected, snake.FindBite(previous, nose, ignore));
            if (expected >= 0)
                bites++;
        }
        Assert.True(bites > samples / 4, $"only {bites} of {samples} samples touched the body");
    }

    [Fact]
    public void TheBiteCheckFindsTheSameSegmentAsAWalkOverTheWholeBody()
    {
        using var host = new HeadlessHost(Dt);
        var (snake, crawler) = LongSnake(host, 150);
        var random = new Random(7);
        AssertBitesAgree(snake, random, 3000);

        crawler.Crawl(900);
        AssertBitesAgree(snake, random, 2000);

        snake.MoveEnabled = false;
        for (int i = 0; i < 150; i++)
            snake.MoveBack(0.1f);
        AssertBitesAgree(snake, random, 2000);
        snake.MoveEnabled = true;
        snake.AddLength(-60);
        crawler.Crawl(400);
        AssertBitesAgree(snake, random, 2000);
        Assert.False(snake.IsDead);
    }

    [Fact]
    public void ACrawlingTurningSnakeAllocatesNothingAsItsSegmentsAreRecycled()
    {
        using var host = new HeadlessHost(Dt);
        var (snake, crawler) = LongSnake(host, 120);
        // a minute of crawling warms the frame (and Jitter's own lists); the counted frames then still take
        // segments laid out above back at the head, each for the first time
        crawler.Crawl(3600);
        int joints = 0, segmentsStarted = 0;
        long bytes = AllocationMeter.SteadyBytes(() =>
        {
            for (int i = 0; i < 1200; i++)
            {
                var head = snake.FirstSegment;
                int points = head.PointCount;
                crawler.Crawl(1);
                if (!ReferenceEquals(head, snake.FirstSegment))
                    segmentsStarted++;
                else if (snake.FirstSegment.PointCount > points)
                    joints++;
            }
        });
        Assert.False(snake.IsDead);
        Assert.True(joints > 50 && segmentsStarted > 3, $"{joints} joints, {segmentsStarted} segments started");
        Assert.Equal(0, bytes);
    }
}
