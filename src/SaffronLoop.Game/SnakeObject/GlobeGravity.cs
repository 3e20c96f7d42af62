using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>
/// Ties an object to a globe. A rigid body on the same object is pulled towards the globe's centre
/// instead of falling along the world's gravity, and is let come to rest: after one second of
/// being nearly still it gets no pull until it moves again. The snake carries one with no body and
/// uses only the link.
/// </summary>
public class GlobeGravity : Behaviour
{
    /// <summary>Below this squared speed the body counts as nearly still.</summary>
    private const float RestSpeedSquared = 0.0001f;

    /// <summary>Seconds of near stillness after which the pull stops, so the body can fall asleep.</summary>
    private const float RestDelay = 1f;

    public Rigidbody? body;
    public GlobeShape? gravityObj;
    public float floatDelay;

    /// <summary>
    /// Up at <paramref name="position"/> for an object tied to a globe by <paramref name="link"/>: away from the
    /// globe's centre; the world's up without a link (a flat level).
    /// </summary>
    public static Vector3 UpAt(GlobeGravity? link, Vector3 position)
    {
        if (link?.gravityObj is not { } globe)
            return Vector3.UnitY;
        Vector3 away = position - globe.getCenter();
        float length = away.Length();
        return length > 1e-5f ? away / length : Vector3.UnitY;
    }

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (body is not null)
            body.UseGravity = false;
    }

    protected override void FixedUpdate()
    {
        Rigidbody? b = body;
        if (b is null || b.UseGravity || b.IsSleeping())
        {
            floatDelay = 0f;
            return;
        }
        if (b.Velocity.LengthSquared() < RestSpeedSquared)
        {
            floatDelay += Time.FixedDeltaTime;
            if (floatDelay >= RestDelay)
                return;
        }
        else
        {
            floatDelay = 0f;
        }
        GlobeShape globe = gravityObj ?? throw new InvalidOperationException("Globe was not assigned.");
        b.AddForce(globe.getGravity(b.Position), ForceMode.Acceleration);
    }
}
