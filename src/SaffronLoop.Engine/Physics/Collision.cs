using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>One point of a contact, seen from the collider that receives the callback.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World position of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing away from the other collider, towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance between the surfaces along the normal: negative when sinking in.</summary>
    public float Separation { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }
}

/// <summary>
/// What a contact callback learns about the other side. The physics layer reuses one instance for
/// every callback: do not keep it after the callback returns.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[ContactPair.MaxContacts];

    /// <summary>The other object (the one carrying the other collider).</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The rigid body of the other side; null for a static collider.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The transform of the other side's rigid body, or of its collider when static.</summary>
    public Transform Transform => Rigidbody is not null ? Rigidbody.Transform : Collider.Transform;

    public int ContactCount { get; private set; }

    /// <summary>Total normal impulse of the contact over the last step (N·s), pushing this side.</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>Linear velocity of this side relative to the other side.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The collision has {ContactCount} contact points.");
        return _contacts[index];
    }

    /// <summary>Copies the contact points into <paramref name="results"/>; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, ContactCount);
        Array.Copy(_contacts, results, n);
        return n;
    }

    /// <summary>Fills the record for the <paramref name="asA"/> side of <paramref name="pair"/>.</summary>
    internal void Fill(ContactPair pair, bool asA)
    {
        var self = asA ? pair.A : pair.B;
        var other = asA ? pair.B : pair.A;
        float sign = asA ? 1f : -1f;
        Collider = other;
        Rigidbody = asA ? pair.RigidbodyB : pair.RigidbodyA;
        ContactCount = pair.ContactCount;
        for (int i = 0; i < pair.ContactCount; i++)
        {
            ref readonly var c = ref pair.Contacts[i];
            _contacts[i] = new ContactPoint(c.Point, c.NormalTowardsA * sign, c.Separation, self, other);
        }
        Impulse = pair.ImpulseTowardsA * sign;
        RelativeVelocity = pair.RelativeVelocityOfA * sign;
    }

    internal void Clear()
    {
        Collider = null!;
        Rigidbody = null;
        ContactCount = 0;
    }
}
