/*
 * Checks the shape of the generated gem meshes and the reuse of gem and portal content. The theory
 * walks a gem's triangles to prove that it is closed, flat-shaded and within its hull, and the
 * next test compares the cut settings over the whole enum. The last test creates two gems and two
 * portals in one headless host and compares the assets they refer to. Stone fetches a gem's mesh
 * filter, and Round makes corner positions usable as dictionary keys.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Tests.Content;

public class GemAndPortalContentTests
{
    [Theory]
    [InlineData(GemFunction.None)]
    [InlineData(GemFunction.HalfSize)]
    [InlineData(GemFunction.Grow)]
    [InlineData(GemFunction.Faster)]
    [InlineData(GemFunction.Slower)]
    [InlineData(GemFunction.DoubleScore)]
    public void EveryGemIsAClosedFacetedStoneFacingOutwardsThatTheBiteHullCovers(GemFunction function)
    {
        Mesh mesh = GemMeshes.Gem(function);
        Vector3[] v = mesh.Vertices;
        Vector3[] n = mesh.Normals;
        int[] tris = mesh.GetTriangles(0);
        // The middle of the bounding box serves as the inside point from which the outward
        // direction of a facet is judged.
        Vector3 centre = mesh.Bounds.Center;
        Assert.True(tris.Length >= 3 * 16, $"{tris.Length / 3} facets");
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            // A facet with no area normalises to NaN, which fails the comparisons below, so
            // degenerate triangles are rejected too.
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // the front face looks away from the middle, and the facet is flat: its corners share its normal
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"facet {t / 3} faces inwards");
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[tris[t + k]]) > 0.999f, $"facet {t / 3} is not flat-shaded");
        }
        // every edge is shared by exactly two facets: no holes to see through
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Flat shading gives neighbouring facets separate vertices with different normals, so
        // edges are matched by position and not by index.
        for (int t = 0; t < tris.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                Vector3 p = Round(v[tris[t + k]]), q = Round(v[tris[t + (k + 1) % 3]]);
                // The smaller end goes first, by X, then Y, then Z. Neighbouring facets walk a
                // shared edge in opposite directions, and (0,0,1) to (0,0,0) must give the same
                // key as (0,0,0) to (0,0,1).
                var key = p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z))) ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // A count of 1 would be an open border, and 3 or more a surplus facet on the edge.
        Assert.All(edges.Values, count => Assert.Equal(2, count));

        // it floats above its origin and stays inside the bite hull while it bobs (up to 0.25)
        Bounds box = mesh.Bounds;
        Assert.Equal(GemMeshes.FloatHeight, box.Min.Y, 4);
        Assert.True(box.Max.Y + 0.25f <= GemContent.HullHeight, $"top {box.Max.Y}");
        Assert.True(MathF.Max(box.Max.X, box.Max.Z) <= GemContent.HullRadius + 1e-4f, $"radius {box.Max}");
        Assert.Equal(v.Length, mesh.Colors.Length);
    }

    [Fact]
    public void EachEffectHasItsOwnCutAndColour()
    {
        var cuts = Enum.GetValues<GemFunction>().Select(GemMeshes.CutOf).ToList();
        Assert.Equal(cuts.Count, cuts.Select(c => c.Name).Distinct().Count());
        // Two cuts may share a side count as long as their ring counts differ, because the pair is
        // compared.
        Assert.Equal(cuts.Count, cuts.Select(c => (c.Sides, c.Rings.Length)).Distinct().Count());
        Assert.Equal(cuts.Count, cuts.Select(c => c.Colour).Distinct().Count());
    }

    [Fact]
    public void ALevelLoadedAgainBuildsNoNewContent()
    {
        using var host = new HeadlessHost();
        var first = GemContent.Create(GemFunction.Grow, 0, Vector3.Zero);
        var second = GemContent.Create(GemFunction.Grow, 1, Vector3.One);
        // The two calls differ in their second argument and position, yet must end up with the
        // same mesh object.
        Assert.Same(Stone(first).SharedMesh, Stone(second).SharedMesh);
        Assert.Same(first.GetComponentInChildren<MeshRenderer>()!.SharedMaterial, second.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);

        var gateA = PortalContent.Create(Vector3.Zero, 0f);
        var gateB = PortalContent.Create(new Vector3(5f, 0f, 0f), 90f);
        Assert.Same(gateA.StoneTexture, gateB.StoneTexture);
        var meshesA = gateA.GetComponentsInChildren<MeshFilter>().Select(f => f.SharedMesh).ToList();
        var meshesB = gateB.GetComponentsInChildren<MeshFilter>().Select(f => f.SharedMesh).ToList();
        Assert.Equal(4, meshesA.Count);
        Assert.Equal(meshesA, meshesB);
    }

    /// <summary>
    /// Relies on the stone being the gem's first child, so adding another child before it breaks
    /// the sharing test.
    /// </summary>
    private static MeshFilter Stone(GemScript gem) => gem.Transform.GetChild(0).GameObject.GetComponent<MeshFilter>()!;

    private static Vector3 Round(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
}
