using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>A pair of colliders that touch (or overlap, for triggers), tracked from step to step.</summary>
internal sealed class ContactPair
{
    public const int MaxContacts = 4;

    public struct PointData
    {
        public Vector3 Point;
        public Vector3 NormalTowardsA;
        public float Separation;
    }

    /// <summary>The collider with the lower instance id.</summary>
    public Collider A = null!;
    public Collider B = null!;
    public bool IsTrigger;

    /// <summary>Step in which the pair was last seen touching.</summary>
    public int SeenStep;

    /// <summary>Enter was reported.</summary>
    public bool Entered;

    /// <summary>One side left the world: report Exit at the next dispatch whatever the step found.</summary>
    public bool Ending;

    /// <summary>A trigger pair kept through a step in which both sides slept (and so were not tested).</summary>
    public bool WasAsleep;

    public readonly PointData[] Contacts = new PointData[MaxContacts];
    public int ContactCount;
    public Vector3 ImpulseTowardsA;

    // the bodies at the time of the contact (a removed collider no longer knows its body)
    public Rigidbody? RigidbodyA;
    public Rigidbody? RigidbodyB;
    public Vector3 RelativeVelocityOfA;

    public void Reset(Collider a, Collider b, bool isTrigger)
    {
        A = a;
        B = b;
        IsTrigger = isTrigger;
        SeenStep = -1;
        Entered = false;
        Ending = false;
        WasAsleep = false;
        ContactCount = 0;
        ImpulseTowardsA = default;
        RelativeVelocityOfA = default;
    }

    public bool Involves(Collider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);
}

/// <summary>Key of an unordered collider pair: the two instance ids, lower first.</summary>
internal readonly record struct PairKey(long Low, long High)
{
    public static PairKey Of(Collider a, Collider b)
        => a.InstanceId < b.InstanceId ? new PairKey(a.InstanceId, b.InstanceId) : new PairKey(b.InstanceId, a.InstanceId);
}
