using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>
/// One piece of the snake's body: a polyline of at most 24 points (index 0 at the tail end) that
/// owns a scene object with the tube mesh, a kinematic rigid body and the colliders along it.
/// The body grows only at the head end of the first segment and shrinks only at the tail end of
/// the last, so a moving snake touches only those two.
/// </summary>
public sealed partial class SnakeSegment
{
    private const int MaxPoints = SnakeBody.FullSegmentPoints;

    /// <summary>Squared difference of directions (about 10°; ground-plane ones on flat ground, 3D ones on a planet) below which the head point is extended instead of adding a joint.</summary>
    public const float NewJointTreshold = 0.03f;

    // PERF: fixed arrays allocated once per segment; every operation rewrites or shifts in place.
    private readonly SnakeVertex[] _points = new SnakeVertex[MaxPoints];
    private readonly SnakeSegmentCollider?[] _colliders = new SnakeSegmentCollider?[MaxPoints];
    private int _npoints;
    private bool _dirty = true;
    private double _distanceOffset;
    private Bounds _bounds;

    public SnakeSegment(SnakeScript snake, Vector3 start, Vector3 startDirection, Vector3 head, Material? bodyMaterial)
    {
        ArgumentNullException.ThrowIfNull(snake);
        Snake = snake;

        GameObject = new GameObject(SnakeScript.SnakeSegmentObjectName);
        // stays inactive until attached under the snake, so nothing registers at the scene root first
        GameObject.SetActive(false);
        GameObject.Layer = snake.GameObject.Layer;
        // PERF: room for a capsule's container on every point and as many parked ones (capsules move between
        // segments while the snake crawls, and a full list would grow in that frame)
        GameObject.Transform.EnsureChildCapacity(2 * MaxPoints);

        SetStartPoints(start, startDirection, head);

        var filter = GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = CreateMesh();
        _dirty = false;

        _renderer = GameObject.AddComponent<MeshRenderer>();
        InitializeRenderer(_renderer, bodyMaterial);
        // plain values first, so the overrides have room for them (the tail's own value) before they follow the snake's
        SetShaderValues(0, 0, 0, snake.SnakeSize);
        InitializeRigid();
    }

    /// <summary>The segment's own scene object, named "SnakeSegment", on the snake's layer.</summary>
    public GameObject GameObject { get; }

    public SnakeScript Snake { get; }

    public Vector3 HeadPosition => _points[_npoints - 1].Position;

    public Vector3 TailPosition => _points[0].Position;

    public Vector3 HeadDirection
    {
        get
        {
            var d = _points[_npoints - 1].Direction;
            return new Vector3(d.X, 0f, d.Y);
        }
    }

    /// <summary>The travel direction at the head point in 3D (a planet's next segment starts along it).</summary>
    public Vector3 HeadTangent => _points[_npoints - 1].Tangent;

    /// <summary>Direction of the last sub-segment in 3D (zero when it is too short to normalise).</summary>
    public Vector3 RealHeadDirection
    {
        get
        {
            // a snake cut to no length keeps a single point until it grows again: no sub-segment, no direction
            if (_npoints < 2)
                return Vector3.Zero;
            var v = _points[_npoints - 1].Position - _points[_npoints - 2].Position;
            float len = v.Length();
            return len > 0.00001f ? v / len : Vector3.Zero;
        }
    }

    internal int PointCount => _npoints;

    internal bool IsDirty => _dirty;

    internal double DistanceOffset => _distanceOffset;

    internal Bounds MeshBounds => _bounds;

    internal ref readonly SnakeVertex GetPoint(int index) => ref _points[index];

    internal SnakeSegmentCollider? GetColliderAt(int index) => _colliders[index];

    /// <summary>
    /// Advances the head by <paramref name="move"/> along the unit <paramref name="direction"/>.
    /// False when a new joint was needed but the segment is full; nothing changes then.
    /// </summary>
    public bool Move(Vector3 direction, double move)
    {
        if (move <= 0)
            return true;

        var r = RealHeadDirection;
        int h = _npoints - 1;
        var target = _points[h].Position + direction * (float)move;
        if (StillStraight(r, direction, Snake.Globe is not null))
        {
            // still running along the last sub-segment: stretch it
            SegmentLength += move;
            _points[h].Update(target, direction, (float)(SegmentLength + _distanceOffset));
            CreateColliderAt(h);
        }
        else
        {
            if (_npoints > MaxPoints - 1)
                return false;
            // the joint stays here: its collider is fixed at its final place
            CreateColliderAt(h);
            SegmentLength += move;
            _npoints++;
            _points[_npoints - 1].Update(target, direction, (float)(SegmentLength + _distanceOffset));
        }
        MarkDirty();
        return true;
    }

    /// <summary>
    /// Whether a move along <paramref name="direction"/> still runs along the last sub-segment (direction
    /// <paramref name="last"/>). Flat ground compares the ground-plane (x, z) only. On a planet that plane says
    /// nothing where the ground stands upright (both directions' (x, z) shrink to slivers there, and the tube
    /// would cut through the curve for long chords), so the whole 3D directions are compared: the head's heading
    /// turns along the surface and the curve itself bends it, the same everywhere on the globe.
    /// </summary>
    internal static bool StillStraight(Vector3 last, Vector3 direction, bool globe)
    {
        if (globe)
            return Vector3.DistanceSquared(last, direction) < NewJointTreshold;
        float dx = last.X - direction.X, dz = last.Z - direction.Z;
        return dx * dx + dz * dz < NewJointTreshold;
    }

    /// <summary>Cuts the tail end so that <paramref name="maxlength"/> remains, measured from the head; true when something was cut.</summary>
    public bool Trim(double maxlength)
    {
        if (maxlength >= SegmentLength)
            return false;
        if (maxlength <= 0)
        {
            // the snake detaches such a segment; nothing else needs to change here
            _npoints = 1;
            SegmentLength = 0;
            return true;
        }
        if (_npoints < 2)
            return false;

        double sum = 0;
        for (int k = _npoints - 2; k >= 0; k--)
        {
            float len = Vector3.Distance(_points[k].Position, _points[k + 1].Position);
            sum += len;
            if (len > 0 && sum > maxlength)
            {
                CutAt(k, len, sum, maxlength);
                return true;
            }
            if (sum > maxlength - 1 && _colliders[k] is { } c)
            {
                // taper the colliders of the last unit before the new tail
                float radius = SnakeBodyShader.GetBodySize(maxlength - sum, Snake.SnakeSize) * SnakeBodyShader.RealBodyRadius;
                c.Update(_points[Math.Max(k - 1, 0)].Position, _points[k].Position, radius);
            }
        }
        // the accumulated length overstated the polyline: nothing to cut
        return false;
    }

    private void CutAt(int k, float len, double sum, double maxlength)
    {
        int n = _npoints;
        double rem = maxlength - (sum - len);
        var oldK = _points[k];
        _npoints = n - k;

        // slot k goes too: its collider ends at old point k and so lies wholly on the part cut
        // away; kept, it would stay as an invisible body behind the tail
        for (int i = 0; i <= k; i++)
            ReleaseColliderAt(i);
        if (k > 0)
        {
            Array.Copy(_points, k, _points, 0, n - k);
            Array.Copy(_colliders, k, _colliders, 0, n - k);
            Array.Clear(_colliders, n - k, k);
        }

        _distanceOffset = _points[1].Distance - rem;
        float f = (float)(1.0 - (sum - maxlength) / len);
        var p1 = _points[1].Position;
        _points[0].Position = p1 + (oldK.Position - p1) * f;
        _points[0].Distance = (float)_distanceOffset;
        _points[0].Direction = oldK.Direction;
        _points[0].Tangent = oldK.Tangent;

        SegmentLength = maxlength;
        MarkDirty();
    }

    /// <summary>
    /// Pulls the head back along the polyline by <paramref name="amount"/> (the rewind). False when
    /// the segment ran out of points; what was not taken is left in <paramref name="amount"/>.
    /// </summary>
    public bool MoveBack(ref float amount)
    {
        MarkDirty();
        SegmentLength = Math.Max(SegmentLength - amount, 0);
        if (!(amount > float.Epsilon))
            return true;

        while (true)
        {
            if (_npoints < 2)
                return false;
            ref var head = ref _points[_npoints - 1];
            var prev = _points[_npoints - 2].Position;
            float l = Vector3.Distance(prev, head.Position);
            if (amount >= l)
            {
                amount -= l;
                // the dropped point's collider goes with it: left in its slot it would stay in the physics
                // world as a piece of body ahead of the pulled-back head
                ReleaseColliderAt(_npoints - 1);
                _npoints--;
                if (_npoints <= 1)
                    return false;
                if (amount > float.Epsilon)
                    continue;
                RefitHeadCollider();
                return true;
            }
            head.Position -= (head.Position - prev) * (amount / l);
            head.Distance -= amount;
            amount = 0;
            RefitHeadCollider();
            return true;
        }
    }

    // the head point's collider still ends where the head was before it was pulled back: make it anew
    // at the head's new place, as a move forward does
    private void RefitHeadCollider()
    {
        if (_npoints >= 2)
            CreateColliderAt(_npoints - 1);
    }

    /// <summary>On a globe, body farther than this from the nose in space is never hit (it lies round the curve).</summary>
    private const float GlobeReach = 1f;

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Whether the nose point <paramref name="p2"/> (coming from <paramref name="p1"/>) touches this
    /// segment in the ground plane, after skipping <paramref name="ignore"/> units from the tail end.
    /// </summary>
    public bool IntersectsWith(Vector3 p1, Vector3 p2, float ignore)
    {
        if (!_bounds.Intersects(Utils.BoundsFromPoints(p1, p2)))
            return false;
        if (_npoints <= 1)
            return false;
        // on a planet the test runs in the plane touching it at the head, which folds the far side onto the near
        // one: only body near the nose in space counts there
        bool globe = Snake.Globe is not null;
        Vector2 b1 = Snake.GroundPlane(p1, globe), b2 = Snake.GroundPlane(p2, globe);
        for (int i = 1; i < _npoints; i++)
        {
            if (ignore > 0)
            {
                ignore -= Vector3.Distance(_points[i - 1].Position, _points[i].Position);
                continue;
            }
            if (globe && DistanceToSegment(p2, _points[i - 1].Position, _points[i].Position) > GlobeReach)
                continue;
            if (Utils.SegmentIntersectsPoint(Snake.GroundPlane(_points[i - 1].Position, globe), Snake.GroundPlane(_points[i].Position, globe), SnakeBodyShader.BodySize, b1, b2))
                return true;
        }
        return false;
    }

    /// <summary>Per frame: rebuild the mesh if the points changed, then hand the renderer its per-segment values.</summary>
    public void Update(double dstFromTail, double length, double textureOffset)
    {
        // a single point has no tube to build; the rebuild waits until the segment grows again
        if (_dirty && _npoints >= 2)
        {
            _dirty = false;
            UpdateMesh();
        }
        if (_renderer is not null)
            SetShaderValues(dstFromTail - _distanceOffset, textureOffset, length, Snake.SnakeSize);
    }

    /// <summary>Puts the segment's object under the snake's object and activates it.</summary>
    public void Attach(GameObject snake)
    {
        GameObject.Transform.SetParent(snake.Transform, false);
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Parks a segment the snake let go of, for it to start again as a later head segment: its colliders
    /// are disposed (capsules parked with the snake, spheres with the segment), its renderer stops drawing,
    /// and its object stays under the snake, so that object, mesh, renderer and rigid body are all reused.
    /// </summary>
    internal void Retire()
    {
        for (int i = 0; i < MaxPoints; i++)
            ReleaseColliderAt(i);
        _npoints = 1;
        SegmentLength = 0;
        _renderer!.Enabled = false;
    }

    /// <summary>A retired segment starts again as a new two-point segment from <paramref name="start"/> to <paramref name="head"/>.</summary>
    internal void Restart(Vector3 start, Vector3 startDirection, Vector3 head, Material? bodyMaterial)
    {
        SetStartPoints(start, startDirection, head);
        UpdateMesh();
        _dirty = false;
        if (!ReferenceEquals(_renderer!.SharedMaterial, bodyMaterial))
            InitializeRenderer(_renderer, bodyMaterial);
        _renderer.Enabled = true;
    }

    private void SetStartPoints(Vector3 start, Vector3 startDirection, Vector3 head)
    {
        _points[0].Update(start, startDirection, 0f);
        var d = head - start;
        _points[1].Update(head, d, d.Length());
        _npoints = 2;
        _distanceOffset = 0;
        SegmentLength = ComputeLength();
    }

    /// <summary>Removes the segment's object with everything on it.</summary>
    public void Detach()
    {
        ForgetParkedColliders();
        GameObject.SetActive(false);
        GameObject.Transform.SetParent(null, false);
        EngineObject.Destroy(GameObject);
        EngineObject.Destroy(GetMesh());
    }

    /// <summary>The measured length of the polyline (the accumulated <see cref="SegmentLength"/> may differ slightly).</summary>
    internal float PolylineLength() => (float)ComputeLength();

    private double ComputeLength()
    {
        double sum = 0;
        for (int i = 1; i < _npoints; i++)
            sum += Vector3.Distance(_points[i - 1].Position, _points[i].Position);
        return sum;
    }

    private Bounds ComputeBounds()
    {
        var min = _points[0].Position;
        var max = min;
        for (int i = 1; i < _npoints; i++)
        {
            min = Vector3.Min(min, _points[i].Position);
            max = Vector3.Max(max, _points[i].Position);
        }
        var grow = new Vector3(SnakeBodyShader.BodySize * Snake.SnakeSize);
        return Bounds.FromMinMax(min - grow, max + grow);
    }
}
