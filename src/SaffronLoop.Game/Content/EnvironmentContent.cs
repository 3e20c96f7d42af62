using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Environment;

namespace SaffronLoop.Game.Content;

/// <summary>The grass and sand's shaders, the blade textures and the top-down marks camera.</summary>
public static class EnvironmentContent
{
    public const string GrassShaderName = "SaffronLoop/Grass";
    public const string GrassStaticShaderName = "SaffronLoop/GrassStatic";
    public const string SandShaderName = "SaffronLoop/Sand";
    public const string MarksShaderName = "SaffronLoop/Marks";
    public const string GrassKernelName = "SaffronLoop/GrassAnimation";
    public const string LawnGroundShaderName = "SaffronLoop/LawnGround";

    /// <summary>Side of the square marks texture in pixels (the sand's, which shows its marks).</summary>
    public const int MarksResolution = 512;

    /// <summary>
    /// Side of a marks texture only the grass reads, a blade at its base: a quarter of the pixels to clear and draw
    /// each frame, still several texels across the snake's body.
    /// </summary>
    public const int GrassMarksResolution = 256;

    private static System.Reflection.Assembly Asm => typeof(EnvironmentContent).Assembly;

    public static Shader GrassBladeShader() => Shader.Find(GrassShaderName) ?? Shader.FromResource(Asm, GrassShaderName,
        "grass.vert.glsl", "grass.frag.glsl", null,
        new Dictionary<string, string> { ["RenderType"] = "Grass", ["Cull"] = "Off" });

    public static Shader GrassStaticShader() => Shader.Find(GrassStaticShaderName) ?? Shader.FromResource(Asm, GrassStaticShaderName,
        "grass-static.vert.glsl", "grass-static.frag.glsl", "grass.geom.glsl",
        new Dictionary<string, string> { ["RenderType"] = "Grass", ["Cull"] = "Off" });

    public static Shader SandSurfaceShader() => Shader.Find(SandShaderName) ?? Shader.FromResource(Asm, SandShaderName,
        "sand.vert.glsl", "sand.frag.glsl", null, new Dictionary<string, string> { ["RenderType"] = "Opaque" });

    /// <summary>The marks camera's replacement: every opaque object it sees (the snake) drawn as a solid mark.</summary>
    public static Shader MarksShader() => Shader.Find(MarksShaderName) ?? Shader.FromResource(Asm, MarksShaderName,
        "marks.vert.glsl", "marks.frag.glsl", null, new Dictionary<string, string> { ["RenderType"] = "Opaque", ["Cull"] = "Off" });

    /// <summary>The ground under a lawn of blades: the vertex-lit standard light over the vertex colours, untextured.</summary>
    public static Shader LawnGroundShader() => Shader.Find(LawnGroundShaderName) ?? Shader.Create(LawnGroundShaderName,
        Shader.Find("Standard (Vertex Lit)")!.VertexSource, Shader.ReadResource(Asm, "lawn-ground.frag.glsl"), null,
        new Dictionary<string, string> { ["RenderType"] = "Opaque" });

    public static ComputeShader GrassKernel() => ComputeShader.FromResource(Asm, GrassKernelName, "grass.compute.glsl");

    /// <summary>Four blade textures: a darker and a lighter green, a yellowed and a blue-green blade, darker at the root.</summary>
    public static Texture2DArray GrassTextures()
    {
        const int w = 8, h = 32;
        ReadOnlySpan<(float R, float G, float B)> tints = [(0.28f, 0.55f, 0.16f), (0.40f, 0.68f, 0.22f), (0.58f, 0.66f, 0.24f), (0.22f, 0.52f, 0.30f)];
        var array = new Texture2DArray(w, h, tints.Length, mipChain: false) { Name = "GrassBlades", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[w * h];
        for (int l = 0; l < tints.Length; l++)
        {
            for (int y = 0; y < h; y++)
            {
                float t = y / (h - 1f);
                for (int x = 0; x < w; x++)
                {
                    // a pale midrib down the blade
                    float rib = 1f - MathF.Abs(x - (w - 1) / 2f) / (w / 2f);
                    float k = (0.55f + 0.45f * t) * (0.9f + 0.15f * rib);
                    pixels[y * w + x] = new Color(tints[l].R * k, tints[l].G * k, tints[l].B * k, 1f);
                }
            }
            array.SetPixels(pixels, l);
        }
        array.Apply(false);
        return array;
    }

    /// <summary>
    /// A camera straight above <paramref name="centre"/> looking down, seeing only <paramref name="layer"/> (the
    /// snake) through the marks shader into a square texture covering a world square of half-side
    /// <paramref name="halfSize"/>, <paramref name="resolution"/> pixels a side. <paramref name="keepTrail"/>: it
    /// never clears, so the marks pile up.
    /// </summary>
    public static Camera MarksCamera(Vector3 centre, float halfSize, int layer, bool keepTrail, int resolution = MarksResolution)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 1);
        var go = new GameObject("MarksCamera");
        // woken once its values are set
        go.SetActive(false);
        go.Transform.Position = centre + new Vector3(0f, 20f, 0f);
        // look down −y with the picture's up along +z
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = halfSize;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 40f;
        cam.Depth = -10f;
        cam.CullingMask = new LayerMask(1 << layer);
        cam.ClearFlags = keepTrail ? CameraClearFlags.Nothing : CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.TargetTexture = new RenderTexture(resolution, resolution, 16) { Name = "Marks", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        go.AddComponent<TerrainCamera>().marksShader = MarksShader();
        go.SetActive(true);
        return cam;
    }
}
