/*
 * Bakes two red boxes and a green ball into one object and compares the result with the parts it
 * came from. The checks go from the object's parent, layer and materials to the triangle and
 * vertex counts, then to the vertices and normals of each part, and last to the winding of the
 * triangles. The vertex check relies on the parts lying in the mesh in the order they were added.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;

namespace SaffronLoop.Game.Tests.Content;

/// <summary>Parts baked into one mesh land where their transforms put them, keep their faces outward and group by material.</summary>
public class PartBakerTests
{
    [Fact]
    public void BakedPartsKeepTheirPlacesFacesAndMaterials()
    {
        using var host = new HeadlessHost();
        Mesh box = PropMeshes.Box(Vector3.One);
        Mesh ball = PropMeshes.Sphere(1f, 6, 10);
        var red = new Material(Shader.Find("Standard")!);
        var green = new Material(Shader.Find("Standard")!);
        var parts = new PartBaker();
        // Red, green, red: the second box must join the first sub-mesh although another material
        // came between. The uneven scales and the rotations show whether normals are transformed
        // and brought back to unit length.
        ReadOnlySpan<(Mesh Mesh, Material Material, Vector3 Position, Quaternion Rotation, Vector3 Scale)> placed =
        [
            (box, red, new Vector3(2f, 0.5f, 0f), Quaternion.Identity, new Vector3(3f, 1f, 0.5f)),
            (ball, green, new Vector3(-1f, 1f, 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f), new Vector3(0.5f, 0.1f, 0.3f)),
            (box, red, new Vector3(0f, 0f, -3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f), new Vector3(1f, 2f, 1f)),
        ];
        foreach (var p in placed)
            parts.Add(p.Mesh, p.Material, p.Position, p.Rotation, p.Scale);
        // A layer and static flag other than the usual defaults show that the baked object takes
        // them from its parent.
        var parent = new GameObject("Prop") { Layer = 5, IsStatic = true };
        GameObject baked = parts.Bake(parent, "Baked");

        Assert.Same(parent.Transform, baked.Transform.Parent);
        Assert.Equal((5, true), (baked.Layer, baked.IsStatic));
        Mesh mesh = baked.GetComponent<MeshFilter>()!.SharedMesh!;
        // one sub-mesh, and so one draw, per material, in the order first met
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([red, green], baked.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Equal(box.GetTriangles(0).Length * 2, mesh.GetTriangles(0).Length);
        Assert.Equal(ball.GetTriangles(0).Length, mesh.GetTriangles(1).Length);
        Assert.Equal(box.Vertices.Length * 2 + ball.Vertices.Length, mesh.Vertices.Length);

        // each part's vertices where its transform puts them, its normals unit length and pointing away from its centre
        int first = 0;
        // The running offset follows the order of adding, not the materials, so the ball's
        // vertices lie between those of the two boxes.
        foreach (var p in placed)
        {
            // Vectors multiply from the left here, so the scale applies first, then the rotation,
            // then the move. In the first part a point (0.5, 0.5, 0.5) becomes (1.5, 0.5, 0.25)
            // and lands at (3.5, 1, 0.25).
            Matrix4x4 place = Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            for (int i = 0; i < p.Mesh.Vertices.Length; i++)
            {
                Vector3 v = mesh.Vertices[first + i];
                Assert.True(Vector3.Distance(Vector3.Transform(p.Mesh.Vertices[i], place), v) < 1e-4f);
                Vector3 n = mesh.Normals[first + i];
                Assert.Equal(1f, n.Length(), 3);
                // The part's position stands in for its centre, which holds for meshes built
                // around their own origin.
                Assert.True(Vector3.Dot(n, v - p.Position) > 0f, $"a normal of the part at {p.Position} points inwards");
            }
            first += p.Mesh.Vertices.Length;
        }

        // every triangle still winds the way its vertices' normals face
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            int[] t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
                Vector3 face = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area, as can occur at a sphere's poles, has no
                // reliable facing.
                if (face.LengthSquared() < 1e-12f)
                    continue;
                // Only the sign of the dot product matters, so the summed normals need no
                // averaging.
                Vector3 normal = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
                Assert.True(Vector3.Dot(face, normal) > 0f, $"triangle {i / 3} of sub-mesh {s} is turned round");
            }
        }
    }
}
