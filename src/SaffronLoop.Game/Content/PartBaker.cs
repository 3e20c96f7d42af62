using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Gathers many small parts of one still prop (a bed's flowers, a hedge's pieces) into one mesh with a sub-mesh per
/// material, so the prop is a few draws instead of one per part: on a software rasteriser each draw costs far more
/// than the few triangles of a flower.
/// </summary>
public sealed class PartBaker
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Material> _materials = [];
    private readonly List<List<int>> _indices = [];

    /// <summary>Adds <paramref name="mesh"/> (its first sub-mesh) placed by the local transform given, drawn with <paramref name="material"/>.</summary>
    public void Add(Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        int sub = _materials.IndexOf(material);
        if (sub < 0)
        {
            sub = _materials.Count;
            _materials.Add(material);
            _indices.Add([]);
        }
        Matrix4x4 place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        // normals go through the inverse transpose: a flattened sphere keeps its normals at right angles to it
        Matrix4x4.Invert(place, out Matrix4x4 inverse);
        Matrix4x4 normals = Matrix4x4.Transpose(inverse);
        int first = _vertices.Count;
        Vector3[] v = mesh.Vertices, n = mesh.Normals;
        Vector2[] uv = mesh.UV;
        for (int i = 0; i < v.Length; i++)
        {
            _vertices.Add(Vector3.Transform(v[i], place));
            _normals.Add(i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], normals)) : Vector3.UnitY);
            _uv.Add(i < uv.Length ? uv[i] : Vector2.Zero);
        }
        // a mirrored part (one negative scale) turns its triangles round
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        int[] tris = mesh.GetTriangles(0);
        List<int> list = _indices[sub];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            list.Add(first + tris[i]);
            list.Add(first + (mirrored ? tris[i + 2] : tris[i + 1]));
            list.Add(first + (mirrored ? tris[i + 1] : tris[i + 2]));
        }
    }

    /// <summary>The parts as one renderer on a new child of <paramref name="parent"/>.</summary>
    public GameObject Bake(GameObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (_vertices.Count > ushort.MaxValue + 1)
            throw new InvalidOperationException($"{name}: {_vertices.Count} vertices do not fit 16-bit indices.");
        var mesh = new Mesh { Name = name, Vertices = [.. _vertices], Normals = [.. _normals], UV = [.. _uv], SubMeshCount = _materials.Count };
        for (int s = 0; s < _indices.Count; s++)
            mesh.SetTriangles([.. _indices[s]], s);
        var go = new GameObject(name) { Layer = parent.Layer, IsStatic = parent.IsStatic };
        go.Transform.SetParent(parent.Transform, false);
        Props.AddModel(go, mesh, [.. _materials]);
        return go;
    }
}
