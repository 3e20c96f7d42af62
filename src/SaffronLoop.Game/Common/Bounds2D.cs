using System.Numerics;

namespace SaffronLoop.Game.Common;

/// <summary>An immutable 2D axis-aligned box; made only through <see cref="Create(Vector2, Vector2)"/>, which orders the corners.</summary>
public readonly struct Bounds2D : IEquatable<Bounds2D>
{
    private Bounds2D(Vector2 min, Vector2 max)
    {
        Min = min;
        Max = max;
    }

    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public static Bounds2D Create(Vector2 a, Vector2 b) => Create(a.X, a.Y, b.X, b.Y);

    public static Bounds2D Create(float ax, float ay, float bx, float by)
        => new(new Vector2(MathF.Min(ax, bx), MathF.Min(ay, by)), new Vector2(MathF.Max(ax, bx), MathF.Max(ay, by)));

    /// <summary>True when the boxes overlap; boxes that only touch intersect too.</summary>
    public bool Intersects(Bounds2D rc)
        => !(rc.Max.X < Min.X || rc.Max.Y < Min.Y || Max.Y < rc.Min.Y || Max.X < rc.Min.X);

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 pt) => Min.X <= pt.X && pt.X <= Max.X && Min.Y <= pt.Y && pt.Y <= Max.Y;

    /// <summary>Grows every side by <paramref name="amount"/>; a negative amount shrinks and may turn the box inside out.</summary>
    public Bounds2D Expanded(float amount)
        => new(new Vector2(Min.X - amount, Min.Y - amount), new Vector2(Max.X + amount, Max.Y + amount));

    public bool Equals(Bounds2D other) => Min == other.Min && Max == other.Max;

    public override bool Equals(object? obj) => obj is Bounds2D b && Equals(b);

    public override int GetHashCode() => HashCode.Combine(Min, Max);

    public static bool operator ==(Bounds2D a, Bounds2D b) => a.Equals(b);

    public static bool operator !=(Bounds2D a, Bounds2D b) => !a.Equals(b);

    public override string ToString() => $"Min: {Min}, Max: {Max}";
}
