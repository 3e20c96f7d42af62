using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>Small helpers the level props share: a drawn part under a parent, ground height fields, smooth steps.</summary>
internal static class SceneryParts
{
    /// <summary>A child object drawing <paramref name="mesh"/> at a local place, turn and scale.</summary>
    public static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var go = new GameObject(name) { Layer = parent.Layer, IsStatic = parent.IsStatic };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = scale;
        Props.AddModel(go, mesh, material);
        return go;
    }

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    public static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// Ground of half-side <paramref name="extentHalf"/>: flat (y = 0) inside the bed, rising beyond it by
    /// <paramref name="height"/>(x, z, rise), coloured by <paramref name="color"/>(x, z, edge).
    /// </summary>
    public static Mesh Ground(string name, float bedHalf, float extentHalf, float spacing, Func<float, float, float, float> height, Func<float, float, float, Color> color, float tiles)
    {
        int n = (int)MathF.Round(extentHalf * 2f / spacing) + 1;
        var heights = new float[n, n];
        var colors = new Color[n * n];
        float size = (n - 1) * spacing;
        for (int iz = 0; iz < n; iz++)
        {
            for (int ix = 0; ix < n; ix++)
            {
                float x = -size / 2f + ix * spacing, z = -size / 2f + iz * spacing;
                float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
                float rise = Smooth(bedHalf + 1.0f, bedHalf + 8f, edge);
                heights[ix, iz] = height(x, z, rise);
                colors[iz * n + ix] = color(x, z, edge);
            }
        }
        Mesh mesh = ShapeMeshes.HeightField(heights, size, size, tiles);
        mesh.Name = name;
        mesh.Colors = colors;
        return mesh;
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Noise(float x, float z, int octaves, int seed = 0) => PropTextures.Fbm(x, z, 0, octaves, seed);
}
