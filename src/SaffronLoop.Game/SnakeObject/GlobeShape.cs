using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>
/// A small planet: the sphere described by the sphere collider on the same object, and a pull
/// towards its centre with the strength of the world's gravity. Read once at start.
/// </summary>
public class GlobeShape : Behaviour
{
    /// <summary>Signed pull strength: minus the length of the world gravity vector.</summary>
    public float gravity;

    /// <summary>World position of the sphere collider's centre.</summary>
    public Vector3 center;

    /// <summary>The collider's radius as set on it, not multiplied by the object's scale.</summary>
    public float radius;

#pragma warning disable IDE1006 // the planet's established lower-case operation names
    public float getRadius() => radius;

    public Vector3 getCenter() => center;

    /// <summary>Acceleration at a world position: towards the centre with the world gravity's strength.</summary>
    public Vector3 getGravity(Vector3 position)
    {
        Vector3 v = position - center;
        float len = v.Length();
        return len > 0.00001f ? v / len * gravity : Vector3.Zero;
    }

    /// <summary>The point of the sphere nearest to a world position (the centre itself for the centre).</summary>
    public Vector3 mapToSurface(Vector3 position)
    {
        Vector3 v = position - center;
        float len = v.Length();
        Vector3 u = len > 0.00001f ? v / len : Vector3.Zero;
        return center + u * radius;
    }
#pragma warning restore IDE1006

    protected override void Start() => Recalc();

    /// <summary>Reads the sphere: the pull strength, the collider's centre in world space and its unscaled radius.</summary>
    public void Recalc()
    {
        SphereCollider sphere = GetComponent<SphereCollider>()
            ?? throw new InvalidOperationException("GlobeShape needs a SphereCollider on the same object.");
        gravity = -Physics.Gravity.Length();
        center = Transform.TransformPoint(sphere.Center);
        radius = sphere.Radius;
    }
}
