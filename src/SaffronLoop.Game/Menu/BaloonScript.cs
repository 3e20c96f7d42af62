using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// One balloon of the end-of-round celebration: rises on real time with a gentle sway, fades in as it comes up
/// from below the screen and goes once it is a screen height above the top.
/// </summary>
public sealed class BaloonScript : Behaviour
{
    private Vector2 _position01 = new(0.5f, 0f);
    private float _speed = 0.1f;
    private float _angle;
    private UITag? _tag;

    public UITag? UITag => _tag ??= GetComponent<UITag>();

    /// <summary>Position as a fraction of the canvas, y = 1 at the top edge; setting it places the balloon.</summary>
    public Vector2 Position01
    {
        get => _position01;
        set
        {
            _position01 = value;
            if (UITag is { } tag)
                Utils.SetAnchoredPosition(tag, value);
        }
    }

    /// <summary>Rise speed in canvas heights per second.</summary>
    internal float Speed => _speed;

    protected override void Start()
    {
        _angle = Rng.Value * MathF.PI;
        _speed = Rng.Value * 0.15f + 0.05f;
    }

    protected override void Update()
    {
        if (_position01.Y > 2f)
        {
            Destroy(GameObject);
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        _angle += dt * MathF.PI * _speed * 5f;
        float sway = MathF.Sin(_angle);
        Position01 = new Vector2(_position01.X + dt * _speed * sway * 0.1f, _position01.Y + _speed * dt);
        UITag?.SetImageAlpha(Math.Clamp(_position01.Y, 0f, 1f));
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (sway * 30f + 20f) * MathF.PI / 180f);
    }
}
