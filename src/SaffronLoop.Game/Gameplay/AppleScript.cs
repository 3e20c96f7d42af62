using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Gameplay;

/// <summary>An eaten apple hops up and tumbles while it fades.</summary>
public class AppleScript : Behaviour
{
    protected override void Start()
    {
        DestructibleScript? destructible = GetComponent<DestructibleScript>();
        if (destructible is not null)
            destructible.OnObjectDestructed += OnDestructed;
    }

    private void OnDestructed(object? sender, DestructibleScript destructible)
    {
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body is null)
            return;
        body.AddForce(Vector3.UnitY * 2f + RandomDirections.OnUnitSphere() * 0.2f, ForceMode.Impulse);
        body.AddTorque(RandomDirections.OnUnitSphere() * 0.2f, ForceMode.Impulse);
    }
}

/// <summary>Uniform random directions for the small props.</summary>
internal static class RandomDirections
{
    public static Vector3 OnUnitSphere()
    {
        // uniform on the sphere: z uniform in −1..1, the angle around it uniform
        float z = (float)(Random.Shared.NextDouble() * 2.0 - 1.0);
        float a = (float)(Random.Shared.NextDouble() * Math.Tau);
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
