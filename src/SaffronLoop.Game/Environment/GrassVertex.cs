using System.Numerics;
using System.Runtime.InteropServices;

namespace SaffronLoop.Game.Environment;

/// <summary>One blade in the grass's compute buffer: 88 bytes of 32-bit floats, no padding.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct GrassVertex
{
    public const int SizeInBytes = 88;

    /// <summary>Blade base in the grass object's local space, w = 1.</summary>
    public Vector4 vecPos;

    /// <summary>Direction of the lower blade part.</summary>
    public Vector3 vecSeg0;

    /// <summary>Direction of the upper blade part.</summary>
    public Vector3 vecSeg1;

    /// <summary>Rest direction (unit, mostly up).</summary>
    public Vector3 vecDefSeg;

    /// <summary>Motion of the lower part.</summary>
    public Vector3 vecSegSpeed0;

    /// <summary>Motion of the upper part.</summary>
    public Vector3 vecSegSpeed1;

    /// <summary>Ground-plane width vector.</summary>
    public Vector2 vecDirection;

    /// <summary>Length of one blade part.</summary>
    public float flSegHeight;
}
