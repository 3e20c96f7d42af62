using System.Numerics;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>Builds the vertex and index data of a body segment: a fixed arch swept along the polyline.</summary>
public static class SnakeBody
{
    internal const int RingSize = 7;
    internal const int IndicesPerRingPair = (RingSize - 1) * 6;

    /// <summary>The most points a segment holds: the shared buffers are made for that many at once.</summary>
    internal const int FullSegmentPoints = 24;

#pragma warning disable IDE1006 // established names of the shared buffers
    /// <summary>Cross-section as (across, up) in units of the body size; open at the bottom, deliberately not symmetric.</summary>
    private static readonly Vector2[] _body =
    [
        new(-0.43f, 0f),
        new(-0.653f, 0.565f),
        new(-0.457f, 1.192f),
        new(0f, 1.356f),
        new(0.47f, 1.192f),
        new(0.661f, 0.565f),
        new(0.43f, 0f),
    ];

    // PERF: one vertex and one index array serve every segment, made at the first build for a full segment (and
    // grown only for a longer polyline than a segment holds), so no later rebuild allocates; one pair per thread, as runtimes on
    // different threads (tests side by side) build meshes at the same time.
    [ThreadStatic]
    private static snake_v_data[]? _v_data_buffer;
    [ThreadStatic]
    private static ushort[]? _i_data_buffer;
#pragma warning restore IDE1006

    /// <summary>
    /// Fills the shared buffers for <paramref name="points"/> (at least 2). The arrays returned are
    /// the shared ones: valid up to the counts, and only until the next build.
    /// </summary>
    public static void GetMeshData(ReadOnlySpan<SnakeSegment.SnakeVertex> points,
        out snake_v_data[] vdata, out int vdata_count, out ushort[] idata, out int idata_count)
    {
        PrepareBuffers(points, out vdata, out vdata_count, out idata, out idata_count);
        var body = _body;
        for (int i = 0; i < points.Length; i++)
        {
            ref readonly var p = ref points[i];
            float dx = p.Direction.X, dz = p.Direction.Y;
            var tangent = new Vector3(dx, 0f, dz);
            int b = i * RingSize;
            for (int k = 0; k < RingSize; k++)
            {
                float across = body[k].X;
                ref var v = ref vdata[b + k];
                v.pos = p.Position;
                v.normal = new Vector3(dz * across, body[k].Y, -dx * across);
                v.tangent = tangent;
                v.tex = new Vector2(k / 6f, p.Distance);
            }
        }
    }

    /// <summary>
    /// As <see cref="GetMeshData"/>, for a body on a planet centred at <paramref name="centre"/>: each ring stands on
    /// the planet's normal at its point, across the travel direction laid into the plane touching the planet there
    /// (world up and the ground plane would fold the ring flat where the planet's side stands upright). The tangent
    /// attribute holds that laid-in direction; the shader finds the same normal from the centre.
    /// </summary>
    public static void GetGlobeMeshData(ReadOnlySpan<SnakeSegment.SnakeVertex> points, Vector3 centre,
        out snake_v_data[] vdata, out int vdata_count, out ushort[] idata, out int idata_count)
    {
        PrepareBuffers(points, out vdata, out vdata_count, out idata, out idata_count);
        var body = _body;
        for (int i = 0; i < points.Length; i++)
        {
            GlobeRingFrame(points, i, centre, out var up, out var tangent);
            var across = Vector3.Cross(up, tangent);
            int b = i * RingSize;
            ref readonly var p = ref points[i];
            for (int k = 0; k < RingSize; k++)
            {
                ref var v = ref vdata[b + k];
                v.pos = p.Position;
                v.normal = across * body[k].X + up * body[k].Y;
                v.tangent = tangent;
                v.tex = new Vector2(k / 6f, p.Distance);
            }
        }
    }

    /// <summary>
    /// The ring frame at point <paramref name="i"/> on a planet: <paramref name="up"/> away from the centre, and
    /// <paramref name="tangent"/> the point's travel direction laid into the plane across it. Where that direction
    /// is missing or points along the normal, the polyline's own course there stands in, and failing that any
    /// direction across the normal, so the frame is always a whole one.
    /// </summary>
    internal static void GlobeRingFrame(ReadOnlySpan<SnakeSegment.SnakeVertex> points, int i, Vector3 centre, out Vector3 up, out Vector3 tangent)
    {
        Vector3 p = points[i].Position;
        up = p - centre;
        float upLength = up.Length();
        up = upLength > 1e-5f ? up / upLength : Vector3.UnitY;

        if (!TryAcross(points[i].Tangent, up, out tangent))
        {
            Vector3 course = i + 1 < points.Length ? points[i + 1].Position - p : p - points[i - 1].Position;
            if (!TryAcross(course, up, out tangent))
            {
                Vector3 any = MathF.Abs(up.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
                TryAcross(any, up, out tangent);
            }
        }
    }

    // the part of d across the unit normal n, normalised; false when hardly anything is left
    private static bool TryAcross(Vector3 d, Vector3 n, out Vector3 across)
    {
        across = d - n * Vector3.Dot(d, n);
        float length = across.Length();
        if (length < 1e-4f)
            return false;
        across /= length;
        return true;
    }

    private static void PrepareBuffers(ReadOnlySpan<SnakeSegment.SnakeVertex> points,
        out snake_v_data[] vdata, out int vdata_count, out ushort[] idata, out int idata_count)
    {
        if (points.Length < 2)
            throw new ArgumentOutOfRangeException(nameof(points), points.Length, "A body mesh needs at least 2 points.");
        // 16-bit indices: refuse a polyline whose vertices they could not address rather than wrap
        if (points.Length * RingSize > ushort.MaxValue + 1)
            throw new ArgumentOutOfRangeException(nameof(points), points.Length, "Too many points for 16-bit indices.");

        GetMeshIndexBuffer(points.Length, out idata, out idata_count);

        vdata_count = points.Length * RingSize;
        if (_v_data_buffer is null || _v_data_buffer.Length < vdata_count)
            _v_data_buffer = new snake_v_data[Math.Max(points.Length, FullSegmentPoints) * RingSize];
        vdata = _v_data_buffer;
    }

    private static void GetMeshIndexBuffer(int npoints, out ushort[] idata, out int idata_count)
    {
        idata_count = (npoints - 1) * IndicesPerRingPair;
        if (_i_data_buffer is null || _i_data_buffer.Length < idata_count)
        {
            // the pattern is the same for every segment, so the one for the largest serves all smaller ones
            int rings = Math.Max(npoints, FullSegmentPoints);
            var buf = new ushort[(rings - 1) * IndicesPerRingPair];
            int n = 0;
            for (int j = 0; j < rings - 1; j++)
            {
                for (int k = 0; k < RingSize - 1; k++)
                {
                    int b = j * RingSize + k;
                    buf[n++] = (ushort)b;
                    buf[n++] = (ushort)(b + RingSize);
                    buf[n++] = (ushort)(b + 1);
                    buf[n++] = (ushort)(b + RingSize);
                    buf[n++] = (ushort)(b + RingSize + 1);
                    buf[n++] = (ushort)(b + 1);
                }
            }
            _i_data_buffer = buf;
        }
        idata = _i_data_buffer;
    }
}
