using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Gameplay;

/// <summary>
/// Keeps a thrown coin or star standing while it falls and lies: its body moves and bounces freely
/// but does not tip over, so the coin script's spin about the vertical and its bobbing stay upright.
/// Ends with the body (a bitten point hands its motion to its pieces).
/// </summary>
public class UprightScript : Behaviour
{
    private Rigidbody? _body;

    protected override void Start() => _body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (_body is null || _body.IsDestroyed)
        {
            _body = null;
            return;
        }
        // runs before each physics step: a throw's spin or a knock never gets to turn it over
        _body.AngularVelocity = Vector3.Zero;
        Quaternion r = Transform.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, r);
        if (up.Y < 0.9999f)
        {
            Vector3 forward = Vector3.Transform(Vector3.UnitZ, r);
            float yaw = MathF.Atan2(forward.X, forward.Z);
            if (MathF.Abs(forward.Y) > 0.99f)
                yaw = 0f;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
    }
}
