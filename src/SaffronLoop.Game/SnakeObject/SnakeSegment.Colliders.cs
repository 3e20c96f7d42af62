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

        var made = SnakeSegmentCollider.Create(this, radius, previous, previousPosition, position);
        current?.Dispose();
        _colliders[ptIndex] = made;
        return made;
    }

    public void DestroyColliderAt(int ptIndex)
    {
        if (_colliders[ptIndex] is { } c)
        {
            c.Dispose();
            _colliders[ptIndex] = null;
        }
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
