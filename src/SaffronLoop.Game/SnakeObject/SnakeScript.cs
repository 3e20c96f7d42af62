using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>
/// The snake: a chain of body segments (index 0 at the head) and the head. Each frame the head
/// crawls along the heading with a weaving motion, the tail is trimmed to the target length and
/// the nose is tested against the body.
/// </summary>
public class SnakeScript : Behaviour
{
    /// <summary>Body material; replaced at start by a private copy shared by all segments of this snake.</summary>
    public Material? bodyMaterial;

    /// <summary>Materials of the head model; element 0 is replaced at start by a private copy.</summary>
    public Material?[]? headMaterials;

    public Texture? bodyTexture;

    public Mesh? headMesh;

    /// <summary>Target body length in world units.</summary>
    public double SnakeLength = 3;

    /// <summary>Thickness factor of body, head and colliders.</summary>
    public float SnakeSize = 1f;

    /// <summary>Speed of the weaving phase in phase units per second.</summary>
    public float snakingFactor = 1.8f;

    /// <summary>Heading in degrees: 0 is world +z, 90 is +x. The scene value is the starting heading.</summary>
    public double SnakeDirection;

    public AudioClip? snakingSound;

    public bool MoveEnabled = true;

    /// <summary>Forward speed in world units per second.</summary>
    public double SnakeSpeed = 0.666;

    /// <summary>The level's game controller; absent on the loading screen.</summary>
    public Game? game;

    // PERF: the list keeps its capacity; segments are inserted at the head and removed at either end.
    private readonly List<SnakeSegment> _segments = new(64);

    // PERF: segments let go at the tail (or at the head, moving back) wait here to become the next head
    // segment, with their objects, meshes, bodies and parked colliders; the stock made ahead of a growth
    // (see StockForGrowth) waits here too
    internal const int SpareSegmentsKept = 16;
    private readonly Stack<SnakeSegment> _spareSegments = new(SpareSegmentsKept);

    // PERF: a growing snake lays joints (colliders, and a segment every 23 of them) while its tail gives none
    // back, and a crawl that turns harder than the body behind it did lays more than the tail lets go. So the
    // stock is made ahead, in frames that build objects anyway (the start, a bite): for the growth to come, 1.5
    // times the joints the body lays per unit of length (never fewer than a hard weave lays: about 24 colliders
    // and 1 segment per unit), plus a quarter of the body's colliders and a few segments for the turning.
    private const double WeaveCollidersPerLength = 24;
    private const double WeaveSegmentsPerLength = 1;
    private const int MaxCapsulesAhead = 384;

    // PERF: capsules any segment let go of, disabled and parked, for any segment's next capsule: a head
    // segment often needs more of them than it parked in its own earlier life. They stay under the segment
    // that parked them until taken (bounded by the capsules ever live at once). Spheres are parked by their
    // own segment: a sphere sits on the segment's object and cannot move to another.
    internal readonly List<SnakeSegmentCollider> ParkedCapsules = new(64);

    // PERF: how many parked capsules a newly built segment makes sure of: the capsules live at once rise a
    // little above those of the growth now and then as the path bends, and a few spare ones keep such a
    // frame from making one (built with the segment, which makes objects anyway)
    internal const int ParkedCapsulesReserved = 4;

    // PERF: the spheres a newly built segment parks on itself: a crawling, turning segment has had 2 to 4 live
    // at once (a long weaving body measured), and a level's autopilot, turning harder, up to 6, so it seldom
    // needs to make one in a later life
    internal const int ParkedSpheresReserved = 6;

    // PERF: the snake's frame touches the head and tail segments only. The shader values every segment needs
    // follow these, set once a frame: the tail shift (the tail's length less the start along the body of the
    // segment in front of it; a segment's distance from the tail is its own start plus this), the texture
    // offset, the laid-out length and the size. Segments whose points changed are listed for a rebuild.
    private readonly SharedFloat _tailShift = new();
    private readonly SharedFloat _shownTextureOffset = new();
    private readonly SharedFloat _shownLength = new();
    private readonly SharedFloat _shownSize = new();

    private static readonly int s_globeCenterId = Shader.PropertyToID(SnakeBodyShader.GlobeCenter);

    // the body shader's planet value as last set on the snake's own body material (set on flat ground too: the
    // shader program is shared, and a value left from a planet's snake would stay in it otherwise)
    private Vector4 _shownGlobeCenter;
    private bool _globeCenterShown;
    private readonly List<SnakeSegment> _dirtySegments = new(8);
    private bool _bodyStale;

    // PERF: the self-bite check skips groups of segments whose bounds lie away from the nose: segment numbers
    // (Seq) n × 16 to n × 16 + 15 share one box, the corners of all their mesh bounds, kept growing as their
    // bounds change. Group n is at index n − _groupBase; segments only ever join at the head.
    private const int GroupShift = 4;
    private readonly List<(Vector3 Min, Vector3 Max)> _groups = new(16);
    private int _groupBase;

#pragma warning disable IDE1006 // established name of the self-check's memory
    /// <summary>Nose point of the previous self-collision check.</summary>
    internal Vector3 lastNosePosition;
#pragma warning restore IDE1006

    /// <summary>The shortest body the snake has: the stub a reset lays, and what a cut to no length leaves behind the head.</summary>
    public const double MinBodyLength = 0.05;

    public static string SnakeSegmentObjectName => "SnakeSegment";

    public static string SnakeHeadObjectName => "SnakeHead";

    /// <summary>Length laid out by the segments as counted before each frame's trim.</summary>
    public double ActualSnakeLength { get; private set; } = 1;

    /// <summary>Greatest target length reached through <see cref="AddLength"/>.</summary>
    public double MaxSnakeLength { get; private set; }

    /// <summary>Shift of the body pattern along the body.</summary>
    public double TextureOffset { get; set; }

    /// <summary>Weaving phase: positive values rise from 0.01 to 1, negative ones fall from −0.01 to −1.</summary>
    public double SnakingAnimation { get; set; }

    public bool IsDead { get; private set; }

    /// <summary>Writing stores the negation into <see cref="IsDead"/> and does nothing else.</summary>
    public new bool IsAlive
    {
        get => !IsDead;
        set => IsDead = !value;
    }

    internal SnakeHead? SnakeHead { get; private set; }

    internal IReadOnlyList<SnakeSegment> Segments => _segments;

    public SnakeSegment FirstSegment => _segments[0];

    public Vector3 HeadPosition => _segments.Count > 0 ? _segments[0].HeadPosition : Transform.Position;

    public Vector3 TailPosition => _segments[^1].TailPosition;

    public Vector3 SnakeDirectionVector
    {
        get
        {
            double h = SnakeDirection * Math.PI / 180.0;
            return new Vector3((float)Math.Sin(h), 0f, (float)Math.Cos(h));
        }
    }

    // On a globe the heading is measured in a frame tangent to the planet at the head: heading 0 is
    // _surfaceNorth, 90 is SurfaceEast. The frame travels with the head (parallel transport along the
    // surface), so a heading held steady is a great circle and the snake can crawl over the poles; on
    // flat ground the frame is the world's (north +z, up +y) and never moves.
    private Vector3 _surfaceNorth = Vector3.UnitZ;
    private Vector3 _surfaceUp = Vector3.UnitY;
    private bool _surfaceFrameSet;

    /// <summary>The planet the snake crawls on, or null on flat ground.</summary>
    public GlobeShape? Globe => GetComponent<GlobeGravity>() is { } g && g.gravityObj ? g.gravityObj : null;

    /// <summary>The ground's up at the head: the planet's normal there on a globe, else world up.</summary>
    public Vector3 SurfaceUp => _surfaceUp;

    /// <summary>The direction of heading 0 at the head (world +z on flat ground).</summary>
    public Vector3 SurfaceNorth => _surfaceNorth;

    /// <summary>The direction of heading 90 at the head (world +x on flat ground).</summary>
    public Vector3 SurfaceEast => Vector3.Cross(_surfaceUp, _surfaceNorth);

    /// <summary>Turns the world's axes onto the head's frame: x to east, y to up, z to north (none on flat ground).</summary>
    public Quaternion SurfaceRotation
    {
        get
        {
            if (!_surfaceFrameSet)
                return Quaternion.Identity;
            Vector3 e = SurfaceEast, u = _surfaceUp, n = _surfaceNorth;
            var m = new Matrix4x4(e.X, e.Y, e.Z, 0f, u.X, u.Y, u.Z, 0f, n.X, n.Y, n.Z, 0f, 0f, 0f, 0f, 1f);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }

    /// <summary>The unit direction of a heading in the head's frame.</summary>
    private Vector3 SurfaceDirection(double heading)
    {
        float h = (float)(heading * 0.01745329238474369);
        return Vector3.Normalize(SurfaceEast * MathF.Sin(h) + _surfaceNorth * MathF.Cos(h));
    }

    /// <summary>Carries the frame to <paramref name="head"/> on the globe: turned by the rotation that takes the old up to the new.</summary>
    private void CarrySurfaceFrame(GlobeShape globe, Vector3 head)
    {
        Vector3 v = head - globe.getCenter();
        if (v.LengthSquared() < 1e-10f)
            return;
        Vector3 up = Vector3.Normalize(v);
        Vector3 north;
        if (_surfaceFrameSet)
        {
            north = Vector3.Transform(_surfaceNorth, MathUtil.FromToRotation(_surfaceUp, up));
        }
        else
        {
            // the first frame: the world's +z laid onto the tangent plane (+x where +z is the normal)
            north = MathF.Abs(Vector3.Dot(up, Vector3.UnitZ)) < 0.99f ? Vector3.UnitZ : Vector3.UnitX;
        }
        north -= up * Vector3.Dot(north, up);
        if (north.LengthSquared() < 1e-10f)
            return;
        _surfaceUp = up;
        _surfaceNorth = Vector3.Normalize(north);
        _surfaceFrameSet = true;
    }

    protected override void Start()
    {
        // segment points and the head's local position are world positions from here on
        var start = Transform.Position;
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;

        if (bodyMaterial is not null)
            bodyMaterial = new Material(bodyMaterial);
        if (headMaterials is { Length: > 0 } && headMaterials[0] is { } head0)
            headMaterials[0] = new Material(head0);

        SetBodyTexture(bodyTexture);

        SnakeHead = new SnakeHead(this, headMesh!, headMaterials ?? []);
        SnakeHead.Start(GameObject, game, snakingSound);

        ResetPosition(start, SnakeDirection);
        game?.SetContinueAt(start, SnakeDirection);
        // the snake grows from the stub to its length in the first seconds
        StockForGrowth();
    }

    protected override void Update()
    {
        if (MoveEnabled && !IsDead)
            Move(Time.DeltaTime, true);
    }

    /// <summary>One step of crawling: weave, turn, advance the head, trim, redraw, self-check.</summary>
    public void Move(float moveTime, bool snaking)
    {
        if (moveTime < 0)
            return;

        if (snaking)
        {
            float s = snakingFactor * moveTime;
            if (SnakingAnimation > 0)
            {
                SnakingAnimation += s;
                if (SnakingAnimation >= 1)
                    SnakingAnimation = -0.01;
            }
            else
            {
                SnakingAnimation -= s;
                if (SnakingAnimation <= -1)
                    SnakingAnimation = 0.01;
            }
        }

        float turnFactor = snakingFactor * 1.5f;
        SnakeDirection += SnakingAnimation * turnFactor * moveTime * 57.295780181884766;
        if (SnakeDirection < 0)
            SnakeDirection += 360;
        if (SnakeDirection > 360)
            SnakeDirection -= 360;

        GlobeShape? globe = Globe;
        Vector3 d;
        if (globe is null)
        {
            float h = (float)(SnakeDirection * 0.01745329238474369);
            d = Vector3.Normalize(new Vector3(MathF.Sin(h), 0f, MathF.Cos(h)));
        }
        else
        {
            CarrySurfaceFrame(globe, _segments[0].HeadPosition);
            d = SurfaceDirection(SnakeDirection);
        }

        double move = SnakeSpeed * moveTime;
        if (move > 0)
        {
            var first = _segments[0];
            var p = first.HeadPosition;
            Vector3 target;
            if (globe is not null)
            {
                target = globe.mapToSurface(p + d * (float)move);
                var t = target - p;
                float len = t.Length();
                d = len > 0.00001f ? t / len : Vector3.Zero;
            }
            else
            {
                target = p + d * (float)move;
            }

            if (!first.Move(d, move))
                CreateSegment(p, globe is null ? first.HeadDirection : first.HeadTangent, target);
            if (globe is not null)
                CarrySurfaceFrame(globe, _segments[0].HeadPosition);
        }

        UpdateSegments();
        UpdateCollision(ActualSnakeLength);
    }

    /// <summary>Crawls while letting the weaving turn the snake towards <paramref name="towards"/> (a snake that crawls with no one steering).</summary>
    public void MoveTowards(float moveTime, Vector3 towards)
    {
        float t = Utils.Angle(Utils.xz(towards - HeadPosition));
        float a = MathF.Sin((float)((t - SnakeDirection) * 0.017453292));
        if (MathF.Abs(a) > 0.3f && (a < 0) != (SnakingAnimation < 0))
            SnakingAnimation = a < 0 ? -0.5 : 0.5;
        Move(moveTime, true);
    }

    /// <summary>
    /// Pulls the head back along the body by <paramref name="amount"/> (the rewind); the tail stays,
    /// so the snake is shorter and grows back as it moves on. A body of any length goes back as far as
    /// it reaches, down to the stub a reset lays: a snake that dies early in a round (shorter than 2)
    /// must still get off what killed it. False when nothing is left to go back along.
    /// </summary>
    public bool MoveBack(float amount)
    {
        if (_segments.Count == 1 && _segments[0].PolylineLength() - (float)MinBodyLength <= MoveBackSlack)
            return false;
        if (amount <= 0)
            return true;

        while (true)
        {
            var first = _segments[0];
            if (_segments.Count == 1)
            {
                // the last segment must keep two points (a head direction and a mesh need them):
                // an amount beyond the laid-out body stops at a stub of 0.05
                amount = MathF.Min(amount, MathF.Max(first.PolylineLength() - (float)MinBodyLength, 0f));
            }
            if (first.MoveBack(ref amount))
                break;
            if (_segments.Count == 1)
                break;
            _segments.RemoveAt(0);
            // the one behind is the head now: its length may change again
            _segments[0].InMiddle = false;
            RetireSegment(first);
        }

        if (Globe is { } globe)
        {
            // the heading of the head's direction in the frame carried back to the new head
            CarrySurfaceFrame(globe, _segments[0].HeadPosition);
            Vector3 dir = _segments[0].RealHeadDirection;
            double a = Math.Atan2(Vector3.Dot(dir, SurfaceEast), Vector3.Dot(dir, _surfaceNorth)) * (180.0 / Math.PI);
            SnakeDirection = a < 0 ? a + 360 : a;
        }
        else
        {
            SnakeDirection = Utils.Angle(Utils.xz(_segments[0].RealHeadDirection));
        }
        UpdateSegments();
        return true;
    }

    // what is left of a stub after a full pull-back is a rounding error away from the stub's length
    private const float MoveBackSlack = 0.0005f;

    /// <summary>Changes the target length; it never goes below 0.</summary>
    public void AddLength(double length)
    {
        SnakeLength = Math.Max(SnakeLength + length, 0);
        MaxSnakeLength = Math.Max(MaxSnakeLength, SnakeLength);
        if (length > 0)
            StockForGrowth();
    }

    /// <summary>
    /// Makes the spare segments, parked capsules and list room the growth to <see cref="SnakeLength"/> will take,
    /// so that the frames of the growth (and of the crawl after it) make none.
    /// </summary>
    internal void StockForGrowth()
    {
        if (_segments.Count == 0 || !GameObject.ActiveInHierarchy)
            return;
        int colliders = 0, segments = _segments.Count;
        for (int i = 0; i < segments; i++)
            colliders += _segments[i].LiveColliderCount;
        double laid = Math.Max(ActualSnakeLength, 1);
        double growth = Math.Max(SnakeLength - ActualSnakeLength, 0);
        double colliderDensity = Math.Max(colliders / laid, WeaveCollidersPerLength);
        double segmentDensity = Math.Max(segments / laid, WeaveSegmentsPerLength);
        int spareSegments = Math.Min(SpareSegmentsKept, (int)Math.Ceiling(growth * segmentDensity * 1.5) + 3);
        // capped: a body laid out long at once (a benchmark's) makes the rest as it grows
        int parkedCapsules = (int)Math.Min(Math.Ceiling(growth * colliderDensity * 1.5) + colliders / 4 + 8, MaxCapsulesAhead);

        var head = _segments[0];
        while (_spareSegments.Count < spareSegments)
            _spareSegments.Push(MakeSpareSegment(head.HeadPosition));
        head.ReserveParkedCapsules(parkedCapsules);
        int most = segments + spareSegments;
        // the snake's object holds the segments' objects and the parked capsules' containers: room for all of them
        // (every capsule there is may be parked at once), and for the capsules a segment's slots may still make
        Transform.EnsureChildCapacity(most + colliders + ParkedCapsules.Count + SnakeBody.FullSegmentPoints);
        _segments.EnsureCapacity(most);
        _groups.EnsureCapacity((most >> GroupShift) + 2);
    }

    /// <summary>A segment built straight into the parked state at <paramref name="at"/>, as one let go at the tail is.</summary>
    private SnakeSegment MakeSpareSegment(Vector3 at)
    {
        var seg = new SnakeSegment(this, at, Vector3.UnitZ, at + new Vector3(0f, 0f, (float)MinBodyLength), bodyMaterial);
        seg.Attach(GameObject);
        seg.ReserveParkedSpheres(ParkedSpheresReserved);
        // its renderer's links to the snake's shared values, as a segment that was in the body has them
        seg.FollowSharedValues(_tailShift, _shownTextureOffset, _shownLength, _shownSize);
        seg.Retire();
        return seg;
    }

    /// <summary>
    /// Where the self-bite check lays <paramref name="p"/> down: its (x, z) on flat ground; on a planet its place in
    /// the plane touching it at the head (east, north), which keeps the body near the head where it is.
    /// </summary>
    internal Vector2 GroundPlane(Vector3 p, bool globe)
        => globe ? new Vector2(Vector3.Dot(p, SurfaceEast), Vector3.Dot(p, _surfaceNorth)) : Utils.xz(p);

    /// <summary>Starts over as a 0.05-long stub ending at <paramref name="head"/> with the given heading.</summary>
    public void ResetPosition(Vector3 head, double direction360)
    {
        for (int i = 0; i < _segments.Count; i++)
        {
            LeaveBody(_segments[i]);
            _segments[i].Detach();
        }
        _segments.Clear();
        _dirtySegments.Clear();
        _groups.Clear();
        _groupBase = 0;
        _bodyStale = false;

        SnakeDirection = direction360;
        lastNosePosition = head;
        ActualSnakeLength = 1;
        TextureOffset = 0;

        float rad = (float)(direction360 * Math.PI / 180.0);
        float s = MathF.Sin(rad), c = MathF.Cos(rad);
        const float stub = (float)MinBodyLength;
        SnakeSegment seg;
        if (Globe is { } globe)
        {
            // the frame carried over from where the head was (the gate's spot at the next round), so the heading means the same there
            CarrySurfaceFrame(globe, head);
            Vector3 d = SurfaceDirection(direction360);
            seg = CreateSegment(head - d * stub, d, head);
        }
        else
        {
            seg = CreateSegment(new Vector3(head.X - stub * s, head.Y, head.Z - stub * c), new Vector3(s, 0f, c), head);
        }
        SnakeHead?.Update(seg, SnakeDirection, MinBodyLength);
    }

    public void Kill()
    {
        if (IsDead)
            return;
        IsDead = true;
        game?.EndGame(false);
        SnakeHead?.audioSource.Stop();
    }

    public void Revive()
    {
        if (!IsDead)
            return;
        IsDead = false;
        if (SnakeHead is not null)
        {
            SnakeHead.GameObject.SetActive(true);
            SnakeHead.audioSource.Play();
        }
    }

    public void SetBodyTexture(Texture? bodyTexture)
    {
        this.bodyTexture = bodyTexture;
        if (bodyTexture is null)
            return;
        bodyMaterial?.SetTexture(SnakeBodyShader.MainTex, bodyTexture);
        if (headMaterials is { Length: > 0 })
            headMaterials[0]?.SetTexture(SnakeBodyShader.MainTex, bodyTexture);
    }

    private SnakeSegment CreateSegment(Vector3 from, Vector3 fromdirection, Vector3 head)
    {
        bool reused = _spareSegments.TryPop(out var seg);
        if (reused)
            seg!.Restart(from, fromdirection, head, bodyMaterial);
        else
            seg = new SnakeSegment(this, from, fromdirection, head, bodyMaterial);
        var front = _segments.Count > 0 ? _segments[0] : null;
        _segments.Insert(0, seg!);
        seg!.Attach(GameObject);
        JoinBody(seg, front);
        if (!reused)
        {
            seg.ReserveParkedCapsules(ParkedCapsulesReserved);
            seg.ReserveParkedSpheres(ParkedSpheresReserved);
        }
        return seg;
    }

    /// <summary>A new head segment takes its place in the body, in front of <paramref name="behind"/> (the old head, if any).</summary>
    private void JoinBody(SnakeSegment seg, SnakeSegment? behind)
    {
        seg.Seq = behind is null ? 0 : behind.Seq + 1;
        seg.BodyStart = behind is null ? 0 : behind.BodyStart + behind.SegmentLength;
        // the old head is now fixed, unless it is the tail
        if (behind is not null && _segments.Count > 2)
            behind.InMiddle = true;
        seg.InMiddle = false;
        seg.InBody = true;
        seg.FollowSharedValues(_tailShift, _shownTextureOffset, _shownLength, _shownSize);
        seg.GetBoundsCorners(out var min, out var max);
        int g = (seg.Seq >> GroupShift) - _groupBase;
        if (g == _groups.Count)
            _groups.Add((min, max));
        else if ((seg.Seq & ((1 << GroupShift) - 1)) == 0)
            _groups[g] = (min, max); // the group's first member: what the box held belonged to segments since let go
        else
            GrowGroup(g, min, max);
    }

    private void LeaveBody(SnakeSegment seg)
    {
        seg.InBody = false;
        seg.InMiddle = false;
    }

    private void GrowGroup(int g, Vector3 min, Vector3 max)
    {
        if ((uint)g >= (uint)_groups.Count)
            return;
        var (gmin, gmax) = _groups[g];
        _groups[g] = (Vector3.Min(gmin, min), Vector3.Max(gmax, max));
    }

    /// <summary>A segment of the body has new mesh bounds: its group's box grows to hold them.</summary>
    internal void SegmentBoundsChanged(SnakeSegment seg)
    {
        seg.GetBoundsCorners(out var min, out var max);
        GrowGroup((seg.Seq >> GroupShift) - _groupBase, min, max);
    }

    /// <summary>A segment of the body needs its mesh rebuilt at the next update.</summary>
    internal void SegmentDirty(SnakeSegment seg) => _dirtySegments.Add(seg);

    /// <summary>
    /// Something changed the length of a segment between the head and the tail (the snake itself never does):
    /// where the segments start along the body is worked out again at the next update.
    /// </summary>
    internal void MiddleLengthChanged() => _bodyStale = true;

    /// <summary>Works out every segment's start along the body again, from the tail forwards.</summary>
    private void RebuildBody()
    {
        _bodyStale = false;
        int n = _segments.Count;
        double start = 0;
        for (int i = n - 2; i >= 0; i--)
        {
            var seg = _segments[i];
            if (i < n - 2)
                start += _segments[i + 1].SegmentLength;
            seg.BodyStart = start;
            seg.FollowSharedValues(_tailShift, _shownTextureOffset, _shownLength, _shownSize);
        }
        if (n > 0)
            _segments[n - 1].FollowSharedValues(_tailShift, _shownTextureOffset, _shownLength, _shownSize);
    }

    /// <summary>The summed length of every segment but the tail: the head's own plus the fixed ones between.</summary>
    private double BodyLength()
    {
        int n = _segments.Count;
        if (n < 2)
            return 0;
        var head = _segments[0];
        return head.SegmentLength + (head.BodyStart - _segments[n - 2].BodyStart);
    }

    private void RetireSegment(SnakeSegment seg)
    {
        LeaveBody(seg);
        if (_spareSegments.Count < SpareSegmentsKept)
        {
            seg.Retire();
            _spareSegments.Push(seg);
        }
        else
        {
            seg.Detach();
        }
    }

    protected override void OnDestroy()
    {
        // the parked segments go with the snake's object; their meshes are assets of their own
        while (_spareSegments.TryPop(out var seg))
            EngineObject.Destroy(seg.GetMesh());
        ParkedCapsules.Clear();
    }

    private void UpdateSegments()
    {
        if (_bodyStale)
            RebuildBody();
        var tail = _segments[^1];
        double body = BodyLength();
        double before = tail.SegmentLength;
        double keep = SnakeLength - body;
        // the last segment keeps at least the stub a reset lays: cut to nothing it would keep a single
        // point, the old tail, and the head would jump back there with the old tube left drawn
        if (_segments.Count == 1 && keep < MinBodyLength)
            keep = MinBodyLength;
        // at most one segment goes per frame; a larger shortening goes on next frame
        if (tail.Trim(keep) && tail.SegmentLength == 0 && _segments.Count > 1)
        {
            _segments.RemoveAt(_segments.Count - 1);
            RetireSegment(tail);
            tail = _segments[^1];
            // the new tail's length changes from now on
            tail.InMiddle = false;
            while (_groups.Count > 1 && (tail.Seq >> GroupShift) > _groupBase)
            {
                _groups.RemoveAt(0);
                _groupBase++;
            }
        }
        ActualSnakeLength = body + before;

        // only segments whose points changed are rebuilt (the head and the tail as the snake crawls)
        var dirty = _dirtySegments;
        int waiting = 0;
        for (int i = 0; i < dirty.Count; i++)
        {
            if (dirty[i].RebuildIfDirty())
                dirty[waiting++] = dirty[i];
        }
        dirty.RemoveRange(waiting, dirty.Count - waiting);

        // the values each segment's shader sees: its distance from the tail (the sum of the lengths behind it,
        // less its distance offset) is its start along the body plus the tail shift; the tail's own is 0 less
        // its offset
        int n = _segments.Count;
        _tailShift.Value = n > 1 ? tail.SegmentLength - _segments[n - 2].BodyStart : 0;
        tail.ShowAsTail();
        _shownTextureOffset.Value = TextureOffset;
        _shownLength.Value = ActualSnakeLength;
        _shownSize.Value = SnakeSize;

        ShowGlobeCenter();

        SnakeHead?.Update(_segments[0], SnakeDirection, tail.SegmentLength + BodyLength());
    }

    /// <summary>Tells the body shader where the planet is (its rings stand on the planet's normal), or that the ground is flat.</summary>
    private void ShowGlobeCenter()
    {
        Vector4 value = Globe is { } globe ? new Vector4(globe.getCenter(), 1f) : Vector4.Zero;
        if (_globeCenterShown && value == _shownGlobeCenter)
            return;
        bodyMaterial?.SetVector(s_globeCenterId, value);
        _shownGlobeCenter = value;
        _globeCenterShown = true;
    }

    private void UpdateCollision(double flDstTail)
    {
        if (flDstTail <= 1)
            return;
        float size = SnakeBodyShader.GetBodySize(flDstTail, SnakeSize);
        var first = _segments[0];
        Vector3 nose;
        if (Globe is null)
        {
            nose = first.HeadPosition + first.HeadDirection * (2.2f * size) + new Vector3(0f, 0.5f * 0.65f * size, 0f);
        }
        else
        {
            // on a planet the world's ground plane is no guide: where the head runs up or down the planet's side,
            // the (x, z) of its direction is a sliver whose normalised form points anywhere, and put the nose beside
            // the head onto its own neck. Ahead and up are the travel direction in the tangent plane and the normal.
            Vector3 ahead = first.RealHeadDirection;
            ahead -= _surfaceUp * Vector3.Dot(ahead, _surfaceUp);
            ahead = ahead.LengthSquared() > 1e-10f ? Vector3.Normalize(ahead) : SurfaceDirection(SnakeDirection);
            nose = first.HeadPosition + ahead * (2.2f * size) + _surfaceUp * (0.5f * 0.65f * size);
        }
        int hit = FindBite(lastNosePosition, nose, 0.65f * size);
        if (hit >= 0)
        {
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Killed by segment {0}!", hit));
            Kill();
        }
        lastNosePosition = nose;
    }

    /// <summary>
    /// The index of the first segment, from the head towards the tail, that the nose moving from
    /// <paramref name="previousNose"/> to <paramref name="nose"/> bites, with <paramref name="ignore"/> spent on the
    /// body from the tail end of the head segment on; −1 when none does.
    /// </summary>
    internal int FindBite(Vector3 previousNose, Vector3 nose, float ignore)
    {
        int n = _segments.Count;
        int i = 0;
        // the allowance is spent from the head segment on; the few segments it reaches are asked one by one
        for (; i < n && ignore > 0; i++)
        {
            var seg = _segments[i];
            if (seg.IntersectsWith(previousNose, nose, ignore))
                return i;
            ignore -= (float)seg.SegmentLength;
        }
        return i < n ? FirstBitten(i, previousNose, nose, ignore) : -1;
    }

    /// <summary>
    /// The first segment from index <paramref name="from"/> towards the tail that the nose bites, or −1: the
    /// segments one by one would give the same, but groups whose box lies away from the nose's are passed over.
    /// </summary>
    private int FirstBitten(int from, Vector3 previousNose, Vector3 nose, float ignore)
    {
        var box = Utils.BoundsFromPoints(previousNose, nose);
        Vector3 bmin = box.Min, bmax = box.Max;
        int headSeq = _segments[0].Seq;
        int tailSeq = _segments[^1].Seq;
        int fromSeq = headSeq - from;
        for (int g = fromSeq >> GroupShift; g >= tailSeq >> GroupShift; g--)
        {
            int gi = g - _groupBase;
            if ((uint)gi < (uint)_groups.Count)
            {
                var (gmin, gmax) = _groups[gi];
                if (gmin.X > bmax.X || gmax.X < bmin.X || gmin.Y > bmax.Y || gmax.Y < bmin.Y || gmin.Z > bmax.Z || gmax.Z < bmin.Z)
                    continue;
            }
            int hi = Math.Min(fromSeq, (g << GroupShift) + (1 << GroupShift) - 1);
            int lo = Math.Max(tailSeq, g << GroupShift);
            for (int seq = hi; seq >= lo; seq--)
            {
                int index = headSeq - seq;
                if (_segments[index].IntersectsWith(previousNose, nose, ignore))
                    return index;
            }
        }
        return -1;
    }
}
