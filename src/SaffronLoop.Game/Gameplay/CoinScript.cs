using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Gameplay;

/// <summary>Spins a coin about the up axis at its place (the world's, or a planet's normal) and bobs its pieces until it is eaten.</summary>
public class CoinScript : Behaviour
{
    /// <summary>Bobbing phase, 0 to 1.</summary>
    private float _upAnimation;

    private DestructibleScript? _destructible;

    private GlobeGravity? _globe;

    // PERF: made with the object, so subscribing in Start allocates nothing
    private readonly EventHandler<DestructibleScript> _onBeforeDestructed;

    public CoinScript() => _onBeforeDestructed = OnBeforeDestructed;

    protected override void Start()
    {
        _globe = GetComponent<GlobeGravity>();
        Transform.Rotate(Vector3.UnitY, Rng.Range(0f, 360f), Space.World);
        _destructible = GetComponent<DestructibleScript>();
        if (_destructible is not null)
            _destructible.OnBeforeDestructed += _onBeforeDestructed;
    }

    // the coin stops moving the moment it is eaten
    private void OnBeforeDestructed(object? sender, DestructibleScript destructible)
    {
        destructible.OnBeforeDestructed -= _onBeforeDestructed;
        Enabled = false;
        Destroy(this);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _upAnimation += dt * 0.99f;
        if (_upAnimation >= 1f)
            _upAnimation -= 1f;
        Vector3 bob = Vector3.UnitY * (MathF.Sin(_upAnimation * MathF.PI) * 0.25f);
        Transform t = Transform;
        int n = t.ChildCount;
        for (int i = 0; i < n; i++)
            t.GetChild(i).LocalPosition = bob;
        t.Rotate(GlobeGravity.UpAt(_globe, t.Position), 30f * dt, Space.World);
    }
}
