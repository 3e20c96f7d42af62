using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

public sealed partial class SnakeSegment
{
    /// <summary>
    /// (Re)makes the collider that ends at point <paramref name="ptIndex"/>. The moving head point
    /// calls this on every move; a joint's collider is fixed when the head leaves it.
    /// </summary>
    public SnakeSegmentCollider? CreateColliderAt(int ptIndex)
    {
        SnakeSegmentCollider? previous = null;
        for (int i = ptIndex - 1; i >= 0; i--)
        {
            if (_colliders[i] is { } c)
            {
                previous = c;
                break;
            }
        }
        float radius = SnakeBodyShader.BodySize * Snake.SnakeSize * SnakeBodyShader.RealBodyRadius;
        var previousPosition = _points[Math.Max(0, ptIndex - 1)].Position;
        var position = _points[ptIndex].Position;

        var current = _colliders[ptIndex];
        var kind = SnakeSegmentCollider.Choose(radius, previous, previousPosition, position);
        if (current is not null && !current.IsDisposed && kind != SnakeSegmentCollider.Kind.None
            && current.IsCapsule == (kind == SnakeSegmentCollider.Kind.Capsule))
        {
            // PERF: same kind as before: refit the live parts in place instead of destroying and
            // creating a collider (and its container object) on every frame of movement
            current.Recreate(previousPosition, position, radius);
            return current;
        }

        ReleaseColliderAt(ptIndex);
        var made = SnakeSegmentCollider.Make(this, kind, radius, previousPosition, position,
            kind == SnakeSegmentCollider.Kind.Capsule ? Snake.ParkedCapsules : Snake.ParkedSpheres);
        _colliders[ptIndex] = made;
        return made;
    }

    public void DestroyColliderAt(int ptIndex) => ReleaseColliderAt(ptIndex);

    /// <summary>
    /// Empties a slot, disposing its collider. Colliders the segment made for itself are parked with the
    /// snake for any segment's reuse once no slot holds them any more (a disposed one may wait in its slot
    /// until then).
    /// </summary>
    private void ReleaseColliderAt(int ptIndex)
    {
        var c = _colliders[ptIndex];
        if (c is null)
            return;
        _colliders[ptIndex] = null;
        c.Dispose();
        if (!c.IsRecycled)
            return;
        // PERF: the head makes colliders about as fast as the tail lets them go; parking them makes
        // a crawling, turning snake allocate nothing for its joints
        (c.IsCapsule ? Snake.ParkedCapsules : Snake.ParkedSpheres).Add(c);
    }

    /// <summary>Tops the snake's parked colliders of each kind up to <paramref name="perKind"/>, made under this segment.</summary>
    internal void ReserveParkedColliders(int perKind)
    {
        float radius = SnakeBodyShader.BodySize * Snake.SnakeSize * SnakeBodyShader.RealBodyRadius;
        while (Snake.ParkedCapsules.Count < perKind)
            Snake.ParkedCapsules.Add(SnakeSegmentCollider.MakeParked(this, SnakeSegmentCollider.Kind.Capsule, radius));
        while (Snake.ParkedSpheres.Count < perKind)
            Snake.ParkedSpheres.Add(SnakeSegmentCollider.MakeParked(this, SnakeSegmentCollider.Kind.Sphere, radius));
    }

    /// <summary>Takes the colliders parked under this segment's object out of the snake's pools, before the object is destroyed.</summary>
    private void ForgetParkedColliders()
    {
        ForgetParkedIn(Snake.ParkedCapsules);
        ForgetParkedIn(Snake.ParkedSpheres);
    }

    private void ForgetParkedIn(List<SnakeSegmentCollider> parked)
    {
        var own = GameObject.Transform;
        int kept = 0;
        for (int i = 0; i < parked.Count; i++)
        {
            var c = parked[i];
            if (!ReferenceEquals(c.containerObject!.Transform.Parent, own))
                parked[kept++] = c;
        }
        parked.RemoveRange(kept, parked.Count - kept);
    }

    /// <summary>The body only moves by growing, so the rigid body is kinematic and ignores gravity.</summary>
    public void InitializeRigid()
    {
        var body = GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 0.5f;
        body.Interpolation = RigidbodyInterpolation.Extrapolate;
    }
}
