using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Collects vertices and per-sub-mesh triangles for the procedural props. Each triangle is turned
/// so that its front face (clockwise in the left-handed world) looks along its vertices' normals,
/// so builders only need to get the normals right.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<List<int>> _triangles = [[]];

    public int VertexCount => _vertices.Count;

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY);
        _uv.Add(uv);
        return _vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c, int subMesh = 0)
    {
        while (_triangles.Count <= subMesh)
            _triangles.Add([]);
        Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        Vector3 normal = _normals[a] + _normals[b] + _normals[c];
        List<int> list = _triangles[subMesh];
        if (Vector3.Dot(face, normal) >= 0f)
            list.AddRange([a, b, c]);
        else
            list.AddRange([a, c, b]);
    }

    public void AddQuad(int a, int b, int c, int d, int subMesh = 0)
    {
        AddTriangle(a, b, c, subMesh);
        AddTriangle(a, c, d, subMesh);
    }

    /// <summary>A flat polygon fan with one normal (cut faces, caps).</summary>
    public void AddFan(ReadOnlySpan<Vector3> outline, Vector3 normal, int subMesh = 0)
    {
        Vector3 centre = Vector3.Zero;
        foreach (Vector3 p in outline)
            centre += p;
        AddFan(outline, centre / outline.Length, normal, subMesh);
    }

    /// <summary>A flat fan around <paramref name="centre"/>, which must see the whole outline.</summary>
    public void AddFan(ReadOnlySpan<Vector3> outline, Vector3 centre, Vector3 normal, int subMesh = 0)
    {
        int c = AddVertex(centre, normal, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        foreach (Vector3 p in outline)
            AddVertex(p, normal, new Vector2(0.5f + (p.X - centre.X), 0.5f + (p.Z - centre.Z)));
        for (int i = 0; i < outline.Length - 1; i++)
            AddTriangle(c, first + i, first + i + 1, subMesh);
    }

    /// <summary>A grid of (rows + 1) × (columns + 1) vertices from a surface function; returns the first index.</summary>
    public int AddGrid(int rows, int columns, Func<float, float, (Vector3 Position, Vector3 Normal)> surface, int subMesh = 0, Vector2 uvScale = default)
    {
        if (uvScale == default)
            uvScale = Vector2.One;
        int start = VertexCount;
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                float u = c / (float)columns, v = r / (float)rows;
                var (p, n) = surface(u, v);
                AddVertex(p, n, new Vector2(u * uvScale.X, v * uvScale.Y));
            }
        }
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int i0 = start + r * (columns + 1) + c, i1 = i0 + columns + 1;
                AddQuad(i0, i1, i1 + 1, i0 + 1, subMesh);
            }
        }
        return start;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = [.. _vertices];
        mesh.Normals = [.. _normals];
        mesh.UV = [.. _uv];
        mesh.SubMeshCount = _triangles.Count;
        for (int i = 0; i < _triangles.Count; i++)
            mesh.SetTriangles([.. _triangles[i]], i);
        mesh.RecalculateBounds();
        return mesh;
    }
}
