using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Gameplay;

/// <summary>An eaten apple hops up and tumbles while it fades.</summary>
public class AppleScript : Behaviour
{
    // PERF: made with the object, so subscribing in Start allocates nothing
    private readonly EventHandler<DestructibleScript> _onDestructed;

    public AppleScript() => _onDestructed = OnDestructed;

    protected override void Start()
    {
        DestructibleScript? destructible = GetComponent<DestructibleScript>();
        if (destructible is not null)
            destructible.OnObjectDestructed += _onDestructed;
    }

    private void OnDestructed(object? sender, DestructibleScript destructible)
    {
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body is null)
            return;
        body.AddForce(Vector3.UnitY * 2f + Rng.OnUnitSphere * 0.2f, ForceMode.Impulse);
        body.AddTorque(Rng.OnUnitSphere * 0.2f, ForceMode.Impulse);
    }
}
