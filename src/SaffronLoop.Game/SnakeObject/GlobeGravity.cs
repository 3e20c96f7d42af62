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
