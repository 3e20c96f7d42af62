using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.SnakeObject;

public class SteeringAndCameraTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A started snake with no weaving, so every heading change comes from the steering.</summary>
    private static (SnakeScript Snake, SnakeControllerScript Controller) SteeredSnake(HeadlessHost host, double heading = 90)
    {
        SnakeScript snake = SnakeTestKit.NewSnake(heading: heading, host: host);
        snake.snakingFactor = 0f;
        var controller = snake.GameObject.AddComponent<SnakeControllerScript>();
        host.Step();
        return (snake, controller);
    }

    public static TheoryData<string, int> InputCases => new()
    {
        { "key:R", 1 },
        { "key:L", -1 },
        { "key:L key:R", 0 },
        { "touch:100,100", -1 },
        { "touch:700,100", 1 },
        { "touch:100,100 touch:700,300", 0 },
        { "touch:700,450", 0 },          // the top quarter starts at 3 × (600 / 4) = 450
        { "touch:700,449", 1 },
        { "touch:400,100", 0 },          // exactly the middle column
        { "key:R touch:100,100", 0 },
    };

    [Theory]
    [InlineData(KeyCode.RightArrow, 1)]
    [InlineData(KeyCode.LeftArrow, -1)]
    public void AKeyPressTurnsTheSnakeInTheFrameItIsRead(KeyCode key, int side)
    {
        using var host = new HeadlessHost(Frame);
        // the controller comes after the snake, as in the scenes: its execution order puts its Update first
        var (snake, _) = SteeredSnake(host);
        host.Step(5);
        double before = snake.SnakeDirection;
        Vector3 from = snake.HeadPosition;

        host.Runtime.Input.SetKey(key, true);
        host.Step();

        Vector3 step = snake.HeadPosition - from;
        Assert.True(step.Length() > 0.01f, "the snake crawled in that frame");
        double turned = before + side * 171.88734 * Frame;
        Assert.Equal(turned, snake.SnakeDirection, 3);
        // the crawl of that same frame already follows the new heading
        var heading = SnakeTestKit.Heading(turned);
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(step), heading), 4);
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(step), SnakeTestKit.Heading(before))) < 0.99999f);
    }

    [Theory]
    [MemberData(nameof(InputCases))]
    public void KeysAndScreenHalvesSteerAndCancelOut(string input, int expected)
    {
        using var host = new HeadlessHost(Frame);
        var (snake, _) = SteeredSnake(host);
        InputState state = host.Runtime.Input;
        state.SetScreenSize(800, 600);
        int finger = 0;
        foreach (string part in input.Split(' '))
        {
            string[] kv = part.Split(':');
            if (kv[0] == "key")
            {
                state.SetKey(kv[1] == "L" ? KeyCode.LeftArrow : KeyCode.RightArrow, true);
                continue;
            }
            string[] xy = kv[1].Split(',');
            state.BeginTouch(finger++, new Vector2(float.Parse(xy[0]), float.Parse(xy[1])));
        }
        double before = snake.SnakeDirection;

        host.Step(3);

        double turned = snake.SnakeDirection - before;
        Assert.Equal(expected * 171.88734 * Frame * 3, turned, 3);
    }

    [Fact]
    public void HoldingRightForOneSecondTurnsByTheRotationSpeed()
    {
        using var host = new HeadlessHost(Frame);
        var (snake, controller) = SteeredSnake(host, heading: 10);
        host.Runtime.Input.SetKey(KeyCode.RightArrow, true);
        host.Step(60);
        Assert.Equal(171.88734f, controller.RotationSpeed);
        Assert.Equal(10 + 171.88734, snake.SnakeDirection, 2);
    }

    [Fact]
    public void TurningSetsTheWeavingPhaseToTheTurnsExtreme()
    {
        using var host = new HeadlessHost(Frame);
        var (snake, controller) = SteeredSnake(host);
        controller.controllerMode = SnakeControllerMode.Disabled;
        controller.ControlSnake(1);
        Assert.Equal(1.0, snake.SnakingAnimation);
        controller.ControlSnake(-1);
        Assert.Equal(-1.0, snake.SnakingAnimation);
        double heading = snake.SnakeDirection;
        controller.ControlSnake(0);
        Assert.Equal(-1.0, snake.SnakingAnimation);
        Assert.Equal(heading, snake.SnakeDirection);
    }

    [Fact]
    public void AStoppedSnakeIsNotSteered()
    {
        using var host = new HeadlessHost(Frame);
        var (snake, controller) = SteeredSnake(host);
        snake.MoveEnabled = false;
        snake.SnakingAnimation = 0.3;
        double heading = snake.SnakeDirection;
        host.Runtime.Input.SetKey(KeyCode.RightArrow, true);
        host.Step(5);
        controller.ControlSnake(-1);
        Assert.Equal(heading, snake.SnakeDirection);
        Assert.Equal(0.3, snake.SnakingAnimation);
    }

    [Fact]
    public void ADisabledControllerIgnoresInputButStillTurnsWhenAsked()
    {
        using var host = new HeadlessHost(Frame);
        var (snake, controller) = SteeredSnake(host);
        controller.controllerMode = SnakeControllerMode.Disabled;
        host.Runtime.Input.SetKey(KeyCode.RightArrow, true);
        host.Runtime.Input.BeginTouch(1, new Vector2(10f, 10f));
        double heading = snake.SnakeDirection;
        host.Step(5);
        Assert.Equal(heading, snake.SnakeDirection, 6);

        controller.ControlSnake(1);
        Assert.Equal(heading + 171.88734 * Frame, snake.SnakeDirection, 4);
    }

    [Fact]
    public void ASteerBeforeTheControllersStartFindsTheSnakeItself()
    {
        using var host = new HeadlessHost(Frame);
        SnakeScript snake = SnakeTestKit.NewSnake(heading: 90, host: host);
        var controller = snake.GameObject.AddComponent<SnakeControllerScript>();
        controller.controllerMode = SnakeControllerMode.Disabled;

        controller.ControlSnake(1);                              // no frame yet: Start has not run

        Assert.Equal(90 + 171.88734 * Frame, snake.SnakeDirection, 4);
        var lone = new GameObject("lone").AddComponent<SnakeControllerScript>();
        Assert.Equal("Snake was not assigned.", Assert.Throws<InvalidOperationException>(() => lone.ControlSnake(-1)).Message);
        lone.ControlSnake(0);                                    // nothing to do: no snake needed
    }

    private static (SnakeScript Snake, LookAtSnakeScript Camera) FollowedSnake(HeadlessHost host, LookAtSnakeScript.CameraMode mode, double heading = 0)
    {
        SnakeScript snake = SnakeTestKit.NewSnake(heading: heading, host: host);
        snake.snakingFactor = 0f;
        var cam = new GameObject("Camera").AddComponent<LookAtSnakeScript>();
        cam.snake = snake;
        cam.cameraMode = mode;
        return (snake, cam);
    }

    [Fact]
    public void TopViewStaysExactlyAboveTheHeadLookingDownWithZAtTheTop()
    {
        using var host = new HeadlessHost(Frame);
        var (snake, cam) = FollowedSnake(host, LookAtSnakeScript.CameraMode.TopView, heading: 30);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Vector3 head = snake.HeadPosition;
            Assert.Equal(head + new Vector3(0f, 5f, 0f), cam.Transform.Position);
        }
        Assert.Equal(-1f, cam.Transform.Forward.Y, 5);
        Assert.Equal(1f, cam.Transform.Up.Z, 5);                  // world +z is the top of the picture
    }

    [Theory]
    [InlineData(LookAtSnakeScript.CameraMode.SideView)]
    [InlineData(LookAtSnakeScript.CameraMode.Behind)]
    public void MovingViewsHoldStillInsideTheDeadZoneAndCatchUpOutsideIt(LookAtSnakeScript.CameraMode mode)
    {
        using var host = new HeadlessHost(Frame);
        var (snake, cam) = FollowedSnake(host, mode);
        LookAtSnakeScript.GetView(mode, snake.SnakeDirection, out Vector3 view, out _, out float rate);
        Vector3 desired = snake.HeadPosition - view * cam.cameraDistance;
        Vector3 near = desired + new Vector3(0.5f, 0f, 0f);
        cam.Transform.Position = near;
        snake.MoveEnabled = false;
        host.Step(10);
        Assert.Equal(near, cam.Transform.Position);

        Vector3 far = desired + new Vector3(0f, 0f, -3f);
        cam.Transform.Position = far;
        host.Step();
        // 3 units away: the step is (3 − 1) × rate × dt towards the desired position
        Assert.Equal(far.Z + 2f * rate * Frame, cam.Transform.Position.Z, 4);
        Assert.Equal(rate, mode == LookAtSnakeScript.CameraMode.SideView ? 2f : 1f);
    }

    [Fact]
    public void ACameraOrGlobeBodyWithoutItsLinkReportsTheBrokenSetup()
    {
        var log = new ListLog();
        using var host = new HeadlessHost(Frame, log);
        new GameObject("Camera").AddComponent<LookAtSnakeScript>();
        var crate = new GameObject("crate");
        crate.AddComponent<SphereCollider>();
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<GlobeGravity>();
        host.Step(2);
        Assert.Contains(log.Lines, l => l.Contains("Snake was not assigned.", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("Globe was not assigned.", StringComparison.Ordinal));
    }

    [Fact]
    public void FollowArrivesExactlyWhenTheRestIsWithinOneStep()
    {
        var desired = new Vector3(0f, 0f, 10f);
        Assert.Equal(desired, LookAtSnakeScript.Follow(new Vector3(0f, 0f, 8.9f), desired, 1000f, 0.016f));
        // far away the distance term is capped at 4: 4 × 2 × 0.5 = 4 units in half a second
        Assert.Equal(4f, LookAtSnakeScript.Follow(Vector3.Zero, new Vector3(0f, 0f, 100f), 2f, 0.5f).Z, 4);
        // 1.5 units away: step (0.5 × 2 × 2) = 2 ≥ 1.5, so it lands on the spot
        Assert.Equal(desired, LookAtSnakeScript.Follow(new Vector3(0f, 0f, 8.5f), desired, 2f, 2f));
    }

    [Fact]
    public void BehindViewAtHeading90SitsBehindAndAboveAlongMinusX()
    {
        LookAtSnakeScript.GetView(LookAtSnakeScript.CameraMode.Behind, 90, out Vector3 view, out Vector3 up, out _);
        Vector3 offset = -view * 5f;
        Assert.Equal(-5f * 0.70710678f, offset.X, 4);
        Assert.Equal(5f * 0.70710678f, offset.Y, 4);
        Assert.Equal(0f, offset.Z, 4);
        Assert.Equal(Vector3.UnitY, up);
        Assert.Throws<InvalidOperationException>(() =>
            LookAtSnakeScript.GetView((LookAtSnakeScript.CameraMode)7, 0, out _, out _, out _));
    }
}
