using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

public sealed partial class SnakeSegment
{
    // parked spheres of this segment (never more than its slots); they sit on the segment's own object, so
    // only this segment can take them back, also in its next life as a recycled segment
    private readonly List<SnakeSegmentCollider> _spareSpheres = new(MaxPoints);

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
            kind == SnakeSegmentCollider.Kind.Capsule ? Snake.ParkedCapsules : _spareSpheres);
        _colliders[ptIndex] = made;
        return made;
    }

    public void DestroyColliderAt(int ptIndex) => ReleaseColliderAt(ptIndex);

    /// <summary>The colliders in use along the segment.</summary>
    internal int LiveColliderCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _npoints; i++)
            {
                if (_colliders[i] is { IsDisposed: false })
                    n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Empties a slot, disposing its collider. Colliders the segment made for itself are parked once no slot
    /// holds them any more (a disposed one may wait in its slot until then): capsules with the snake for any
    /// segment's reuse, spheres with this segment.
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
        if (c.IsCapsule)
            Park(c);
        else
            _spareSpheres.Add(c);
    }

    /// <summary>
    /// A capsule joins the snake's pool, its container moved under the snake's own object. Left under the segment
    /// that let it go, the pool's oldest capsules would pile up under segments that come round again as heads,
    /// past the room a segment has for its children.
    /// </summary>
    private void Park(SnakeSegmentCollider c)
    {
        c.MoveContainer(Snake.Transform);
        Snake.ParkedCapsules.Add(c);
    }

    /// <summary>
    /// Tops the snake's parked capsules up to <paramref name="count"/>, made under this segment. Spheres get
    /// no such stock: they cannot move to the segment that would need them.
    /// </summary>
    internal void ReserveParkedCapsules(int count)
    {
        float radius = SnakeBodyShader.BodySize * Snake.SnakeSize * SnakeBodyShader.RealBodyRadius;
        while (Snake.ParkedCapsules.Count < count)
            Park(SnakeSegmentCollider.MakeParkedCapsule(this, radius));
    }

    /// <summary>
    /// Parks <paramref name="count"/> spheres on this segment as it is built (a frame that makes objects anyway).
    /// PERF: a segment parks every sphere it lets go of, but a recycled segment whose new path bends more
    /// sharply than its old one would otherwise make one in the middle of a crawl.
    /// </summary>
    internal void ReserveParkedSpheres(int count)
    {
        float radius = SnakeBodyShader.BodySize * Snake.SnakeSize * SnakeBodyShader.RealBodyRadius;
        while (_spareSpheres.Count < count)
            _spareSpheres.Add(SnakeSegmentCollider.MakeParkedSphere(this, radius));
    }

    /// <summary>
    /// Takes any capsule of the snake's pool still under this segment's object out of the pool, before the object is
    /// destroyed (its own parked spheres go with it). Capsules are parked under the snake's object, so the pool never
    /// holds one that dies with a segment.
    /// </summary>
    private void ForgetParkedColliders()
    {
        var parked = Snake.ParkedCapsules;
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
        // PERF: a collider for every point at most: the body's list never grows while the snake crawls
        body.ReserveColliders(MaxPoints);
    }
}
