using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;
using static SaffronLoop.Game.Tests.SnakeObject.SnakeTestKit;

namespace SaffronLoop.Game.Tests.SnakeObject;

/// <summary>What a rewound or cut snake leaves behind: nothing of its body where the body no longer is.</summary>
public class SnakeShrinkTests
{
    /// <summary>A snake that zig-zags north at ±30° (always gaining on +z), so "ahead of the head" is simply a larger z.</summary>
    private static SnakeScript ZigZagNorth(HeadlessHost host, int moves)
    {
        var snake = NewSnake(host: host);
        snake.MoveEnabled = false;
        snake.snakingFactor = 0;
        snake.SnakeLength = 100;
        for (int i = 0; i < moves; i++)
        {
            snake.SnakeDirection = i / 6 % 2 == 0 ? 30 : -30;
            snake.Move(1 / 30f, false);
        }
        host.Step();
        return snake;
    }

    /// <summary>The enabled body colliders (the head's own capsule excluded) whose shape reaches beyond <paramref name="z"/>.</summary>
    private static List<string> BodyCollidersBeyond(SnakeScript snake, float z)
    {
        var found = new List<string>();
        foreach (var seg in snake.Segments)
        {
            foreach (var c in seg.GameObject.GetComponentsInChildren<Collider>(includeInactive: false))
            {
                if (!c.Enabled || !c.GameObject.ActiveInHierarchy)
                    continue;
                var b = c.Bounds;
                // a collider ends at its point; its round end may stick out by its radius, no more
                float allowed = z + SnakeBodyShader.BodySize * SnakeBodyShader.RealBodyRadius + 0.01f;
                if (b.Max.Z > allowed)
                    found.Add($"{c.GetType().Name} on {c.GameObject.Name} reaching z {b.Max.Z:0.000} (head at {z:0.000})");
            }
        }
        return found;
    }

    [Theory]
    [InlineData(1, 0.1f)] // one frame: only the head point comes back
    [InlineData(60, 1 / 60f)] // a second of rewinding: joints are dropped
    [InlineData(12, 0.5f)] // whole head segments go
    public void MovingBackLeavesNoBodyColliderAheadOfTheHead(int frames, float perFrame)
    {
        using var host = new HeadlessHost();
        var snake = ZigZagNorth(host, 600);
        Assert.True(snake.Segments.Count > 2);
        Assert.Empty(BodyCollidersBeyond(snake, snake.HeadPosition.Z)); // sound before the rewind

        for (int i = 0; i < frames; i++)
            Assert.True(snake.MoveBack(perFrame));
        host.Step();

        Assert.Empty(BodyCollidersBeyond(snake, snake.HeadPosition.Z));
    }

    [Fact]
    public void AfterMovingBackTheHeadPointHasACollider()
    {
        using var host = new HeadlessHost();
        var snake = ZigZagNorth(host, 300);
        Assert.True(snake.MoveBack(0.3f));
        host.Step();
        var head = snake.FirstSegment;
        var c = head.GetColliderAt(head.PointCount - 1);
        // refitted to the head's new place (the head stays solid for what it pushes)
        Assert.NotNull(c);
        Assert.Equal(head.HeadPosition, c!.Position);
    }

    [Fact]
    public void ARewoundSnakeCrawlsOnWithASoundBody()
    {
        using var host = new HeadlessHost();
        var snake = ZigZagNorth(host, 600);
        for (int i = 0; i < 90; i++)
            snake.MoveBack(1 / 60f);
        snake.SnakeDirection = 0;
        for (int i = 0; i < 30; i++)
            snake.Move(1 / 30f, false);
        host.Step();
        Assert.Empty(BodyCollidersBeyond(snake, snake.HeadPosition.Z));
        Assert.False(snake.IsDead);
    }

    [Theory]
    [InlineData(-100.0)] // far more than the body
    [InlineData(-3.0)] // exactly the target length
    public void ALivingSnakeCutToNoLengthKeepsItsHeadWhereItWas(double cut)
    {
        var log = new ListLog();
        using var host = new HeadlessHost(0.02f, log);
        var snake = NewSnake(host: host);
        snake.snakingFactor = 0;
        host.Step(300); // 3 long, straight north
        var before = snake.HeadPosition;

        snake.AddLength(cut);
        Assert.Equal(0, snake.SnakeLength);
        host.Step();
        // the head stays where it was (it does not jump back to the old tail) and crawls on from there
        Assert.True(snake.HeadPosition.Z >= before.Z, $"head went back from {before.Z} to {snake.HeadPosition.Z}");
        host.Step(50);
        Assert.Equal(before.Z + 51 * 0.02f * 0.666f, snake.HeadPosition.Z, 2);

        // the body is the shortest stub, drawn as such: one segment, two points, its tube rebuilt
        Assert.Single(snake.Segments);
        var seg = snake.FirstSegment;
        Assert.Equal(2, seg.PointCount);
        Assert.Equal(SnakeScript.MinBodyLength, PolylineLength(seg), 3);
        Assert.False(seg.IsDirty);
        var bounds = seg.GetMesh().Bounds;
        Assert.True(bounds.Min.Z > before.Z - 0.5f, $"the tube still reaches back to z {bounds.Min.Z}");
        Assert.Empty(BodyCollidersBehind(snake, seg.TailPosition.Z));

        // and it grows back when it eats
        snake.AddLength(2);
        host.Step(200);
        Assert.InRange(snake.ActualSnakeLength, 1.9, 2.1);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("EXCEPTION", StringComparison.Ordinal));
    }

    private static List<string> BodyCollidersBehind(SnakeScript snake, float z)
    {
        var found = new List<string>();
        foreach (var seg in snake.Segments)
        {
            foreach (var c in seg.GameObject.GetComponentsInChildren<Collider>(includeInactive: false))
            {
                if (c.Enabled && c.GameObject.ActiveInHierarchy && c.Bounds.Min.Z < z - 0.2f)
                    found.Add($"{c.GetType().Name} from z {c.Bounds.Min.Z:0.000}");
            }
        }
        return found;
    }

    [Fact]
    public void ADeadSnakeDrawnIntoThePortalShrinksToTheStubInPlace()
    {
        using var host = new HeadlessHost(0.02f);
        var snake = NewSnake(host: host);
        snake.snakingFactor = 0;
        host.Step(300);
        var head = snake.HeadPosition;
        snake.IsAlive = false;
        while (snake.SnakeLength > 0)
        {
            snake.AddLength(-0.1);
            snake.Move(0f, true);
        }
        for (int i = 0; i < 5; i++)
            snake.Move(0f, true);
        Assert.Equal(head, snake.HeadPosition);
        Assert.Equal(SnakeScript.MinBodyLength, PolylineLength(snake.FirstSegment), 3);
    }
}
