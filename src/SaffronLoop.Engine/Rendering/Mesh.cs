/*
 * Keeps a mesh in one of two forms and sends its changes to the GPU. Vertices and indices each
 * have a raw flag: while it is false the simple arrays hold the truth and the packed buffers lag
 * behind until PackSimple rebuilds them; while it is true the packed buffers are the only data.
 * Simple setters switch to the first form and raw setters to the second. SyncGpu packs, then
 * either creates the GPU copy anew or sends the dirty byte ranges. Set vertices before indices,
 * because indices are checked against the vertex count.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace SaffronLoop.Engine;

/// <summary>
/// Vertex and index data with an explicit layout, sub-meshes and bounds. Two ways in: the simple
/// per-attribute arrays (<see cref="Vertices"/>, <see cref="Triangles"/>, …) and the advanced raw
/// buffers (<see cref="SetVertexBufferParams"/>, <see cref="SetVertexBufferData{T}"/>, …). The data stays
/// on the CPU until a GPU backend first draws the mesh; after that only what changed is sent again.
/// </summary>
public sealed class Mesh : EngineObject
{
    public const int MaxStreams = 4;

    private const int AttributeKinds = 6;

    // the packed (GPU-shaped) data
    private VertexAttributeDescriptor[] _layout = [];
    /// <summary>
    /// Byte offset of each attribute within a vertex of its stream, indexed by the VertexAttribute
    /// value; -1 means the layout lacks it.
    /// </summary>
    private readonly int[] _attributeOffset = [-1, -1, -1, -1, -1, -1];
    /// <summary>
    /// Position of each attribute in _layout, with the same indexing and the same -1.
    /// </summary>
    private readonly int[] _attributeSlot = [-1, -1, -1, -1, -1, -1];
    private readonly int[] _strides = new int[MaxStreams];
    /// <summary>
    /// One array per stream, so the initialiser needs MaxStreams entries. An array may be longer
    /// than the vertices need; the used part is vertex count times stride.
    /// </summary>
    private readonly byte[][] _streams = [[], [], [], []];
    /// <summary>
    /// Count of the packed data. In simple form it is only current after PackSimple, which is why
    /// VertexCount reads the positions then.
    /// </summary>
    private int _vertexCount;
    private IndexFormat _indexFormat = IndexFormat.UInt16;
    private byte[] _indexData = [];
    private int _indexCount;
    /// <summary>
    /// This list, _triangles and _topologies keep one entry per sub-mesh at the same index, so a
    /// change of length must touch the three together.
    /// </summary>
    private readonly List<SubMeshDescriptor> _subMeshes = [default];
    private Bounds _bounds;

    // the simple arrays: authoritative while the matching "raw" flag is false
    private bool _rawVertices;
    /// <summary>
    /// Separate from the vertex flag: a mesh can have raw vertices and simple indices, or the
    /// reverse.
    /// </summary>
    private bool _rawIndices;
    private Vector3[]? _positions;
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    private Vector2[]? _uv;
    private Vector2[]? _uv1;
    private Color[]? _colors;
    private readonly List<int[]> _triangles = [[]];
    private readonly List<MeshTopology> _topologies = [MeshTopology.Triangles];
    private bool _simpleVerticesDirty;
    private bool _simpleIndicesDirty;

    // GPU bookkeeping
    private int _structureVersion;
    /// <summary>
    /// The structure version the GPU copy was made from. A difference forces a full upload, since
    /// the layout or a buffer size changed.
    /// </summary>
    private int _gpuStructureVersion = -1;
    /// <summary>
    /// Changed bytes per stream as a half-open range from min to max; a max not above min means
    /// nothing to send. Separate changes merge: writes to 0..16 and 400..416 send 0..416.
    /// </summary>
    private readonly int[] _dirtyMin = new int[MaxStreams];
    private readonly int[] _dirtyMax = new int[MaxStreams];
    private int _indexDirtyMin;
    private int _indexDirtyMax;
    private object? _gpuHandle;
    /// <summary>
    /// The backend that made _gpuHandle, kept so that the handle is released through it even after
    /// another backend takes over.
    /// </summary>
    private IMeshGpu? _gpuOwner;

    public Mesh()
    {
        OwnerScene = GpuCopies.CurrentOwner();
        Name = "Mesh";
        // Puts the minimums at int.MaxValue. Left at the array default of 0, a first write at byte
        // 400 would mark everything from byte 0.
        ClearDirty();
    }

    /// <summary>How many times the data went to the GPU (a full upload or a partial update counts one).</summary>
    public int UploadCount { get; private set; }

    public int VertexCount => _rawVertices ? _vertexCount : _positions?.Length ?? 0;

    /// <summary>Box of the vertices in local space. May be set explicitly; setting vertices recomputes it.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (_indexFormat == value)
                return;
            if (_rawIndices)
            {
                // Raw index bytes are not converted: with a new format SetIndexBufferParams
                // allocates a zeroed buffer, so the caller writes the indices again.
                SetIndexBufferParams(_indexCount, value);
                return;
            }
            _indexFormat = value;
            _simpleIndicesDirty = true;
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 0);
            while (_subMeshes.Count > value)
            {
                _subMeshes.RemoveAt(_subMeshes.Count - 1);
                _triangles.RemoveAt(_triangles.Count - 1);
                _topologies.RemoveAt(_topologies.Count - 1);
            }
            while (_subMeshes.Count < value)
            {
                _subMeshes.Add(new SubMeshDescriptor(_indexCount, 0));
                _triangles.Add([]);
                _topologies.Add(MeshTopology.Triangles);
            }
            // In raw form the packed descriptors are already the data, so nothing is marked for
            // packing.
            _simpleIndicesDirty |= !_rawIndices;
        }
    }

    // ---------------- simple API ----------------

    public Vector3[] Vertices
    {
        get => _rawVertices ? ReadAll3(VertexAttribute.Position) : Copy(_positions);
        set
        {
            // Brings the other attributes of a raw mesh back into arrays first, or they would be
            // lost when the positions are repacked.
            ToSimpleVertices();
            // Null counts as empty. Other arrays keep their old length, and packing leaves out
            // those that no longer match the vertex count.
            _positions = Copy(value);
            _simpleVerticesDirty = true;
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => _rawVertices ? ReadAll3(VertexAttribute.Normal) : Copy(_normals);
        set => SetSimple(ref _normals, value);
    }

    public Vector4[] Tangents
    {
        get => _rawVertices ? ReadAll4(VertexAttribute.Tangent) : Copy(_tangents);
        set => SetSimple(ref _tangents, value);
    }

    public Vector2[] UV
    {
        get => _rawVertices ? ReadAll2(VertexAttribute.TexCoord0) : Copy(_uv);
        set => SetSimple(ref _uv, value);
    }

    public Vector2[] UV2
    {
        get => _rawVertices ? ReadAll2(VertexAttribute.TexCoord1) : Copy(_uv1);
        set => SetSimple(ref _uv1, value);
    }

    public Color[] Colors
    {
        get
        {
            if (!_rawVertices)
                return Copy(_colors);
            var v = ReadAll4(VertexAttribute.Color);
            var c = new Color[v.Length];
            for (int i = 0; i < v.Length; i++)
                c[i] = new Color(v[i].X, v[i].Y, v[i].Z, v[i].W);
            return c;
        }
        set => SetSimple(ref _colors, value);
    }

    /// <summary>Triangle indices of every sub-mesh, one after the other; setting makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            var all = new List<int>();
            for (int s = 0; s < SubMeshCount; s++)
            {
                // Sub-meshes of other topologies are skipped, since their indices do not form
                // triangle triples.
                if (GetTopology(s) == MeshTopology.Triangles)
                    all.AddRange(GetIndices(s));
            }
            return [.. all];
        }
        set
        {
            // Comes before the sub-mesh count changes, so that a raw index buffer is left behind
            // and SetTriangles works on the simple lists.
            ToSimpleIndices();
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true) => SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);

    public void SetIndices(int[] indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, SubMeshCount);
        if (topology == MeshTopology.Triangles && indices.Length % 3 != 0)
            throw new ArgumentException("The triangle list must have a multiple of 3 indices.", nameof(indices));
        // The checks run before anything is changed, so a bad list leaves the mesh as it was.
        int vertexCount = VertexCount;
        foreach (int i in indices)
        {
            // The cast to uint catches negatives in the same test: -1 becomes 4,294,967,295, above
            // any vertex count.
            if ((uint)i >= (uint)vertexCount)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is out of the {vertexCount} vertices.");
        }
        // Unpacks the other sub-meshes too, since the raw buffer is given up as a whole.
        ToSimpleIndices();
        _triangles[subMesh] = Copy(indices);
        _topologies[subMesh] = topology;
        _simpleIndicesDirty = true;
        // The box covers all vertices, not just those these indices use.
        if (calculateBounds)
            RecalculateBounds();
    }

    public int[] GetTriangles(int subMesh) => GetTopology(subMesh) == MeshTopology.Triangles ? GetIndices(subMesh) : [];

    public int[] GetIndices(int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(subMesh, SubMeshCount);
        if (!_rawIndices)
            return Copy(_triangles[subMesh]);
        var d = _subMeshes[subMesh];
        var result = new int[d.IndexCount];
        // Adds BaseVertex, so the caller gets indices into the whole vertex array: a stored 2 with
        // a base of 100 is returned as 102.
        for (int i = 0; i < d.IndexCount; i++)
            result[i] = ReadIndex(d.IndexStart + i) + d.BaseVertex;
        return result;
    }

    public MeshTopology GetTopology(int subMesh) => _rawIndices ? _subMeshes[subMesh].Topology : _topologies[subMesh];

    /// <summary>Removes all vertices and indices (the mesh keeps one empty sub-mesh).</summary>
    public void Clear()
    {
        _positions = null;
        _normals = null;
        _tangents = null;
        _uv = null;
        _uv1 = null;
        _colors = null;
        _rawVertices = false;
        _rawIndices = false;
        _vertexCount = 0;
        _indexCount = 0;
        _subMeshes.Clear();
        _subMeshes.Add(default);
        _triangles.Clear();
        _triangles.Add([]);
        _topologies.Clear();
        _topologies.Add(MeshTopology.Triangles);
        // Nothing is packed yet, but these flags make the next PackSimple allocate empty buffers,
        // which also raises the structure version and so replaces the GPU copy.
        _simpleVerticesDirty = true;
        _simpleIndicesDirty = true;
        _bounds = default;
    }

    public void RecalculateBounds()
    {
        int n = VertexCount;
        if (n == 0)
        {
            _bounds = default;
            return;
        }
        // Starts inverted so that the first vertex replaces both corners; this is why the empty
        // mesh is handled above.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        if (!_rawVertices)
        {
            foreach (var p in _positions!)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                var p = ReadAttribute(VertexAttribute.Position, i);
                var p3 = new Vector3(p.X, p.Y, p.Z);
                min = Vector3.Min(min, p3);
                max = Vector3.Max(max, p3);
            }
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the normalised sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var v = Vertices;
        var n = new Vector3[v.Length];
        for (int s = 0; s < SubMeshCount; s++)
        {
            if (GetTopology(s) != MeshTopology.Triangles)
                continue;
            var t = GetIndices(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // front faces are those whose Cross(b − a, c − a) points out of the surface
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                // The cross product is not normalised, so its length, twice the triangle's area,
                // makes large faces weigh more than small ones. Vertices shared by faces are
                // smoothed, while duplicated ones keep a hard edge.
                n[t[i]] += face;
                n[t[i + 1]] += face;
                n[t[i + 2]] += face;
            }
        }
        // A vertex in no triangle, or only in zero-area ones, has a sum of zero, which cannot be
        // normalised; it points up instead of becoming NaN.
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        // Goes through the setter, which turns a raw mesh into the simple form.
        Normals = n;
    }

    // ---------------- advanced API ----------------

    /// <summary>Sets the vertex count and the attribute layout of the raw vertex buffers.</summary>
    public void SetVertexBufferParams(int vertexCount, params VertexAttributeDescriptor[] layout)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentNullException.ThrowIfNull(layout);
        // Contents survive only when the mesh is already raw and the layout is equal; otherwise
        // the buffers start zeroed.
        bool sameLayout = _rawVertices && LayoutEquals(layout);
        if (!sameLayout)
        {
            ApplyLayout(layout);
            _structureVersion++;
        }
        _rawVertices = true;
        _positions = _normals = null;
        _tangents = null;
        _uv = _uv1 = null;
        _colors = null;
        _simpleVerticesDirty = false;
        // Runs after ApplyLayout, because the sizes come from the new strides.
        ResizeStreams(vertexCount, keep: sameLayout);
        _vertexCount = vertexCount;
    }

    /// <summary>The current layout (the simple arrays' layout when those are in use).</summary>
    public VertexAttributeDescriptor[] GetVertexAttributes()
    {
        PackSimple();
        return [.. _layout];
    }

    public bool HasVertexAttribute(VertexAttribute attribute)
    {
        PackSimple();
        return _attributeOffset[(int)attribute] >= 0;
    }

    /// <summary>
    /// Copies <paramref name="count"/> elements of <paramref name="data"/> from <paramref name="dataStart"/> into
    /// the vertex buffer <paramref name="stream"/>, starting at element <paramref name="meshBufferStart"/> (in units of T).
    /// </summary>
    public void SetVertexBufferData<T>(T[] data, int dataStart, int meshBufferStart, int count, int stream = 0, MeshUpdateFlags flags = MeshUpdateFlags.Default)
        where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(stream);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stream, MaxStreams);
        CheckRange(data.Length, dataStart, count, nameof(dataStart));
        ArgumentOutOfRangeException.ThrowIfNegative(meshBufferStart);
        // Comes before the fit check, which needs the packed vertex count and strides.
        ToRawVertices();
        int size = Marshal.SizeOf<T>();
        long dst = (long)meshBufferStart * size;
        long bytes = (long)count * size;
        // The limit is the vertex count in use, not the array length, so spare capacity cannot be
        // written. With 100 vertices of 32 bytes, 3,200 bytes fit: 100 elements of 32 bytes or 800
        // floats.
        long used = (long)_vertexCount * _strides[stream];
        if (dst + bytes > used)
            throw new ArgumentOutOfRangeException(nameof(count), $"{bytes} bytes at {dst} do not fit the {used} bytes of vertex stream {stream}.");
        var src = MemoryMarshal.AsBytes(data.AsSpan(dataStart, count));
        src.CopyTo(_streams[stream].AsSpan((int)dst));
        MarkVertexDirty(stream, (int)dst, (int)(dst + bytes));
        // The flags change nothing here: neither bounds nor indices are looked at, so after moving
        // vertices call RecalculateBounds or set Bounds.
        _ = flags;
    }

    public void SetIndexBufferParams(int indexCount, IndexFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        // Takes raw form without packing, so simple lists not yet packed are dropped. The sub-mesh
        // descriptors stay and are set through SetSubMesh.
        if (!_rawIndices)
        {
            _rawIndices = true;
            _simpleIndicesDirty = false;
            for (int i = 0; i < _triangles.Count; i++)
                _triangles[i] = [];
        }
        int needed = indexCount * IndexSize(format);
        // A count that fits in the same format reuses the buffer and its GPU copy, and the bytes
        // already there stay.
        if (format != _indexFormat || needed > _indexData.Length)
        {
            var old = _indexData;
            // Bytes of one index size mean nothing in the other, so a new format starts from
            // zeroes and at the exact size.
            bool keep = format == _indexFormat;
            // PERF: headroom as for vertices, so a growing mesh rarely re-creates its GPU buffers
            _indexData = new byte[keep && old.Length > 0 ? Math.Max(needed, old.Length * 2) : needed];
            if (keep)
                old.AsSpan(0, Math.Min(old.Length, _indexData.Length)).CopyTo(_indexData);
            _indexFormat = format;
            _structureVersion++;
        }
        _indexCount = indexCount;
    }

    public void SetIndexBufferData<T>(T[] data, int dataStart, int meshBufferStart, int count, MeshUpdateFlags flags = MeshUpdateFlags.Default)
        where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckRange(data.Length, dataStart, count, nameof(dataStart));
        ArgumentOutOfRangeException.ThrowIfNegative(meshBufferStart);
        ToRawIndices();
        int size = Marshal.SizeOf<T>();
        long dst = (long)meshBufferStart * size;
        long bytes = (long)count * size;
        // Counted in bytes, so T need not be the index type: 300 16-bit indices are 600 bytes,
        // which also take 100 structs of three ushorts.
        long used = (long)_indexCount * IndexSize(_indexFormat);
        if (dst + bytes > used)
            throw new ArgumentOutOfRangeException(nameof(count), $"{bytes} bytes at {dst} do not fit the {used} bytes of the index buffer.");
        MemoryMarshal.AsBytes(data.AsSpan(dataStart, count)).CopyTo(_indexData.AsSpan((int)dst));
        _indexDirtyMin = Math.Min(_indexDirtyMin, (int)dst);
        _indexDirtyMax = Math.Max(_indexDirtyMax, (int)(dst + bytes));
        _ = flags;
    }

    public void SetSubMesh(int index, SubMeshDescriptor desc, MeshUpdateFlags flags = MeshUpdateFlags.Default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, SubMeshCount);
        ToRawIndices();
        if (desc.IndexStart < 0 || desc.IndexCount < 0 || desc.IndexStart + desc.IndexCount > _indexCount)
            throw new ArgumentOutOfRangeException(nameof(desc), $"Indices {desc.IndexStart}..{desc.IndexStart + desc.IndexCount} are outside the {_indexCount} of the index buffer.");
        // Both jobs walk the indices, so the loop below is skipped only when both flags are given.
        bool validate = (flags & MeshUpdateFlags.DontValidateIndices) == 0;
        bool bounds = (flags & MeshUpdateFlags.DontRecalculateBounds) == 0;
        if (validate || bounds)
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            int vertexCount = VertexCount;
            for (int i = 0; i < desc.IndexCount; i++)
            {
                // The index is tested after the base is added: 5 with a base of 10 needs at least
                // 16 vertices.
                int v = ReadIndex(desc.IndexStart + i) + desc.BaseVertex;
                if ((uint)v >= (uint)vertexCount)
                {
                    if (validate)
                        throw new ArgumentOutOfRangeException(nameof(desc), $"Index {v} is out of the {vertexCount} vertices.");
                    // With validation off, an index out of range is left out of the box, since it
                    // has no position to read.
                    continue;
                }
                if (bounds)
                {
                    var p = ReadAttribute(VertexAttribute.Position, v);
                    min = Vector3.Min(min, new Vector3(p.X, p.Y, p.Z));
                    max = Vector3.Max(max, new Vector3(p.X, p.Y, p.Z));
                }
            }
            // An empty sub-mesh keeps the box from the caller; min and max still hold their
            // inverted start values.
            if (bounds && desc.IndexCount > 0)
                desc.Bounds = Bounds.FromMinMax(min, max);
        }
        // Stored after validation, so a rejected descriptor does not replace the old one.
        _subMeshes[index] = desc;
        // The mesh box becomes the union of the sub-mesh boxes, which replaces a box set earlier
        // by hand. With DontRecalculateBounds the mesh box and the one in the descriptor stay as
        // given.
        if (bounds)
        {
            // an empty sub-mesh has no box: taking its default one in would pull the bounds out to the origin
            bool any = false;
            Bounds b = default;
            for (int i = 0; i < _subMeshes.Count; i++)
            {
                if (_subMeshes[i].IndexCount == 0)
                    continue;
                if (any)
                    b.Encapsulate(_subMeshes[i].Bounds);
                else
                    b = _subMeshes[i].Bounds;
                any = true;
            }
            _bounds = b;
        }
    }

    public SubMeshDescriptor GetSubMesh(int index)
    {
        PackSimple();
        return _subMeshes[index];
    }

    /// <summary>A CPU copy of this mesh (vertices, indices, sub-meshes, bounds); the copy has no GPU data yet.</summary>
    internal Mesh Clone()
    {
        // Lets the copy take the packed bytes alone, whichever form this mesh is in.
        PackSimple();
        var m = new Mesh { Name = Name };
        m.ApplyLayout(_layout);
        for (int s = 0; s < MaxStreams; s++)
            m._streams[s] = (byte[])_streams[s].Clone();
        m._vertexCount = _vertexCount;
        m._indexFormat = _indexFormat;
        m._indexData = (byte[])_indexData.Clone();
        m._indexCount = _indexCount;
        m._subMeshes.Clear();
        m._subMeshes.AddRange(_subMeshes);
        m._triangles.Clear();
        m._topologies.Clear();
        // The copy is raw, so its lists hold empty arrays just to keep one entry per sub-mesh.
        for (int i = 0; i < _subMeshes.Count; i++)
        {
            m._triangles.Add([]);
            m._topologies.Add(_subMeshes[i].Topology);
        }
        m._rawVertices = true;
        m._rawIndices = true;
        m._bounds = _bounds;
        return m;
    }

    // ---------------- GPU side (used by the backend) ----------------

    internal ReadOnlySpan<VertexAttributeDescriptor> Layout => _layout;

    internal int GetStride(int stream) => _strides[stream];

    internal int GetAttributeOffset(VertexAttribute attribute) => _attributeOffset[(int)attribute];

    /// <summary>
    /// Needs an attribute that is in the layout; for a missing one the slot is -1 and the array
    /// access throws. GetAttributeOffset reports such an attribute as -1.
    /// </summary>
    internal VertexAttributeDescriptor GetAttribute(VertexAttribute attribute) => _layout[_attributeSlot[(int)attribute]];

    /// <summary>
    /// The live array, not a copy, and possibly longer than the data in use; PackedVertexCount
    /// times the stride gives the used bytes.
    /// </summary>
    internal byte[] GetStreamData(int stream) => _streams[stream];

    internal byte[] IndexData => _indexData;

    internal int IndexCount => _indexCount;

    internal int PackedVertexCount => _vertexCount;

    internal static int IndexSize(IndexFormat f) => f == IndexFormat.UInt16 ? 2 : 4;

    internal object? GpuHandle => _gpuHandle;

    /// <summary>The scene the mesh was made in: its GPU copy is freed when that scene unloads.</summary>
    internal Scene? OwnerScene { get; }

    /// <summary>Makes the GPU copy current: a full upload the first time or after a layout/capacity change, else only the changed ranges.</summary>
    internal object SyncGpu(IMeshGpu gpu)
    {
        // Comes first, because packing may raise the structure version and marks the dirty ranges
        // that the rest of the method compares.
        PackSimple();
        if (_gpuHandle is null || _gpuStructureVersion != _structureVersion || !ReferenceEquals(gpu, _gpuOwner))
        {
            // Release goes to the backend that made the handle, which may differ from the one now
            // asked.
            if (_gpuHandle is not null)
                _gpuOwner?.Release(_gpuHandle);
            _gpuHandle = gpu.Create(this);
            _gpuOwner = gpu;
            GpuCopies.Made(this);
            _gpuStructureVersion = _structureVersion;
            ClearDirty();
            UploadCount++;
            return _gpuHandle;
        }
        bool any = false;
        for (int s = 0; s < MaxStreams; s++)
        {
            if (_dirtyMax[s] > _dirtyMin[s])
            {
                // Min and max become an offset and a length: 64..96 is sent as offset 64, 32
                // bytes.
                gpu.UpdateVertices(_gpuHandle, this, s, _dirtyMin[s], _dirtyMax[s] - _dirtyMin[s]);
                any = true;
            }
        }
        if (_indexDirtyMax > _indexDirtyMin)
        {
            gpu.UpdateIndices(_gpuHandle, this, _indexDirtyMin, _indexDirtyMax - _indexDirtyMin);
            any = true;
        }
        if (any)
        {
            UploadCount++;
            ClearDirty();
        }
        return _gpuHandle;
    }

    internal override void DestroyAsset()
    {
        base.DestroyAsset();
        ReleaseGpu();
    }

    /// <summary>Frees the GPU copy; the next draw uploads the mesh again.</summary>
    internal void ReleaseGpu()
    {
        if (_gpuHandle is null)
            return;
        _gpuOwner?.Release(_gpuHandle);
        // A null handle alone makes the next SyncGpu do a full upload, so the versions and ranges
        // can stay.
        _gpuHandle = null;
        GpuCopies.Freed(this);
    }

    // ---------------- internals ----------------

    private void SetSimple<T>(ref T[]? field, T[] value)
    {
        ToSimpleVertices();
        // Null or empty removes the attribute. A length that differs from the positions is
        // accepted here and the array is left out at packing, so arrays can be set in any order.
        field = value is null || value.Length == 0 ? null : Copy(value);
        _simpleVerticesDirty = true;
    }

    private static T[] Copy<T>(T[]? a) => a is null || a.Length == 0 ? [] : (T[])a.Clone();

    private static void CheckRange(int length, int start, int count, string name)
    {
        if (start < 0 || count < 0 || start + count > length)
            throw new ArgumentOutOfRangeException(name, $"{count} elements from {start} are outside the {length} given.");
    }

    /// <summary>
    /// Order counts: the same attributes in another order have other offsets, so they are a
    /// different layout.
    /// </summary>
    private bool LayoutEquals(ReadOnlySpan<VertexAttributeDescriptor> layout)
    {
        if (layout.Length != _layout.Length)
            return false;
        for (int i = 0; i < layout.Length; i++)
        {
            if (layout[i] != _layout[i])
                return false;
        }
        return true;
    }

    private void ApplyLayout(ReadOnlySpan<VertexAttributeDescriptor> layout)
    {
        Array.Fill(_attributeOffset, -1);
        Array.Fill(_attributeSlot, -1);
        Array.Clear(_strides);
        for (int i = 0; i < layout.Length; i++)
        {
            var d = layout[i];
            int a = (int)d.Attribute;
            if ((uint)a >= AttributeKinds)
                throw new ArgumentException($"Unknown vertex attribute {d.Attribute}.", nameof(layout));
            if (_attributeSlot[a] >= 0)
                throw new ArgumentException($"Vertex attribute {d.Attribute} appears twice.", nameof(layout));
            _attributeSlot[a] = i;
            // The offset is the stride so far: a 12-byte position, a 12-byte normal and an 8-byte
            // UV in one stream get offsets 0, 12 and 24, and a stride of 32.
            _attributeOffset[a] = _strides[d.Stream];
            _strides[d.Stream] += d.SizeInBytes;
        }
        _layout = [.. layout];
    }

    private void ResizeStreams(int vertexCount, bool keep)
    {
        for (int s = 0; s < MaxStreams; s++)
        {
            int needed = vertexCount * _strides[s];
            var old = _streams[s];
            // Fewer vertices in the same layout keep the buffer. When growing, 1,000 bytes with
            // 1,200 needed become 2,000, while 2,500 needed gives exactly 2,500.
            if (!keep || needed > old.Length)
            {
                // PERF: grow with headroom so meshes rebuilt bigger frame after frame rarely reallocate (here and on the GPU)
                int capacity = keep && old.Length > 0 ? Math.Max(needed, old.Length * 2) : needed;
                var fresh = new byte[capacity];
                if (keep)
                    old.AsSpan(0, Math.Min(old.Length, capacity)).CopyTo(fresh);
                _streams[s] = fresh;
                // An equal size needs no new version here: that case arises only without keep,
                // when the caller has already raised the version for the new layout.
                if (capacity != old.Length)
                    _structureVersion++;
            }
        }
    }

    private void MarkVertexDirty(int stream, int from, int to)
    {
        _dirtyMin[stream] = Math.Min(_dirtyMin[stream], from);
        _dirtyMax[stream] = Math.Max(_dirtyMax[stream], to);
    }

    private void ClearDirty()
    {
        Array.Fill(_dirtyMin, int.MaxValue);
        Array.Clear(_dirtyMax);
        _indexDirtyMin = int.MaxValue;
        _indexDirtyMax = 0;
    }

    /// <summary>Turns the simple arrays into the packed buffers when they changed.</summary>
    private void PackSimple()
    {
        if (!_rawVertices && _simpleVerticesDirty)
        {
            PackSimpleVertices();
            _simpleVerticesDirty = false;
        }
        if (!_rawIndices && _simpleIndicesDirty)
        {
            PackSimpleIndices();
            _simpleIndicesDirty = false;
        }
    }

    private void PackSimpleVertices()
    {
        int n = _positions?.Length ?? 0;
        // on the stack: a mesh whose simple arrays change every frame repacks every frame
        Span<VertexAttributeDescriptor> layout = stackalloc VertexAttributeDescriptor[6];
        int count = 0;
        // The fixed order below makes the same set of arrays give an equal layout each time, so
        // the GPU copy can be reused.
        layout[count++] = new(VertexAttribute.Position);
        if (HasLength(_normals, n))
            layout[count++] = new(VertexAttribute.Normal);
        if (HasLength(_tangents, n))
            layout[count++] = new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4);
        if (HasLength(_uv, n))
            layout[count++] = new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2);
        if (HasLength(_colors, n))
            layout[count++] = new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4);
        if (HasLength(_uv1, n))
            layout[count++] = new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 2);
        var arr = layout[..count];
        if (!LayoutEquals(arr))
        {
            ApplyLayout(arr);
            _structureVersion++;
        }
        int needed = n * _strides[0];
        // A buffer that is big enough is reused, and the GPU copy with it. An empty mesh replaces
        // it, so the old data is let go.
        if (needed > _streams[0].Length || needed == 0)
        {
            _streams[0] = new byte[needed];
            _structureVersion++;
        }
        _vertexCount = n;
        for (int i = 0; i < n; i++)
        {
            Write(VertexAttribute.Position, i, _positions![i]);
            // The layout only holds arrays of exactly n elements, so these reads stay in range.
            if (_attributeOffset[(int)VertexAttribute.Normal] >= 0)
                Write(VertexAttribute.Normal, i, _normals![i]);
            if (_attributeOffset[(int)VertexAttribute.Tangent] >= 0)
                Write(VertexAttribute.Tangent, i, _tangents![i]);
            if (_attributeOffset[(int)VertexAttribute.TexCoord0] >= 0)
                Write(VertexAttribute.TexCoord0, i, _uv![i]);
            if (_attributeOffset[(int)VertexAttribute.Color] >= 0)
                Write(VertexAttribute.Color, i, _colors![i].ToVector4());
            if (_attributeOffset[(int)VertexAttribute.TexCoord1] >= 0)
                Write(VertexAttribute.TexCoord1, i, _uv1![i]);
        }
        // The whole used part was rewritten, so all of it counts as changed; simple form packs
        // into stream 0 alone.
        MarkVertexDirty(0, 0, needed);
    }

    private static bool HasLength<T>(T[]? a, int n) => a is not null && a.Length == n && n > 0;

    private void Write<T>(VertexAttribute a, int vertex, T value) where T : unmanaged
    {
        // Works for the simple form only: it assumes stream 0 and a value whose size matches the
        // attribute's format.
        int at = vertex * _strides[0] + _attributeOffset[(int)a];
        MemoryMarshal.Write(_streams[0].AsSpan(at), in value);
    }

    private void PackSimpleIndices()
    {
        int total = 0, max = 0;
        foreach (var t in _triangles)
        {
            total += t.Length;
            foreach (int i in t)
                max = Math.Max(max, i);
        }
        // 16-bit indices cannot reach vertex 65536 and up: widen rather than wrap
        var format = max > ushort.MaxValue ? IndexFormat.UInt32 : _indexFormat;
        int size = IndexSize(format);
        if (format != _indexFormat || total * size > _indexData.Length || total == 0)
        {
            _indexData = new byte[total * size];
            // A widened format is kept, so IndexFormat then reads UInt32 and later packs stay at
            // 32 bits until it is set again.
            _indexFormat = format;
            _structureVersion++;
        }
        _indexCount = total;
        int at = 0;
        for (int s = 0; s < _triangles.Count; s++)
        {
            var t = _triangles[s];
            // Each sub-mesh starts where the one before ended: lists of 6 and 3 indices get starts
            // 0 and 6.
            var d = new SubMeshDescriptor(at, t.Length, _topologies[s]);
            for (int i = 0; i < t.Length; i++, at++)
            {
                if (size == 2)
                    MemoryMarshal.Write(_indexData.AsSpan(at * 2), (ushort)t[i]);
                else
                    MemoryMarshal.Write(_indexData.AsSpan(at * 4), (uint)t[i]);
            }
            // Simple form computes no box per sub-mesh, so each gets the whole mesh's.
            d.Bounds = _bounds;
            _subMeshes[s] = d;
        }
        _indexDirtyMin = 0;
        _indexDirtyMax = Math.Max(_indexDirtyMax, total * size);
    }

    /// <summary>Turns the packed buffers back into simple arrays (before a simple setter changes them).</summary>
    private void ToSimpleVertices()
    {
        if (!_rawVertices)
            return;
        // Values come back as floats whatever their stored format, and the next pack writes them
        // as Float32 in stream 0, so the raw layout is not restored.
        _positions = ReadAll3(VertexAttribute.Position);
        _normals = HasAttr(VertexAttribute.Normal) ? ReadAll3(VertexAttribute.Normal) : null;
        _tangents = HasAttr(VertexAttribute.Tangent) ? ReadAll4(VertexAttribute.Tangent) : null;
        _uv = HasAttr(VertexAttribute.TexCoord0) ? ReadAll2(VertexAttribute.TexCoord0) : null;
        _uv1 = HasAttr(VertexAttribute.TexCoord1) ? ReadAll2(VertexAttribute.TexCoord1) : null;
        // The Colors getter reads packed data only while _rawVertices is true, so the flag may be
        // cleared only after this.
        _colors = HasAttr(VertexAttribute.Color) ? Colors : null;
        _rawVertices = false;
        _simpleVerticesDirty = true;
    }

    private void ToRawVertices()
    {
        if (_rawVertices)
            return;
        // Packs while the arrays still exist; they are cleared next, as the packed buffers now
        // hold the truth.
        PackSimple();
        _rawVertices = true;
        _positions = _normals = null;
        _tangents = null;
        _uv = _uv1 = null;
        _colors = null;
    }

    private void ToSimpleIndices()
    {
        if (!_rawIndices)
            return;
        for (int s = 0; s < SubMeshCount; s++)
        {
            _topologies[s] = _subMeshes[s].Topology;
            // GetIndices must still see the raw flag here, and it adds BaseVertex, which is why
            // the lists need no base of their own.
            _triangles[s] = GetIndices(s);
        }
        _rawIndices = false;
        _simpleIndicesDirty = true;
    }

    private void ToRawIndices()
    {
        if (_rawIndices)
            return;
        // Must come before the lists are emptied, or changes not yet packed would be lost.
        PackSimple();
        _rawIndices = true;
        for (int i = 0; i < _triangles.Count; i++)
            _triangles[i] = [];
    }

    private bool HasAttr(VertexAttribute a) => _attributeSlot[(int)a] >= 0;

    private int ReadIndex(int i) => _indexFormat == IndexFormat.UInt16
        ? MemoryMarshal.Read<ushort>(_indexData.AsSpan(i * 2))
        : (int)MemoryMarshal.Read<uint>(_indexData.AsSpan(i * 4));

    /// <summary>One attribute of one vertex of the packed data, converted to floats (absent components 0, w 1).</summary>
    private Vector4 ReadAttribute(VertexAttribute a, int vertex)
    {
        int slot = _attributeSlot[(int)a];
        if (slot < 0)
            return new Vector4(0, 0, 0, 1);
        var d = _layout[slot];
        // Uses the stride of the attribute's own stream: vertex 3 with stride 32 and offset 12
        // begins at byte 108.
        int at = vertex * _strides[d.Stream] + _attributeOffset[(int)a];
        var span = _streams[d.Stream].AsSpan(at);
        int cs = VertexAttributeDescriptor.ComponentSize(d.Format);
        Vector4 r = new(0, 0, 0, 1);
        // A two-component UV fills X and Y and leaves Z at 0 and W at 1.
        for (int c = 0; c < d.Dimension; c++)
        {
            float f = ReadComponent(span[(c * cs)..], d.Format);
            switch (c)
            {
                case 0: r.X = f; break;
                case 1: r.Y = f; break;
                case 2: r.Z = f; break;
                default: r.W = f; break;
            }
        }
        return r;
    }

    /// <summary>
    /// Normalised formats map to 0..1 or -1..1. The signed ones reach one step too far below: -128
    /// / 127 is about -1.008, so it is clamped to -1. 32-bit integers above 16,777,216 may lose
    /// precision as floats.
    /// </summary>
    private static float ReadComponent(ReadOnlySpan<byte> s, VertexAttributeFormat f) => f switch
    {
        VertexAttributeFormat.Float32 => MemoryMarshal.Read<float>(s),
        VertexAttributeFormat.Float16 => (float)MemoryMarshal.Read<Half>(s),
        VertexAttributeFormat.UNorm8 => s[0] / 255f,
        VertexAttributeFormat.SNorm8 => Math.Max((sbyte)s[0] / 127f, -1f),
        VertexAttributeFormat.UNorm16 => MemoryMarshal.Read<ushort>(s) / 65535f,
        VertexAttributeFormat.SNorm16 => Math.Max(MemoryMarshal.Read<short>(s) / 32767f, -1f),
        VertexAttributeFormat.UInt8 => s[0],
        VertexAttributeFormat.SInt8 => (sbyte)s[0],
        VertexAttributeFormat.UInt16 => MemoryMarshal.Read<ushort>(s),
        VertexAttributeFormat.SInt16 => MemoryMarshal.Read<short>(s),
        VertexAttributeFormat.UInt32 => MemoryMarshal.Read<uint>(s),
        _ => MemoryMarshal.Read<int>(s),
    };

    private Vector3[] ReadAll3(VertexAttribute a)
    {
        if (!HasAttr(a))
            return [];
        var r = new Vector3[_vertexCount];
        for (int i = 0; i < r.Length; i++)
        {
            var v = ReadAttribute(a, i);
            r[i] = new Vector3(v.X, v.Y, v.Z);
        }
        return r;
    }

    private Vector2[] ReadAll2(VertexAttribute a)
    {
        if (!HasAttr(a))
            return [];
        var r = new Vector2[_vertexCount];
        for (int i = 0; i < r.Length; i++)
        {
            var v = ReadAttribute(a, i);
            r[i] = new Vector2(v.X, v.Y);
        }
        return r;
    }

    private Vector4[] ReadAll4(VertexAttribute a)
    {
        if (!HasAttr(a))
            return [];
        var r = new Vector4[_vertexCount];
        for (int i = 0; i < r.Length; i++)
            r[i] = ReadAttribute(a, i);
        return r;
    }
}

/// <summary>The GPU side of meshes, implemented by the graphics backend (and by fakes in tests).</summary>
internal interface IMeshGpu
{
    /// <summary>
    /// Returns a handle that SyncGpu stores without looking inside and passes back to the other
    /// methods. The mesh is packed by then, so its layout and buffers are current.
    /// </summary>
    object Create(Mesh mesh);

    /// <summary>
    /// Offset and count are bytes within one stream, whose capacity is still that of the last
    /// Create; a changed capacity makes SyncGpu call Create instead.
    /// </summary>
    void UpdateVertices(object handle, Mesh mesh, int stream, int byteOffset, int byteCount);

    void UpdateIndices(object handle, Mesh mesh, int byteOffset, int byteCount);

    void Release(object handle);
}
