using System.Numerics;
using System.Runtime.InteropServices;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.SnakeObject;

#pragma warning disable IDE1006 // the body shader's vertex record keeps its established name
/// <summary>
/// The body vertex (44 bytes, one stream). Positions hold the spine point only; the shader places
/// the vertex from the unscaled cross-section offset so thickness changes need no rebuild.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct snake_v_data
#pragma warning restore IDE1006
{
    /// <summary>The polyline point.</summary>
    public Vector3 pos;

    /// <summary>Cross-section offset in world orientation, in units of the body size.</summary>
    public Vector3 normal;

    /// <summary>Ground-plane travel direction (x, 0, z).</summary>
    public Vector3 tangent;

    /// <summary>(k / 6 around the section, distance coordinate along the body).</summary>
    public Vector2 tex;

    /// <summary>The four attributes in record order: position, normal, tangent (3 components), texture coordinate 0.</summary>
    public static readonly VertexAttributeDescriptor[] Layout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
    ];
}
