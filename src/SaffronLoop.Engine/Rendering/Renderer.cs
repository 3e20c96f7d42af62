using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>Something drawn by the cameras: materials (one per sub-mesh) and per-renderer property overrides.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField]
    private Material?[] _sharedMaterials = [];
    private Material? _instance;
    private RenderRegistry? _registry;

    internal int RegistryIndex = -1;

    /// <summary>This renderer's property overrides (copied in and out by Get/SetPropertyBlock).</summary>
    internal PropertyStore Overrides { get; } = new();

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            // copy on write: copies made by Instantiate may share the array
            var arr = _sharedMaterials.Length == 0 ? new Material?[1] : (Material?[])_sharedMaterials.Clone();
            arr[0] = value;
            _sharedMaterials = arr;
        }
    }

    /// <summary>The materials, one per sub-mesh (a copy of the list; set a new array to change it).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set => _sharedMaterials = value is null ? [] : (Material?[])value.Clone();
    }

    internal Material?[] SharedMaterialsNoCopy => _sharedMaterials;

    /// <summary>This renderer's own copy of its first material, made on first access (changes stay on this renderer).</summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null)
                return null;
            if (ReferenceEquals(shared, _instance))
                return _instance;
            _instance = new Material(shared) { Name = shared.Name + " (Instance)" };
            SharedMaterial = _instance;
            return _instance;
        }
        set => SharedMaterial = value;
    }

    public bool HasPropertyBlock => !Overrides.IsEmpty;

    /// <summary>Copies this renderer's overrides into <paramref name="properties"/> (cleared when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        properties.Store.CopyFrom(Overrides);
    }

    /// <summary>Makes room in this renderer's overrides for <paramref name="count"/> colours or vectors now (for overrides first set in a later frame).</summary>
    public void ReservePropertyBlockVectors(int count) => Overrides.ReserveVectors(count);

    /// <summary>Replaces this renderer's overrides by a copy of <paramref name="properties"/> (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null)
            Overrides.Clear();
        else
            Overrides.CopyFrom(properties.Store);
    }

    /// <summary>
    /// Sets one float of this renderer's overrides in place: what <see cref="GetPropertyBlock"/>, a
    /// <see cref="MaterialPropertyBlock.SetFloat(int, float)"/> and <see cref="SetPropertyBlock"/> would do, without
    /// copying the whole block in and out (for values that change on many renderers every frame).
    /// </summary>
    public void SetPropertyBlockFloat(int nameId, float value) => Overrides.SetFloat(nameId, value);

    /// <summary>
    /// Makes one float of this renderer's overrides follow <paramref name="source"/>: it reads (and is drawn) as
    /// (float)(source.Value + <paramref name="offset"/>) at the moment it is read, until a plain value replaces it.
    /// </summary>
    public void SetPropertyBlockFloat(int nameId, SharedFloat source, double offset = 0) => Overrides.LinkFloat(nameId, source, offset);

    /// <summary>Box of the drawn geometry in local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>World-space box around the drawn geometry.</summary>
    public Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    internal abstract Mesh? DrawnMesh { get; }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.Center, m);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    protected internal override void OnActivatedInternal()
    {
        _registry = RenderRegistry.Current;
        _registry.Add(this);
    }

    protected internal override void OnDeactivatedInternal()
    {
        _registry?.Remove(this);
        _registry = null;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField]
    private Mesh? _sharedMesh;
    private Mesh? _ownMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set => _sharedMesh = value;
    }

    /// <summary>This filter's own mesh: a copy of the shared mesh made on first access (or a new empty mesh).</summary>
    public Mesh Mesh
    {
        get
        {
            if (_ownMesh is not null && ReferenceEquals(_ownMesh, _sharedMesh))
                return _ownMesh;
            _ownMesh = _sharedMesh is null ? new Mesh() : _sharedMesh.Clone();
            _sharedMesh = _ownMesh;
            return _ownMesh;
        }
        set
        {
            _sharedMesh = value;
            _ownMesh = value;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private MeshFilter? Filter
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed)
                _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    internal override Mesh? DrawnMesh
    {
        get
        {
            var m = Filter?.SharedMesh;
            return m is null || m.IsDestroyed ? null : m;
        }
    }

    public override Bounds LocalBounds => DrawnMesh?.Bounds ?? default;
}
