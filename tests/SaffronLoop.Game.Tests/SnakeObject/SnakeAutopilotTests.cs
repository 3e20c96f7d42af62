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
