/*
 * Describes how mesh data is laid out for drawing: what each vertex attribute means and how it is
 * stored, and which part of the index buffer forms a sub-mesh. A vertex attribute descriptor is
 * checked once in its constructor and is immutable afterwards, so its byte size and equality
 * follow from four fixed values. A sub-mesh descriptor is a plain mutable struct, so changing a
 * copy leaves the source as it was.
 */
namespace SaffronLoop.Engine;

/// <summary>What a vertex attribute means; also fixes its shader input location (see <see cref="Shader"/>).</summary>
public enum VertexAttribute
{
    /// <summary>
    /// The numbers are explicit because they serve as shader input locations; renumbering a member
    /// would feed its data to a different input.
    /// </summary>
    Position = 0,
    Normal = 1,
    Tangent = 2,
    TexCoord0 = 3,
    Color = 4,
    TexCoord1 = 5,
}

public enum VertexAttributeFormat
{
    Float32,
    Float16,
    UNorm8,
    SNorm8,
    UNorm16,
    SNorm16,
    UInt8,
    SInt8,
    UInt16,
    SInt16,
    UInt32,
    SInt32,
}

public enum IndexFormat
{
    UInt16,
    UInt32,
}

public enum MeshTopology
{
    Triangles,
    Lines,
    LineStrip,
    Points,
}

/// <summary>
/// Each option is a separate bit, so they combine with |: DontValidateIndices |
/// DontRecalculateBounds is 1 + 8 = 9.
/// </summary>
[Flags]
public enum MeshUpdateFlags
{
    Default = 0,
    DontValidateIndices = 1,
    DontResetBoneBounds = 2,
    DontNotifyMeshUsers = 4,
    DontRecalculateBounds = 8,
}

/// <summary>One attribute of a vertex buffer layout: meaning, component format, component count and stream.</summary>
public readonly struct VertexAttributeDescriptor : IEquatable<VertexAttributeDescriptor>
{
    /// <summary>
    /// Throws unless dimension is 1 to 4 and stream is 0 to Mesh.MaxStreams - 1. A default
    /// descriptor skips these checks and has dimension 0, hence size 0.
    /// </summary>
    public VertexAttributeDescriptor(VertexAttribute attribute, VertexAttributeFormat format = VertexAttributeFormat.Float32, int dimension = 3, int stream = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(dimension, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(dimension, 4);
        ArgumentOutOfRangeException.ThrowIfNegative(stream);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(stream, Mesh.MaxStreams);
        Attribute = attribute;
        Format = format;
        Dimension = dimension;
        Stream = stream;
    }

    public VertexAttribute Attribute { get; }

    public VertexAttributeFormat Format { get; }

    public int Dimension { get; }

    public int Stream { get; }

    /// <summary>Bytes this attribute takes in a vertex.</summary>
    public int SizeInBytes => ComponentSize(Format) * Dimension;

    /// <summary>
    /// Bytes of one component: Float16 with dimension 4 takes 2 * 4 = 8. The 8-bit formats reach
    /// the fallback, so a new wider format must be listed or it would count as 1.
    /// </summary>
    public static int ComponentSize(VertexAttributeFormat format) => format switch
    {
        VertexAttributeFormat.Float32 or VertexAttributeFormat.UInt32 or VertexAttributeFormat.SInt32 => 4,
        VertexAttributeFormat.Float16 or VertexAttributeFormat.UNorm16 or VertexAttributeFormat.SNorm16
            or VertexAttributeFormat.UInt16 or VertexAttributeFormat.SInt16 => 2,
        _ => 1,
    };

    public bool Equals(VertexAttributeDescriptor other)
        => Attribute == other.Attribute && Format == other.Format && Dimension == other.Dimension && Stream == other.Stream;

    public override bool Equals(object? obj) => obj is VertexAttributeDescriptor d && Equals(d);

    /// <summary>
    /// Hashes the same four values that Equals compares; keep both in step so equal descriptors
    /// hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Attribute, Format, Dimension, Stream);

    public static bool operator ==(VertexAttributeDescriptor a, VertexAttributeDescriptor b) => a.Equals(b);

    public static bool operator !=(VertexAttributeDescriptor a, VertexAttributeDescriptor b) => !a.Equals(b);

    public override string ToString() => $"{Attribute} {Format}x{Dimension} (stream {Stream})";
}

/// <summary>A range of the index buffer drawn as one sub-mesh.</summary>
public struct SubMeshDescriptor
{
    /// <summary>
    /// BaseVertex and Bounds start zeroed, so indices are not offset unless BaseVertex is set
    /// afterwards.
    /// </summary>
    public SubMeshDescriptor(int indexStart, int indexCount, MeshTopology topology = MeshTopology.Triangles)
    {
        IndexStart = indexStart;
        IndexCount = indexCount;
        Topology = topology;
    }

    public int IndexStart;
    public int IndexCount;
    public MeshTopology Topology;

    /// <summary>Added to every index of the range when drawing.</summary>
    public int BaseVertex;

    /// <summary>Box of the vertices the range uses (filled by <see cref="Mesh.SetSubMesh"/>).</summary>
    public Bounds Bounds;
}
