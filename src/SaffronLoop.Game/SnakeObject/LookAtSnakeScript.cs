using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>
/// The level camera: keeps a fixed distance from the snake's head along a view direction chosen
/// by the mode and looks at it. The moving modes lag behind with a dead zone, so the weaving does
/// not shake the picture.
/// </summary>
public class LookAtSnakeScript : Behaviour
{
    public enum CameraMode
    {
        SideView = 0,
        Behind = 1,
        TopView = 2,
    }

    /// <summary>Within this distance of its desired position the camera does not move.</summary>
    private const float DeadZone = 1f;

    /// <summary>Cap on the distance term of the follow speed.</summary>
    private const float MaxCatchUp = 4f;

    private static readonly Vector3 s_sideView = Vector3.Normalize(new Vector3(1f, -2f, 1f));

    public SnakeScript? snake;
    public float cameraDistance = 5f;
    public CameraMode cameraMode;

    // Runs after the snake moved this frame, so the picture never trails the head by a frame.
    protected override void LateUpdate()
    {
        if (snake is null)
            throw new InvalidOperationException("Snake was not assigned.");
        Vector3 target = snake.HeadPosition;
        GetView(cameraMode, snake.SnakeDirection, out Vector3 view, out Vector3 up, out float rate);
        if (snake.Globe is not null)
        {
            // on a planet the view is the same, taken in the head's frame with the planet's normal as up,
            // so the head is seen from above wherever it crawls
            Quaternion frame = snake.SurfaceRotation;
            view = Vector3.Transform(view, frame);
            up = Vector3.Transform(up, frame);
        }
        Transform t = Transform;
        t.Position = Follow(t.Position, target - view * cameraDistance, rate, Time.DeltaTime);
        t.LookAt(target, up);
    }

    /// <summary>View direction (from camera to head), up vector and follow rate of a mode.</summary>
    public static void GetView(CameraMode mode, double snakeDirection, out Vector3 view, out Vector3 up, out float rate)
    {
        switch (mode)
        {
            case CameraMode.SideView:
                view = s_sideView;
                up = Vector3.UnitY;
                rate = 2f;
                break;
            case CameraMode.Behind:
                {
                    float h = (float)(snakeDirection * (Math.PI / 180.0));
                    view = Vector3.Normalize(new Vector3(MathF.Sin(h), -1f, MathF.Cos(h)));
                    up = Vector3.UnitY;
                    rate = 1f;
                    break;
                }
            case CameraMode.TopView:
                view = -Vector3.UnitY;
                up = Vector3.UnitZ;
                rate = 1000f;
                break;
            default:
                throw new InvalidOperationException($"Unknown camera mode {(int)mode}.");
        }
    }

    /// <summary>
    /// The camera's next position: a jump for a fast rate (top view); otherwise a move towards
    /// <paramref name="desired"/> of at most clamp(distance − 1, 0, 4) × rate × dt, arriving exactly
    /// when the rest is not more than that step.
    /// </summary>
    public static Vector3 Follow(Vector3 current, Vector3 desired, float rate, float deltaTime)
    {
        if (rate > 10f)
            return desired;
        Vector3 delta = desired - current;
        float distance = delta.Length();
        float step = Math.Clamp(distance - DeadZone, 0f, MaxCatchUp) * rate * deltaTime;
        if (distance <= step)
            return desired;
        return step <= 0f ? current : current + delta / distance * step;
    }
}
