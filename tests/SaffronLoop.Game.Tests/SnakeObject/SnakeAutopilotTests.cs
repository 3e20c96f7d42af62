using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.SnakeObject;

/// <summary>The scripted player against the real snake, walls and rocks, headless.</summary>
public class SnakeAutopilotTests
{
    private static (HeadlessHost Host, SnakeScript Snake, SnakeAutopilot Pilot, TerrariumProps Props) Pen(ListLog log, float half)
    {
        var host = new HeadlessHost(1f / 60f, log);
        TerrariumProps props = TerrariumProps.Current;
        props.Terrain();
        // a square pen of fixed walls, the snake in its middle heading north
        foreach ((Vector3 At, Vector3 Size) w in (ReadOnlySpan<(Vector3, Vector3)>)[
            (new(0f, 0.25f, half), new(2f * half, 0.5f, 0.4f)), (new(0f, 0.25f, -half), new(2f * half, 0.5f, 0.4f)),
            (new(half, 0.25f, 0f), new(0.4f, 0.5f, 2f * half)), (new(-half, 0.25f, 0f), new(0.4f, 0.5f, 2f * half))])
        {
            var wall = new GameObject("Wall") { Layer = props.ObjectLayer, IsStatic = true };
            wall.Transform.Position = w.At;
            wall.AddComponent<BoxCollider>().Size = w.Size;
        }
        SnakeScript snake = PlaygroundSnake.Create(new Vector3(0f, 0f, -half + 1.5f), 0, 0, globe: null);
        SnakeAutopilot pilot = snake.GameObject.AddComponent<SnakeAutopilot>();
        pilot.snake = snake;
        return (host, snake, pilot, props);
    }

    [Fact]
    public void KeepsClearOfWallsAndItsOwnBodyInASmallPen()
    {
        var log = new ListLog();
        var (host, snake, pilot, _) = Pen(log, 4f);
        using (host)
        {
            snake.SnakeLength = 8;
            host.Step(60 * 60);
            Assert.True(snake.IsAlive, string.Join("; ", log.Lines));
            Assert.True(pilot.Turns > 100, $"only {pilot.Turns} turns: it did not steer");
            Assert.Equal(SnakeControllerMode.Disabled, snake.GetComponent<SnakeControllerScript>()!.controllerMode);
        }
    }

    [Fact]
    public void GoesAroundARockToBiteTheAppleBehindIt()
    {
        var log = new ListLog();
        var (host, snake, _, props) = Pen(log, 6f);
        using (host)
        {
            props.Rock(new Vector3(0f, 0f, -1.5f), 0.7f, 3);
            GameObject apple = props.Shared.Apple(new Vector3(0.2f, 0f, 1.2f));
            var d = apple.GetComponent<DestructibleScript>()!;
            Assert.True(host.RunUntil(() => d.IsDestructed, 60 * 40), string.Join("; ", log.Lines));
            Assert.True(snake.IsAlive);
        }
    }

    /// <summary>
    /// Out in the open, with its point far ahead, the snake weaves its way there: the heading swings from side
    /// to side by most of the weaving's swing, which a turn every frame would keep it from.
    /// </summary>
    [Fact]
    public void WeavesOnTheWayToAFarPointInTheOpen()
    {
        var log = new ListLog();
        using var host = new HeadlessHost(1f / 60f, log);
        TerrariumProps props = TerrariumProps.Current;
        props.Terrain();
        SnakeScript snake = PlaygroundSnake.Create(Vector3.Zero, 0, 0, globe: null);
        SnakeAutopilot pilot = snake.GameObject.AddComponent<SnakeAutopilot>();
        pilot.snake = snake;
        // ahead, a little to the side: the way there is one early turn and then straight on
        props.Shared.Apple(new Vector3(2f, 0f, 14f));
        host.Step(60 * 4);
        double low = double.MaxValue, high = double.MinValue;
        for (int i = 0; i < 60 * 3; i++)
        {
            host.Step();
            double h = ((snake.SnakeDirection + 180.0) % 360.0) - 180.0;
            low = Math.Min(low, h);
            high = Math.Max(high, h);
        }
        Assert.True(high - low > 30.0, $"the heading kept within {low:0.0}..{high:0.0}: the snake did not weave");
        // and it still gets there
        Assert.True(host.RunUntil(() => EngineObject.FindObjectsOfType<DestructibleScript>().All(d => d.IsDestructed), 60 * 30), "the far apple was not bitten");
        Assert.True(snake.IsAlive);
    }

    /// <summary>
    /// On a planet the autopilot goes for a point round the planet's curve, out of sight of the head, where
    /// the snake's own way (a great circle) would never pass it.
    /// </summary>
    [Fact]
    public void OnAPlanetGoesForAPointRoundTheCurve()
    {
        var log = new ListLog();
        using var host = new HeadlessHost(1f / 60f, log);
        const float radius = 7f;
        var centre = new Vector3(0f, -radius, 0f);
        var planet = new GameObject("Globe") { IsStatic = true };
        planet.Transform.Position = centre;
        planet.AddComponent<SphereCollider>().Radius = radius;
        GlobeShape globe = planet.AddComponent<GlobeShape>();
        // the snake sets off along +z over the top; the apple lies 100° round the planet towards -x, off that circle
        SnakeScript snake = PlaygroundSnake.Create(Vector3.Zero, 0, 0, globe);
        SnakeAutopilot pilot = snake.GameObject.AddComponent<SnakeAutopilot>();
        pilot.snake = snake;
        float a = 100f * MathF.PI / 180f;
        var at = centre + new Vector3(-MathF.Sin(a), MathF.Cos(a), 0f) * (radius + 0.15f);
        GameObject apple = TerrariumProps.Current.Shared.Apple(at);
        apple.GetComponent<Rigidbody>()!.IsKinematic = true;
        var bitten = apple.GetComponent<DestructibleScript>()!;
        Assert.True(host.RunUntil(() => bitten.IsDestructed || snake.IsDead, 60 * 60), $"not bitten in a minute: head at {snake.HeadPosition}, target {pilot.Target?.Name ?? "none"}");
        Assert.True(bitten.IsDestructed, string.Join("; ", log.Lines));
    }

    [Fact]
    public void HandsTheKeysBackWhenSwitchedOff()
    {
        var log = new ListLog();
        var (host, snake, pilot, _) = Pen(log, 4f);
        using (host)
        {
            host.Step();
            pilot.Enabled = false;
            Assert.Equal(SnakeControllerMode.LeftRightBUttons, snake.GetComponent<SnakeControllerScript>()!.controllerMode);
            double heading = snake.SnakeDirection;
            host.Runtime.Input.PressKey(KeyCode.RightArrow);
            host.Step(10);
            double turned = ((snake.SnakeDirection - heading) % 360 + 540) % 360 - 180;
            Assert.True(turned > 10, $"the arrow key did not steer after the autopilot let go (turned {turned:0.#}°)");
        }
    }
}
