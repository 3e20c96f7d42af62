using System.Numerics;
using System.Runtime.InteropServices;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Ghost;

/// <summary>
/// The best run of the level, replayed beside the player's snake as a pale, see-through tube: at the game's
/// play time it shows where that run's head was, with the body laid back along the run's own path over its
/// length then. It has no rigid body and no collider, so nothing can touch it and it bites nothing; it only
/// reads the game's play time and points. Past the end of the run it fades out where the run ended.
/// <para>The tube is rebuilt every frame into buffers sized once for <see cref="MaxRings"/> rings.</para>
/// </summary>
[ExecutionOrder(150)] // after the game's frame step, so the play time is this frame's
public sealed class GhostSnake : Behaviour
{
    public const int Sides = 8;
    public const int MaxRings = 640;

    /// <summary>Along-body distance between rings where the body is round and full (longer bodies spread their rings out).</summary>
    public const float RingSpacing = 0.16f;

    /// <summary>Ring distance where the body changes its girth: the head's cap and the tapering last unit of the tail.</summary>
    public const float FineRingSpacing = 0.06f;

    /// <summary>The tail tapers over its last unit (the snake's own taper), so rings there are fine.</summary>
    private const float TaperLength = 1f;

    /// <summary>Seconds of play time over which the ghost fades out after its run ended.</summary>
    public const float FadeSeconds = 2.5f;

    /// <summary>Slightly fuller than the snake, so where the two lie on one another the ghost wraps the body rather than flickering through it.</summary>
    public const float Girth = 1.08f;

    /// <summary>Faster than any snake crawls (units a second): two samples further apart left the path (a rewind, a new round).</summary>
    public const float JumpSpeed = 3f;

    /// <summary>Where the path after a rewind finds its way back onto the older path.</summary>
    private const float RejoinDistance = 0.6f;

    private const float CapLength = 0.22f;

    // the snake's girth wherever it is a unit or more from the tail
    private static readonly float s_fullSize = SnakeBodyShader.GetBodySize(TaperLength, 1f);

    private static readonly int s_fadeId = Shader.PropertyToID(FadeProperty);

    internal const string FadeProperty = "_Fade";

    /// <summary>The game whose play time the ghost keeps to; required.</summary>
    public Game? game;

    /// <summary>The planet of a globe level: the body is laid on its surface, its up from the centre.</summary>
    public GlobeShape? globe;

    private GhostTrack? _track;
    private readonly Vector3[] _centres = new Vector3[MaxRings];
    private readonly float[] _along = new float[MaxRings];
    private readonly GhostVertex[] _vertices = new GhostVertex[MaxRings * Sides];
    private Mesh? _mesh;
    private MeshRenderer? _renderer;
    private int _ringCount;
    private float _shownFade = -1f;
    private GhostTrack? _builtTrack;
    private double _builtSeconds = double.NaN;
    private int _builtCount;
    private GhostTrack? _rejoinTrack;
    private int _rejoinFrom = -1, _rejoinTo = -1;
    private Vector3 _rejoinPoint;

    /// <summary>The run shown; null shows nothing.</summary>
    public GhostTrack? Track
    {
        get => _track;
        set => _track = value is { Count: > 0 } ? value : null;
    }

    /// <summary>The run's head at the current play time.</summary>
    public Vector3 Head { get; private set; }

    /// <summary>The run's points at the current play time (its final points once it has ended).</summary>
    public int Points { get; private set; }

    /// <summary>The player's points less the run's at the same play time.</summary>
    public int PointsAhead => (game?.Points ?? 0) - Points;

    /// <summary>The current play time is past the end of the run.</summary>
    public bool Ended { get; private set; }

    /// <summary>0 (gone) to 1: how much of the ghost shows.</summary>
    public float Fade { get; private set; }

    /// <summary>Rings of the tube drawn this frame.</summary>
    public int RingCount => _ringCount;

    /// <summary>The tube's ring centres this frame, head first.</summary>
    internal ReadOnlySpan<Vector3> Centres => _centres.AsSpan(0, _ringCount);

    /// <summary>Along-body distance of each ring from the head.</summary>
    internal ReadOnlySpan<float> Along => _along.AsSpan(0, _ringCount);

    /// <summary>Builds the ghost's object: a mesh renderer and nothing that takes part in physics.</summary>
    public static GhostSnake Create(Game game, Material material, GlobeShape? globe)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(material);
        var go = new GameObject("Ghost");
        var ghost = go.AddComponent<GhostSnake>();
        ghost.game = game;
        ghost.globe = globe;
        go.AddComponent<MeshFilter>().SharedMesh = ghost.CreateMesh();
        ghost._renderer = go.AddComponent<MeshRenderer>();
        ghost._renderer.SharedMaterial = material;
        ghost._renderer.Enabled = false;
        return ghost;
    }

    /// <summary>Takes the level's best run from the registered source (the run's own best games when none is registered), unless given one.</summary>
    protected override void Start()
    {
        if (_track is not null)
            return;
        var runtime = Runtime.Current;
        IGhostSource source = runtime.FindSystem<IGhostSource>() ?? runtime.GetSystem<SessionGhosts>();
        string? level = Progress.LevelLoader.GetCurrentLevel().Scene;
        if (level is not null)
            Track = source.LoadBest(level);
    }

    protected override void LateUpdate() => Follow();

    /// <summary>Moves the ghost to the game's play time and rebuilds its tube.</summary>
    internal void Follow()
    {
        if (game is null)
            throw new InvalidOperationException("Game was not assigned.");
        FollowAt(game.PlayTime.TotalSeconds);
    }

    /// <summary>Moves the ghost to <paramref name="seconds"/> of the run and rebuilds its tube.</summary>
    internal void FollowAt(double seconds)
    {
        var track = _track;
        // play time stands still in pauses, after a death and in the rewind: the tube stays as built
        if (track is not null && ReferenceEquals(track, _builtTrack) && seconds == _builtSeconds && track.Count == _builtCount)
            return;
        _builtTrack = track;
        _builtSeconds = seconds;
        _builtCount = track?.Count ?? 0;
        if (track is null)
        {
            Show(0f);
            return;
        }
        double end = track.Duration.TotalSeconds;
        GhostSample now = track.SampleAt(seconds);
        Head = OnSurface(now.Head);
        Points = now.Points;
        Ended = seconds > end;
        float fade = Ended ? 1f - (float)((seconds - end) / FadeSeconds) : 1f;
        fade = Math.Clamp(fade, 0f, 1f);
        if (fade <= 0f || track.Count < 2)
        {
            Show(0f);
            return;
        }
        LayPath(track, seconds, now.Head, now.Length);
        BuildTube();
        Show(fade);
    }

    private void Show(float fade)
    {
        Fade = fade;
        if (fade <= 0f)
            _ringCount = 0;
        if (_renderer is null)
            return;
        _renderer.Enabled = fade > 0f && _ringCount >= 2;
        if (!fade.Equals(_shownFade))
            _renderer.SetPropertyBlockFloat(s_fadeId, _shownFade = fade);
    }

    /// <summary>
    /// Walks back along the track from the head, a ring every so far, until the body's length is laid or the
    /// path runs out. A jump in the path (the run was rewound or started a round) is followed back onto the
    /// older path where the head came out, or ends the body there.
    /// </summary>
    private void LayPath(GhostTrack track, double seconds, Vector3 head, float length)
    {
        // the fine stretches take at most (0.22 + 1) / 0.06 rings; the rest share what is left
        float coarse = MathF.Max(RingSpacing, length / (MaxRings - 40));
        double at = seconds * 1000.0 / track.IntervalMs;
        int k = Math.Clamp((int)Math.Floor(at), 0, track.Count - 1);
        float jump = MathF.Max(0.3f, JumpSpeed * track.SampleInterval);
        Vector3 current = head;
        float laid = 0f, next = 0f;
        int rings = 0;
        _centres[rings] = current;
        _along[rings++] = 0f;
        next = FineRingSpacing;
        while (k >= 0 && rings < MaxRings)
        {
            Vector3 p = track.HeadAt(k);
            float seg = Vector3.Distance(current, p);
            if (seg > jump)
            {
                int j = CachedRejoin(track, k, current);
                if (j < 0)
                    break;
                k = j;
                continue;
            }
            if (seg > 1e-6f)
            {
                float stop = MathF.Min(laid + seg, length);
                while (next <= stop && rings < MaxRings)
                {
                    _centres[rings] = Vector3.Lerp(current, p, (next - laid) / seg);
                    _along[rings++] = next;
                    next += next < CapLength || next > length - TaperLength ? FineRingSpacing : coarse;
                }
                if (laid + seg >= length)
                {
                    // the tail ends exactly at the body's length
                    if (rings < MaxRings && _along[rings - 1] < length - 1e-4f)
                    {
                        _centres[rings] = Vector3.Lerp(current, p, (length - laid) / seg);
                        _along[rings++] = length;
                    }
                    laid = length;
                    break;
                }
                laid += seg;
                current = p;
            }
            k--;
        }
        // a path shorter than the body (the first moments of the run) ends at its first sample
        if (laid < length && rings < MaxRings && _along[rings - 1] < laid - 1e-4f)
        {
            _centres[rings] = current;
            _along[rings++] = laid;
        }
        _ringCount = rings;
        if (globe is not null)
        {
            for (int i = 0; i < rings; i++)
                _centres[i] = OnSurface(_centres[i]);
        }
    }

    /// <summary>
    /// <see cref="Rejoin"/>, remembered for the jump the body last ran into: it stays behind the head for as long as
    /// the body reaches back over it, and the older path does not change meanwhile.
    /// </summary>
    private int CachedRejoin(GhostTrack track, int k, Vector3 point)
    {
        if (ReferenceEquals(track, _rejoinTrack) && k == _rejoinFrom && point == _rejoinPoint)
            return _rejoinTo;
        _rejoinTrack = track;
        _rejoinFrom = k;
        _rejoinPoint = point;
        return _rejoinTo = Rejoin(track, k, point);
    }

    /// <summary>The sample before <paramref name="k"/> nearest to <paramref name="point"/>, if the older path passes close to it; else −1.</summary>
    private static int Rejoin(GhostTrack track, int k, Vector3 point)
    {
        int best = -1;
        float bestDistance = RejoinDistance * RejoinDistance;
        int stop = Math.Max(0, k - 3000);
        for (int i = k; i >= stop; i--)
        {
            float d = Vector3.DistanceSquared(track.HeadAt(i), point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
            else if (best >= 0 && d > 4 * RejoinDistance * RejoinDistance)
                break;
        }
        return best;
    }

    private Vector3 OnSurface(Vector3 p)
    {
        if (globe is null)
            return p;
        Vector3 c = globe.getCenter();
        Vector3 d = p - c;
        float len = d.Length();
        return len > 1e-5f ? c + d * (globe.getRadius() / len) : p;
    }

    /// <summary>Rings around the laid centres: the snake's own taper and arch, closed at the head by a round cap.</summary>
    private void BuildTube()
    {
        int rings = _ringCount;
        if (rings < 2)
            return;
        float total = _along[rings - 1];
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 lastSide = Vector3.UnitX;
        ReadOnlySpan<Vector2> section = s_section, normals = s_sectionNormals;
        for (int r = 0; r < rings; r++)
        {
            Vector3 c = _centres[r];
            Vector3 forward = _centres[Math.Max(r - 1, 0)] - _centres[Math.Min(r + 1, rings - 1)];
            forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            Vector3 up = globe is null ? Vector3.UnitY : Vector3.Normalize(c - globe.getCenter());
            Vector3 side = Vector3.Cross(up, forward);
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            Vector3 up2 = Vector3.Cross(forward, side);

            float along = _along[r];
            float size = (total - along >= TaperLength ? s_fullSize : SnakeBodyShader.GetBodySize(total - along, 1f)) * Girth;
            float cap = along >= CapLength ? 1f : MathF.Sqrt(MathF.Max(0f, 1f - Sq(1f - along / CapLength)));
            Vector3 centre = c + up * (0.565f * size);
            Vector3 across = side * (size * cap), high = up2 * (size * cap);
            int v0 = r * Sides;
            for (int s = 0; s < Sides; s++)
                _vertices[v0 + s] = new GhostVertex(centre + across * section[s].X + high * section[s].Y, side * normals[s].X + up2 * normals[s].Y);
            // the section reaches at most 0.79 of the size from its centre
            Vector3 reach = new(0.8f * size);
            min = Vector3.Min(min, centre - reach);
            max = Vector3.Max(max, centre + reach);
        }
        var mesh = _mesh!;
        mesh.SetVertexBufferData(_vertices, 0, 0, rings * Sides, 0, UploadFlags);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, (rings - 1) * Sides * 6, MeshTopology.Triangles), UploadFlags);
        mesh.Bounds = Bounds.FromMinMax(min, max);
    }

    // the snake's cross-section: close to an ellipse 0.66 across and 0.79 up (in units of the body size), and its normals
    private static readonly Vector2[] s_section = Section(normals: false);
    private static readonly Vector2[] s_sectionNormals = Section(normals: true);

    private static Vector2[] Section(bool normals)
    {
        var points = new Vector2[Sides];
        for (int s = 0; s < Sides; s++)
        {
            (float sin, float cos) = MathF.SinCos(s * (MathF.Tau / Sides));
            points[s] = normals ? Vector2.Normalize(new Vector2(cos / 0.66f, sin / 0.79f)) : new Vector2(cos * 0.66f, sin * 0.79f);
        }
        return points;
    }

    private const MeshUpdateFlags UploadFlags =
        MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontRecalculateBounds | MeshUpdateFlags.DontNotifyMeshUsers;

    private static float Sq(float x) => x * x;

    private Mesh CreateMesh()
    {
        var mesh = new Mesh { Name = "Ghost" };
        mesh.SetVertexBufferParams(MaxRings * Sides, GhostVertex.Layout);
        int indexCount = (MaxRings - 1) * Sides * 6;
        var indices = new ushort[indexCount];
        int i = 0;
        for (int r = 0; r < MaxRings - 1; r++)
        {
            for (int s = 0; s < Sides; s++)
            {
                int a = r * Sides + s, b = (r + 1) * Sides + s;
                int a1 = r * Sides + (s + 1) % Sides, b1 = (r + 1) * Sides + (s + 1) % Sides;
                // counter-clockwise seen from outside: rings run head to tail, the sides turn from across to up
                indices[i++] = (ushort)a;
                indices[i++] = (ushort)b;
                indices[i++] = (ushort)a1;
                indices[i++] = (ushort)a1;
                indices[i++] = (ushort)b;
                indices[i++] = (ushort)b1;
            }
        }
        mesh.SetIndexBufferParams(indexCount, IndexFormat.UInt16);
        mesh.SetIndexBufferData(indices, 0, 0, indexCount, UploadFlags);
        mesh.SubMeshCount = 1;
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 0, MeshTopology.Triangles), UploadFlags);
        _mesh = mesh;
        return mesh;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private readonly record struct GhostVertex(Vector3 Position, Vector3 Normal)
    {
        public static readonly VertexAttributeDescriptor[] Layout =
        [
            new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
            new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
        ];
    }
}
