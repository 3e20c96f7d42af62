using SaffronLoop.Engine;
using SaffronLoop.Game.Replays;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>Whether the steering controller reads the player's input.</summary>
public enum SnakeControllerMode
{
    /// <summary>No input is read; <see cref="SnakeControllerScript.ControlSnake"/> still works.</summary>
    Disabled = 0,

    /// <summary>The arrow keys and the screen halves steer.</summary>
    LeftRightBUttons = 1,
}

/// <summary>
/// Turns the snake from the left and right arrow keys and from touches on the left or right half
/// of the screen. A turn changes the heading directly and resets the weaving phase, so a held turn
/// is a clean curve. It updates before the snake (and after the autopilot, which steers through it), so
/// a key press turns the snake in the frame it is read.
/// </summary>
[ExecutionOrder(-50)]
public class SnakeControllerScript : Behaviour
{
    public SnakeControllerMode controllerMode = SnakeControllerMode.LeftRightBUttons;

    /// <summary>Turning rate in degrees per second (3 radians per second).</summary>
    public float RotationSpeed { get; set; } = 171.88734f;

    private SnakeScript? Snake { get; set; }

    protected override void Start() => Snake = GetComponent<SnakeScript>();

    protected override void Update()
    {
        if (controllerMode == SnakeControllerMode.Disabled)
            return;
        bool left = Input.GetKey(KeyCode.LeftArrow);
        bool right = Input.GetKey(KeyCode.RightArrow);

        int width = Screen.Width;
        int height = Screen.Height;
        int top = 3 * (height / 4);
        int middle = width / 2;
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = Input.GetTouch(i);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                continue;
            // the top quarter is left to the HUD's buttons
            if (!(touch.Position.Y < top))
                continue;
            if (touch.Position.X < middle)
                left = true;
            else if (touch.Position.X > middle)
                right = true;
        }
        ControlSnake((right ? 1 : 0) - (left ? 1 : 0));
    }

    /// <summary>Turns the snake: −1 left (lower heading), +1 right, 0 nothing. Also used by the tutorial.</summary>
    public void ControlSnake(int direction)
    {
        // a replay turns the snake itself (through Turn); nothing else may
        if (direction == 0 || ReplaySystem.SteersByItself)
            return;
        Turn(direction);
    }

    /// <summary>The turn itself; every turn is noted for the game's replay.</summary>
    internal void Turn(int direction)
    {
        // a paused game has no frame time to turn in: a key held then must not reset the weaving either
        if (Time.DeltaTime <= 0f)
            return;
        // the tutorial may steer before this component's start
        Snake ??= GetComponent<SnakeScript>();
        SnakeScript snake = Snake ?? throw new InvalidOperationException("Snake was not assigned.");
        if (!snake.MoveEnabled)
            return;
        snake.SnakeDirection += RotationSpeed * direction * Time.DeltaTime;
        // the snake's next move turns these extremes into ±0.01, so the weaving restarts from the turn
        snake.SnakingAnimation = direction < 0 ? -1.0 : 1.0;
        ReplaySystem.NoteSteering(direction);
    }
}
