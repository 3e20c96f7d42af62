using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Common;

/// <summary>Shared stateless helpers; this file holds the geometry ones.</summary>
public static partial class Utils
{
#pragma warning disable IDE1006 // short lower-case projection names read like swizzles
    /// <summary>Projection on the ground plane: (x, z).</summary>
    public static Vector2 xz(Vector3 v) => new(v.X, v.Z);

    public static Vector2 xy(Vector3 v) => new(v.X, v.Y);
#pragma warning restore IDE1006

    /// <summary>Rotates <paramref name="v"/> by the angle whose (cos, sin) is <paramref name="cossin"/>.</summary>
    public static Vector2 Rotate(Vector2 v, Vector2 cossin)
        => new(v.X * cossin.X - v.Y * cossin.Y, v.X * cossin.Y + v.Y * cossin.X);

    /// <summary>
    /// Heading of <paramref name="v"/> in degrees, from +y towards +x, in [−90, 270): applied to the
    /// (x, z) of a ground direction, 0 is world +z and 90 is +x.
    /// </summary>
    public static float Angle(Vector2 v)
    {
        if (v.X == 0f && v.Y == 0f)
            return 0f;
        float len = v.Length();
        Vector2 u = len > 0.00001f ? v / len : Vector2.Zero;
        // the clamp only guards asin against a last-bit overshoot of a normalised component
        float a = MathF.Asin(Math.Clamp(u.X, -1f, 1f));
        if (u.Y < 0f)
            a = 3.1415927f - a;
        return a * 57.295776f;
    }

    /// <summary>
    /// True when <paramref name="b2"/> lies on the segment a1–a2 thickened by <paramref name="width"/>
    /// on each side (square ends). <paramref name="b1"/> only widens the quick box rejection, so a
    /// moving point is rejected cheaply when its whole step is far away.
    /// </summary>
    public static bool SegmentIntersectsPoint(Vector2 a1, Vector2 a2, float width, Vector2 b1, Vector2 b2)
    {
        if (MathF.Min(a1.X, a2.X) - width > MathF.Max(b1.X, b2.X)
            || MathF.Max(b1.Y, b2.Y) < MathF.Min(a1.Y, a2.Y) - width
            || MathF.Max(a1.X, a2.X) + width < MathF.Min(b1.X, b2.X)
            || MathF.Max(a1.Y, a2.Y) + width < MathF.Min(b1.Y, b2.Y))
            return false;

        Vector2 d = a2 - a1;
        float len = d.Length();
        if (!(len > 0f))
            return false;
        Vector2 u = d / len;
        Vector2 r = b2 - a1;
        float along = r.X * u.X + r.Y * u.Y;
        float across = -r.X * u.Y + r.Y * u.X;
        float w = MathF.Abs(width);
        return along >= 0f && along <= len && across >= -w && across <= w;
    }

    /// <summary>A zero-size box at <paramref name="pt"/>.</summary>
    public static Bounds BoundsFromPoints(Vector3 pt) => new(pt, Vector3.Zero);

    /// <summary>The box spanned by two corners in any order.</summary>
    public static Bounds BoundsFromPoints(Vector3 pt1, Vector3 pt2)
        => Bounds.FromMinMax(Vector3.Min(pt1, pt2), Vector3.Max(pt1, pt2));

    /// <summary>World bounds of the object's renderer (any kind); false and the all-zero box when it has none.</summary>
    public static bool TryGetRenderBounds(GameObject objeto, out Bounds bounds)
    {
        var renderer = objeto.GetComponent<Renderer>();
        if (renderer is null)
        {
            bounds = default;
            return false;
        }
        bounds = renderer.Bounds;
        return true;
    }

    /// <summary>
    /// Box around the object's renderer and those of its direct children (grandchildren are not
    /// visited); an object without a renderer contributes its position.
    /// </summary>
    public static Bounds GetBounds(GameObject obj)
    {
        if (!TryGetRenderBounds(obj, out var box))
            box = new Bounds(obj.Transform.Position, Vector3.Zero);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (TryGetRenderBounds(children[i].GameObject, out var child))
                box.Encapsulate(child);
        }
        return box;
    }
}
