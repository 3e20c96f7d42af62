/*
 * Checks how the snake body's mesh is built from spine points and how its width tapers. StraightZ
 * lays out the points, SnakeBody.GetMeshData turns each into a ring of seven vertices and joins
 * neighbouring rings with triangles, and the tests read the arrays up to the returned counts. The
 * arrays are shared between calls and can be longer than those counts, so a result has to be read
 * before the next call overwrites it.
 */
using System.Numerics;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.SnakeObject;

public class SnakeBodyTests
{
    /// <summary>
    /// Point i sits at z = i * 0.5 and carries that same number as its distance. Update runs on
    /// fresh array elements, which works because SnakeVertex is a value type.
    /// </summary>
    private static SnakeSegment.SnakeVertex[] StraightZ(int n)
    {
        var pts = new SnakeSegment.SnakeVertex[n];
        for (int i = 0; i < n; i++)
            pts[i].Update(new Vector3(0, 0, i * 0.5f), Vector3.UnitZ, i * 0.5f);
        return pts;
    }

    /// <summary>
    /// The rows fit min(log2(1 + dst), 1) * 0.2 * size + 0.01. At dst 3 the logarithm is 2 but
    /// counts as 1, giving 0.21; size 2 gives 0.41, so the 0.01 is not scaled.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1f, 0.01f)]
    [InlineData(1.0, 1f, 0.21f)]
    [InlineData(100.0, 2f, 0.41f)]
    [InlineData(3.0, 1f, 0.21f)]
    [InlineData(0.5, 1f, 0.126993f)] // log2(1.5) * 0.2 + 0.01
    public void BodySizeTapersToTheTail(double dst, float size, float expected)
    {
        Assert.Equal(expected, SnakeBodyShader.GetBodySize(dst, size), 5);
    }

    [Fact]
    public void TwoPointSegmentCountsAndFirstTriangle()
    {
        SnakeBody.GetMeshData(StraightZ(2), out var v, out int vc, out var idx, out int ic);
        Assert.Equal(14, vc);
        // Six quads of two triangles join the rings: 6 * 2 * 3 = 36. No quad closes the gap
        // between a ring's last and first vertex.
        Assert.Equal(36, ic);
        Assert.Equal(new ushort[] { 0, 7, 1, 7, 8, 1 }, idx[..6]);
        // every index addresses a valid vertex
        for (int i = 0; i < ic; i++)
            Assert.InRange(idx[i], 0, vc - 1);
        Assert.True(v.Length >= vc);
    }

    [Fact]
    public void VertexRecordsCarrySpineOffsetDirectionAndDistance()
    {
        SnakeBody.GetMeshData(StraightZ(3), out var v, out _, out _, out _);
        float[] across = [-0.43f, -0.653f, -0.457f, 0f, 0.47f, 0.661f, 0.43f];
        float[] up = [0f, 0.565f, 1.192f, 1.356f, 1.192f, 0.565f, 0f];
        for (int i = 0; i < 3; i++)
        {
            for (int k = 0; k < 7; k++)
            {
                var r = v[i * 7 + k];
                // All seven vertices keep pos on the spine; normal holds the untapered offset to
                // the surface, not a unit vector.
                Assert.Equal(new Vector3(0, 0, i * 0.5f), r.pos);
                Assert.Equal(across[k], r.normal.X, 6);
                Assert.Equal(up[k], r.normal.Y, 6);
                Assert.Equal(0f, r.normal.Z, 6);
                Assert.Equal(Vector3.UnitZ, r.tangent);
                Assert.Equal(k / 6f, r.tex.X, 6);
                Assert.Equal(i * 0.5f, r.tex.Y);
            }
        }
    }

    [Fact]
    public void OffsetFollowsTheTravelDirection()
    {
        // heading +x: "across" must point to −z (the snake's right-hand side is +across)
        var pts = new SnakeSegment.SnakeVertex[2];
        pts[0].Update(Vector3.Zero, Vector3.UnitX, 0);
        pts[1].Update(Vector3.UnitX, Vector3.UnitX, 1);
        SnakeBody.GetMeshData(pts, out var v, out _, out _, out _);
        Assert.Equal(new Vector3(0, 0, 0.43f), v[0].normal);
        Assert.Equal(new Vector3(0, 0, -0.43f), v[6].normal);
        Assert.Equal(Vector3.UnitX, v[0].tangent);
    }

    [Fact]
    public void FacesPointOutwards()
    {
        // with the offset as geometry, each triangle's Cross(b − a, c − a) points away from the spine
        SnakeBody.GetMeshData(StraightZ(2), out var v, out int vc, out var idx, out int ic);
        for (int t = 0; t < ic; t += 3)
        {
            Vector3 P(int i) => v[idx[i]].pos + v[idx[i]].normal;
            var a = P(t);
            var n = Vector3.Cross(P(t + 1) - a, P(t + 2) - a);
            var centre = (a + P(t + 1) + P(t + 2)) / 3f;
            // Measured from a point 0.5 above the spine, inside the 1.356 high profile; z is
            // dropped because the tube runs along it.
            var outward = new Vector3(centre.X, centre.Y - 0.5f, 0);
            Assert.True(Vector3.Dot(n, outward) > 0, $"triangle {t / 3} faces inwards");
        }
        Assert.Equal(14, vc);
    }

    [Fact]
    public void SharedBuffersGrowOnlyAndAreReused()
    {
        SnakeBody.GetMeshData(StraightZ(2), out _, out _, out _, out _);
        SnakeBody.GetMeshData(StraightZ(24), out var vBig, out int vcBig, out var iBig, out int icBig);
        Assert.Equal(168, vcBig);
        Assert.Equal(828, icBig);
        Assert.True(vBig.Length >= 168);
        Assert.True(iBig.Length >= 828);
        // the last quad of the last ring pair
        Assert.Equal(new ushort[] { 22 * 7 + 5, 23 * 7 + 5, 22 * 7 + 6, 23 * 7 + 5, 23 * 7 + 6, 22 * 7 + 6 }, iBig[(icBig - 6)..icBig]);

        // The smaller call refills the same arrays, so the checks on iBig must come before it.
        SnakeBody.GetMeshData(StraightZ(2), out var vSmall, out int vc, out var iSmall, out int ic);
        Assert.Same(vBig, vSmall);
        Assert.Same(iBig, iSmall);
        Assert.Equal(14, vc);
        Assert.Equal(36, ic);
        Assert.Equal(new ushort[] { 0, 7, 1, 7, 8, 1 }, iSmall[..6]);
    }

    [Fact]
    public void FewerThanTwoPointsIsRefused()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SnakeBody.GetMeshData(StraightZ(1), out _, out _, out _, out _));
        Assert.Equal("points", e.ParamName);
    }
}
