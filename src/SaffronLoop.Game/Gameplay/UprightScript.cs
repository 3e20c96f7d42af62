using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Gameplay;

/// <summary>
/// Keeps a thrown coin or star standing while it falls: its body moves and bounces freely but does not
/// tip over, so the coin script's spin about the vertical and its bobbing stay upright. Once it has lain
/// still for a moment it is held where it lies (kinematic), as a placed coin is: the spin then costs the
/// physics nothing, and the snake's head still bites it. Ends with the body (a bitten point hands its
/// motion to its pieces).
/// </summary>
public class UprightScript : Behaviour
{
    /// <summary>Seconds of lying still before the point is held in place.</summary>
    public float SettleTime = 0.5f;

    private Rigidbody? _body;
    private GlobeGravity? _globe;
    private float _still;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        _globe = GetComponent<GlobeGravity>();
    }

    protected override void FixedUpdate()
    {
        if (_body is null || _body.IsDestroyed || _body.IsKinematic)
        {
            _body = null;
            Enabled = false;
            return;
        }
        // runs before each physics step: a throw's spin or a knock never gets to turn it over
        _body.AngularVelocity = Vector3.Zero;
        Quaternion r = Transform.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, r);
        if (_globe?.gravityObj is not null)
        {
            // on a planet upright is away from its centre: the least turn that stands it up keeps its spin
            Vector3 normal = GlobeGravity.UpAt(_globe, Transform.Position);
            if (Vector3.Dot(up, normal) < 0.9999f)
                Transform.Rotation = Quaternion.Normalize(MathUtil.FromToRotation(up, normal) * r);
        }
        else if (up.Y < 0.9999f)
        {
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, r);
            float yaw = MathF.Abs(forward.Y) > 0.99f ? 0f : MathF.Atan2(forward.X, forward.Z);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
        _still = _body.Velocity.LengthSquared() < 0.0025f ? _still + Time.FixedDeltaTime : 0f;
        if (_still >= SettleTime)
        {
            _body.IsKinematic = true;
            _body.UseGravity = false;
            _body = null;
            Enabled = false;
        }
    }
}
