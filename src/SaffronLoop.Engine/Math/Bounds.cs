/*
 * Stores a box as a centre and half sizes and derives its corners, full size and overlap tests
 * from them. Min and Max are recomputed on each read, so a write to either field shows in the next
 * test. Both Encapsulate overloads take componentwise minima and maxima of the corners, and
 * SetMinMax turns those back into centre and extents.
 */
using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>Axis-aligned box given by centre and extents (half sizes).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// The constructor halves its size argument, so the full difference goes in: corners 1 and 5
    /// give centre 3, extent 2.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 aMin = Min, aMax = Max, bMin = other.Min, bMax = other.Max;
        return aMin.X <= bMax.X && aMax.X >= bMin.X
            && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y
            && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
    }

    public readonly bool Contains(Vector3 p)
    {
        Vector3 min = Min, max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>Grows the box to include the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box to include the other box.</summary>
    public void Encapsulate(Bounds other)
    {
        // A default box is a point at the origin, so growing from one keeps the origin inside.
        SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
    }

    /// <summary>
    /// The amount is split between both sides: Expand(2) takes an extent of 1 to 2, a size of 2 to
    /// 4.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>
    /// Compares floats exactly, without tolerance.
    /// </summary>
    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Center: {Center}, Extents: {Extents}";
}
