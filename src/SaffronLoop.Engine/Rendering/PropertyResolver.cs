/*
 * Looks up one shader property per call, with a method for each kind of value. Each asks the
 * optional overrides store, then the material's own, and returns the first usable hit, so a stored
 * zero still beats the default.
 */
using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>Where a drawn value comes from: the renderer's overrides first, then the material, then a default.</summary>
internal static class PropertyResolver
{
    private static readonly int s_glossinessId = Shader.PropertyToID("_Glossiness");

    public static float Float(PropertyStore? overrides, Material material, int id)
    {
        // A linked float is computed during this call, so its result can change while the store's
        // Version stays put.
        if (overrides is not null && overrides.TryGetFloat(id, out float v))
            return v;
        if (material.Properties.TryGetFloat(id, out v))
            return v;
        return id == s_glossinessId ? 0.3f : 0f;
    }

    public static Vector4 Vector(PropertyStore? overrides, Material material, int id)
    {
        if (overrides is not null && overrides.TryGetVector(id, out var v))
            return v;
        if (material.Properties.TryGetVector(id, out v))
            return v;
        if (id == Material.ColorId)
            return Vector4.One;
        // texture scale/offset defaults to no change
        return Shader.PropertyName(id).EndsWith("_ST", StringComparison.Ordinal) ? new Vector4(1, 1, 0, 0) : Vector4.Zero;
    }

    public static Matrix4x4 Matrix(PropertyStore? overrides, Material material, int id)
    {
        if (overrides is not null && overrides.TryGetMatrix(id, out var m))
            return m;
        // Identity is spelled out because a miss in an existing dictionary leaves m all zeros.
        return material.Properties.TryGetMatrix(id, out m) ? m : Matrix4x4.Identity;
    }

    public static Texture? Texture(PropertyStore? overrides, Material material, int id)
    {
        // A null or destroyed override counts as unset, so the material's texture shows through.
        if (overrides is not null && overrides.TryGetTexture(id, out var t) && t is not null && !t.IsDestroyed)
            return t;
        return material.Properties.TryGetTexture(id, out t) && t is not null && !t.IsDestroyed ? t : null;
    }

    public static ComputeBuffer? Buffer(PropertyStore? overrides, Material material, int id)
    {
        // A null override cannot hide the material's buffer.
        if (overrides is not null && overrides.TryGetBuffer(id, out var b) && b is not null)
            return b;
        return material.Properties.TryGetBuffer(id, out b) ? b : null;
    }
}
