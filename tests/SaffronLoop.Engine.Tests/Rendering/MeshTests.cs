/*
 * Checks the mesh's CPU-side buffers and what it sends to the GPU. Tests fill a mesh either
 * through simple arrays such as Vertices and Triangles or through raw buffers, where the layout is
 * declared before data is written and submeshes are set last. SyncGpu then passes pending changes
 * to an IMeshGpu, and FakeGpu counts the calls and records byte ranges so that creation, partial
 * updates and release can be told apart. Further tests cover index validation, bounds, index width
 * and normals.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace SaffronLoop.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>Records what the mesh asked the GPU to do.</summary>
    private sealed class FakeGpu : IMeshGpu
    {
        public int Creates;
        public int Releases;
        public readonly List<(int Stream, int Offset, int Count)> VertexUpdates = [];
        public readonly List<(int Offset, int Count)> IndexUpdates = [];
        /// <summary>
        /// Size of stream 0 at the latest Create. Updates leave it alone, so it shows the capacity
        /// allocated then, including any headroom.
        /// </summary>
        public int LastVertexBytes;

        public object Create(Mesh mesh)
        {
            Creates++;
            LastVertexBytes = mesh.GetStreamData(0).Length;
            // The handle is opaque: the fake ignores it when the mesh passes it back, so a bare
            // object is enough.
            return new object();
        }

        public void UpdateVertices(object handle, Mesh mesh, int stream, int byteOffset, int byteCount) => VertexUpdates.Add((stream, byteOffset, byteCount));

        public void UpdateIndices(object handle, Mesh mesh, int byteOffset, int byteCount) => IndexUpdates.Add((byteOffset, byteCount));

        public void Release(object handle) => Releases++;
    }

    /// <summary>
    /// Copied as raw bytes, so field order and sizes must agree with s_bodyLayout: 12 + 12 + 12 + 8
    /// = 44 bytes. Reordering one without the other would put values under the wrong attributes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct BodyVertex
    {
        public Vector3 Pos;
        public Vector3 Normal;
        public Vector3 Tangent;
        public Vector2 Tex;
    }

    /// <summary>
    /// Tangent is declared with three floats to match the Vector3 in BodyVertex; a fourth would
    /// shift the texture coordinates and break the 44-byte stride.
    /// </summary>
    private static readonly VertexAttributeDescriptor[] s_bodyLayout =
    [
        new(VertexAttribute.Position),
        new(VertexAttribute.Normal),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
    ];

    /// <summary>
    /// Builds a flat strip with two vertices per ring: i % 2 picks the side along X and i / 2 the
    /// ring along Z. Three rings give 6 vertices and 2 quads, which is 12 indices. Calling it again
    /// on the same mesh rewrites it at another size, which the upload test uses to shrink and grow
    /// the buffers.
    /// </summary>
    private static void FillBody(Mesh mesh, int rings, float x = 0)
    {
        var v = new BodyVertex[rings * 2];
        for (int i = 0; i < v.Length; i++)
            v[i] = new BodyVertex { Pos = new Vector3(x + i % 2, 0, i / 2), Tex = new Vector2(i % 2, i / 2) };
        var idx = new List<ushort>();
        for (int r = 0; r + 1 < rings; r++)
        {
            ushort b = (ushort)(r * 2);
            // For b = 0 this gives 0, 2, 1 and 2, 3, 1. Both triangles have Cross(b - a, c - a)
            // pointing up, the front-face order used in these tests.
            idx.AddRange([b, (ushort)(b + 2), (ushort)(b + 1), (ushort)(b + 2), (ushort)(b + 3), (ushort)(b + 1)]);
        }
        // Passed to the data and submesh calls alike; CustomLayoutOf44BytesIsPackedAsGiven relies
        // on it to find the bounds still at their default.
        const MeshUpdateFlags skip = MeshUpdateFlags.DontValidateIndices | MeshUpdateFlags.DontRecalculateBounds | MeshUpdateFlags.DontNotifyMeshUsers;
        mesh.SetVertexBufferParams(v.Length, s_bodyLayout);
        mesh.SetVertexBufferData(v, 0, 0, v.Length, 0, skip);
        mesh.SetIndexBufferParams(idx.Count, IndexFormat.UInt16);
        mesh.SetIndexBufferData(idx.ToArray(), 0, 0, idx.Count, skip);
        mesh.SubMeshCount = 1;
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, idx.Count), skip);
    }

    [Fact]
    public void CustomLayoutOf44BytesIsPackedAsGiven()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh();
        FillBody(mesh, 3);
        Assert.Equal(44, mesh.GetStride(0));
        Assert.Equal([0, 12, 24, 36], new[] { VertexAttribute.Position, VertexAttribute.Normal, VertexAttribute.Tangent, VertexAttribute.TexCoord0 }.Select(mesh.GetAttributeOffset));
        Assert.Equal(6, mesh.VertexCount);
        // Vertex 5 is side 5 % 2 = 1 of ring 5 / 2 = 2.
        Assert.Equal(new Vector3(1, 0, 2), mesh.Vertices[5]);
        Assert.Equal(new Vector2(1, 2), mesh.UV[5]);
        Assert.Equal([0, 2, 1, 2, 3, 1], mesh.GetIndices(0)[..6]);
        // bounds were not recalculated because the caller asked so
        Assert.Equal(default, mesh.Bounds);
    }

    [Fact]
    public void UploadsOnceThenOnlyWhatChanged()
    {
        using var host = new HeadlessHost();
        var gpu = new FakeGpu();
        var mesh = new Mesh();
        FillBody(mesh, 4);
        Assert.Equal(0, mesh.UploadCount); // CPU-side until drawn

        mesh.SyncGpu(gpu);
        // A second sync with no change in between must neither create nor update anything.
        mesh.SyncGpu(gpu);
        Assert.Equal((1, 1), (gpu.Creates, mesh.UploadCount));
        Assert.Empty(gpu.VertexUpdates);

        // rewrite vertices 2..3 only: one partial update of exactly those bytes
        var two = new BodyVertex[2];
        // Starting at vertex 2 with a stride of 44 gives byte offset 88, and two vertices give 88
        // bytes.
        mesh.SetVertexBufferData(two, 0, 2, 2);
        mesh.SyncGpu(gpu);
        Assert.Equal((1, 2), (gpu.Creates, mesh.UploadCount));
        Assert.Equal([(0, 88, 88)], gpu.VertexUpdates);
        Assert.Empty(gpu.IndexUpdates);

        // same layout, fewer vertices: the buffers are kept, nothing is re-created
        FillBody(mesh, 2);
        mesh.SyncGpu(gpu);
        Assert.Equal(1, gpu.Creates);
        // The rewritten indices arrive as one update; the list was still empty at the previous
        // check.
        Assert.Single(gpu.IndexUpdates);

        // growing past the capacity re-creates once, with headroom for the next growth
        FillBody(mesh, 5);
        // Five rings need 10 vertices where the first buffer was made for 8, so the old handle is
        // released and a new one created.
        mesh.SyncGpu(gpu);
        Assert.Equal((2, 1), (gpu.Creates, gpu.Releases));
        FillBody(mesh, 6);
        mesh.SyncGpu(gpu);
        Assert.Equal(2, gpu.Creates);
        // No Create followed the five-ring one, so this size dates from then: 10 vertices needed
        // 440 bytes, yet at least 528 were allocated, enough for the 12 vertices of six rings.
        Assert.True(gpu.LastVertexBytes >= 6 * 2 * 44);
    }

    [Fact]
    public void SimpleArraysUploadAfterChangeOnly()
    {
        using var host = new HeadlessHost();
        var gpu = new FakeGpu();
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 2, 1] };
        mesh.SyncGpu(gpu);
        mesh.SyncGpu(gpu);
        Assert.Equal(1, mesh.UploadCount);
        mesh.UV = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY]; // a new attribute changes the layout
        mesh.SyncGpu(gpu);
        Assert.Equal((2, 2), (gpu.Creates, mesh.UploadCount));
        // The second Bounds argument is the full size, not the half size: X and Z run from 0 to 1,
        // giving centre 0.5 and size 1.
        Assert.Equal(new Bounds(new Vector3(0.5f, 0, 0.5f), new Vector3(1, 0, 1)), mesh.Bounds);
    }

    [Fact]
    public void DestroyReleasesTheGpuCopy()
    {
        using var host = new HeadlessHost();
        var gpu = new FakeGpu();
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 2, 1] };
        mesh.SyncGpu(gpu);
        EngineObject.Destroy(mesh);
        // The checks come after a host step, which gives the queued destruction a frame to run in.
        host.Step();
        Assert.True(mesh.IsDestroyed);
        Assert.Equal(1, gpu.Releases);
    }

    [Theory]
    [InlineData(MeshUpdateFlags.Default, true)]
    [InlineData(MeshUpdateFlags.DontValidateIndices, false)]
    public void SubMeshIndicesAreValidatedUnlessAskedNotTo(MeshUpdateFlags flags, bool throws)
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh();
        mesh.SetVertexBufferParams(3, new VertexAttributeDescriptor(VertexAttribute.Position));
        mesh.SetVertexBufferData(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, 0, 0, 3);
        mesh.SetIndexBufferParams(3, IndexFormat.UInt16);
        // Index 7 points past the three vertices, yet writing it is accepted; the range check
        // happens in SetSubMesh, where the flags decide.
        mesh.SetIndexBufferData(new ushort[] { 0, 1, 7 }, 0, 0, 3);
        // Record.Exception returns null when nothing is thrown, which makes the type test below
        // false.
        var ex = Record.Exception(() => mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3), flags));
        Assert.Equal(throws, ex is ArgumentOutOfRangeException);
    }

    [Fact]
    public void SetSubMeshRecalculatesBoundsUnlessAskedNotTo()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh();
        mesh.SetVertexBufferParams(3, new VertexAttributeDescriptor(VertexAttribute.Position));
        mesh.SetVertexBufferData(new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 4, 0) }, 0, 0, 3);
        mesh.SetIndexBufferParams(3, IndexFormat.UInt32);
        mesh.SetIndexBufferData(new uint[] { 0, 1, 2 }, 0, 0, 3);
        var explicitBounds = new Bounds(Vector3.One, Vector3.One);
        // A box unrelated to the vertices makes it visible whether SetSubMesh kept it or computed
        // a new one.
        mesh.Bounds = explicitBounds;
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3), MeshUpdateFlags.DontRecalculateBounds);
        Assert.Equal(explicitBounds, mesh.Bounds);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3));
        // X spans 0..2 and Y spans 0..4, so the centre is (1, 2, 0) and the size (2, 4, 0).
        Assert.Equal(new Bounds(new Vector3(1, 2, 0), new Vector3(2, 4, 0)), mesh.Bounds);
    }

    [Fact]
    public void AnEmptySubMeshAddsNothingToTheBounds()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh();
        mesh.SetVertexBufferParams(3, new VertexAttributeDescriptor(VertexAttribute.Position));
        // The vertices lie away from the origin on purpose: if the empty submesh counted as a box
        // at zero, the result would stretch down to the origin.
        mesh.SetVertexBufferData(new[] { new Vector3(10, 10, 10), new Vector3(12, 10, 10), new Vector3(10, 14, 10) }, 0, 0, 3);
        mesh.SetIndexBufferParams(3, IndexFormat.UInt16);
        mesh.SetIndexBufferData(new ushort[] { 0, 1, 2 }, 0, 0, 3);
        mesh.SubMeshCount = 2;
        mesh.SetSubMesh(1, new SubMeshDescriptor(3, 0));
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3));
        Assert.Equal(new Bounds(new Vector3(11, 12, 10), new Vector3(2, 4, 0)), mesh.Bounds);
    }

    [Fact]
    public void WritesOutsideTheDeclaredBufferAreRefused()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh();
        mesh.SetVertexBufferParams(2, s_bodyLayout);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertexBufferData(new BodyVertex[3], 0, 0, 3));
        // The arguments after the data are the source start, the destination start and the count.
        // Two vertices written from vertex 1 would end at 3, past the declared 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertexBufferData(new BodyVertex[2], 0, 1, 2));
        mesh.SetIndexBufferParams(3, IndexFormat.UInt16);
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndexBufferData(new ushort[4], 0, 0, 4));
        // The simple path checks as well: index 1 is out of range for a mesh with one vertex.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mesh { Vertices = [Vector3.Zero] }.Triangles = [0, 0, 1]);
    }

    [Fact]
    public void SubMeshesKeepTheirOwnTrianglesAndLargeMeshesWidenIndices()
    {
        using var host = new HeadlessHost();
        // 70000 vertices exceed the 65536 that 16-bit indices can address.
        var mesh = new Mesh { Vertices = new Vector3[70000] };
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([3, 69999, 4], 1);
        Assert.Equal([3, 69999, 4], mesh.GetTriangles(1));
        Assert.Equal([0, 1, 2, 3, 69999, 4], mesh.Triangles);
        // Submeshes lie one after another in a single index buffer, so the second starts after the
        // first one's three indices.
        Assert.Equal(3, mesh.GetSubMesh(1).IndexStart);
        // a 16-bit index cannot hold 69999: the buffer widens instead of wrapping
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
    }

    [Fact]
    public void RecalculateNormalsPointOutOfFrontFaces()
    {
        using var host = new HeadlessHost();
        // seen from above (+y), a front face: Cross(b − a, c − a) points up
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], Triangles = [0, 1, 2] };
        // With a at the origin, b - a is +Z and c - a is +X, whose cross product is +Y.
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}
