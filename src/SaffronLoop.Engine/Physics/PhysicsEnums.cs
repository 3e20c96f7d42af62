namespace SaffronLoop.Engine;

/// <summary>How a force given to <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> or <see cref="Rigidbody.AddTorque"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (mass-dependent) acting over the next step.</summary>
    Force,

    /// <summary>A mass-independent acceleration acting over the next step.</summary>
    Acceleration,

    /// <summary>An instant impulse (mass-dependent): the velocity changes at once.</summary>
    Impulse,

    /// <summary>An instant, mass-independent change of velocity.</summary>
    VelocityChange,
}

/// <summary>How the transform of a dynamic body is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None,
    Interpolate,
    Extrapolate,
}

/// <summary>Collision detection for fast bodies; every mode other than discrete enables continuous detection.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}
