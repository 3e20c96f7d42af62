using SaffronLoop.Engine;

namespace SaffronLoop.Game.Content;

/// <summary>
/// The snake's scene content made in code: the body and head shaders, the skin textures, the body
/// and head materials and the head model. Everything stays on the CPU until a window draws it.
/// </summary>
public static class SnakeContent
{
    public const string BodyShaderName = "SaffronLoop/SnakeBody";
    public const string HeadShaderName = "SaffronLoop/SnakeHead";

    /// <summary>Gloss of the skins' material: wet, but not a mirror.</summary>
    public const float SkinGlossiness = 0.85f;

    public static Shader BodyShader()
        => Shader.Find(BodyShaderName) ?? Shader.FromResource(typeof(SnakeContent).Assembly, BodyShaderName,
            "snake-body.vert.glsl", "snake-skin.frag.glsl", null,
            // the arch is open underneath and its winding is not tied to the viewer: draw both sides
            new Dictionary<string, string> { ["RenderType"] = "Opaque", ["Cull"] = "Off" });

    public static Shader HeadShader()
        => Shader.Find(HeadShaderName) ?? Shader.FromResource(typeof(SnakeContent).Assembly, HeadShaderName,
            "snake-head.vert.glsl", "snake-skin.frag.glsl", null,
            new Dictionary<string, string> { ["RenderType"] = "Opaque" });

    public static Texture2D SkinTexture(SnakeSkin skin)
    {
        var texture = new Texture2D(SnakeSkins.Width, SnakeSkins.Height)
        {
            Name = skin.Name,
            WrapMode = TextureWrapMode.Repeat,
            FilterMode = FilterMode.Trilinear,
        };
        texture.SetPixels32(SnakeSkins.GeneratePixels(skin));
        texture.Apply();
        return texture;
    }

    /// <summary>One texture per skin of <see cref="SnakeSkins.All"/>, in that order.</summary>
    public static Texture2D[] AllSkinTextures()
    {
        var all = new Texture2D[SnakeSkins.All.Length];
        for (int i = 0; i < all.Length; i++)
            all[i] = SkinTexture(SnakeSkins.All[i]);
        return all;
    }

    /// <summary>
    /// The snake is drawn after the rest of the opaque world, so that the ghost of the best run, which comes in
    /// between (<see cref="Ghost.GhostKit.RenderQueue"/>), is depth-tested against the world and then covered
    /// wherever the snake is: it never washes out the snake's skin where the two crawl on the same path.
    /// </summary>
    public const int RenderQueue = Material.GeometryQueue + 450;

    public static Material BodyMaterial()
    {
        var m = new Material(BodyShader()) { Name = "SnakeBody", RenderQueue = RenderQueue };
        m.SetFloat("_Glossiness", SkinGlossiness);
        return m;
    }

    /// <summary>Skin (0, takes the body pattern), eyes (1) and pupils (2), matching the head model's sub-meshes.</summary>
    public static Material[] HeadMaterials()
    {
        var skin = new Material(HeadShader()) { Name = "SnakeHeadSkin" };
        skin.SetFloat("_Glossiness", SkinGlossiness);
        var eyes = new Material(Shader.Find("Standard")!) { Name = "SnakeEyes", Color = new Color(0.95f, 0.72f, 0.12f) };
        eyes.SetFloat("_Glossiness", 0.95f);
        var pupils = new Material(Shader.Find("Standard")!) { Name = "SnakePupils", Color = new Color(0.02f, 0.02f, 0.02f) };
        pupils.SetFloat("_Glossiness", 1f);
        foreach (var m in (ReadOnlySpan<Material>)[skin, eyes, pupils])
            m.RenderQueue = RenderQueue;
        return [skin, eyes, pupils];
    }

    public static Mesh HeadMesh()
    {
        HeadModel.Data data = HeadModel.Build();
        var mesh = new Mesh { Name = "SnakeHead" };
        mesh.Vertices = data.Vertices;
        mesh.Normals = data.Normals;
        mesh.UV = data.UV;
        mesh.SubMeshCount = data.Triangles.Length;
        for (int i = 0; i < data.Triangles.Length; i++)
            mesh.SetTriangles(data.Triangles[i], i);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The head's looping crawl rustle.</summary>
    public static AudioClip CrawlClip()
        => AudioClip.Create("Crawl", CrawlSound.GenerateSamples(), 1, CrawlSound.Frequency);
}
