using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>Angle and rotation helpers in the engine's conventions (degrees, +z forward, +y up).</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: pick any right vector perpendicular to forward
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Euler angles in degrees applied z, then x, then y (the usual game-engine order).</summary>
    public static Quaternion FromEulerDegrees(Vector3 e)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, e.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion FromEulerDegrees(float x, float y, float z) => FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="FromEulerDegrees(Vector3)"/>, each angle in 0..360.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // rotation matrix R = Rz·Rx·Ry as column-vector maths; read the angles back from it
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float y, z;
        if (MathF.Abs(f.Y) < 0.9999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            var r = Vector3.Transform(Vector3.UnitX, q);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            var r = Vector3.Transform(Vector3.UnitX, q);
            y = MathF.Atan2(-r.Z, r.X);
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0)
            a += 360f;
        return a;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return a + (b - a) * t;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Shortest signed difference from <paramref name="current"/> to <paramref name="target"/> in degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = (target - current) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Rotation taking direction <paramref name="from"/> to direction <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f)
            return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Rad2Deg;
    }
}
