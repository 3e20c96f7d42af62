namespace SaffronLoop.Engine;

/// <summary>The shaders every scene can find by name.</summary>
internal static class BuiltInShaders
{
    public const string Standard = "Standard";
    public const string StandardTransparent = "Standard (Transparent)";
    public const string StandardVertexLit = "Standard (Vertex Lit)";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparent = "Unlit/Transparent";
    public const string SkyName = "Hidden/Sky";

    public static Shader Sky => Shader.Find(SkyName)!;

    public static void Register()
    {
        var asm = typeof(BuiltInShaders).Assembly;
        string stdV = Shader.ReadResource(asm, "standard.vert.glsl");
        string stdF = Shader.ReadResource(asm, "standard.frag.glsl");
        string unlitV = Shader.ReadResource(asm, "unlit.vert.glsl");
        Shader.Create(Standard, stdV, stdF, null, Tags(("RenderType", "Opaque")));
        Shader.Create(StandardTransparent, stdV, stdF, null,
            Tags(("RenderType", "Transparent"), ("Queue", "Transparent"), ("Blend", "Alpha"), ("ZWrite", "Off")));
        // the Standard lighting and fog worked out per vertex: for large, finely divided, matte surfaces (grounds),
        // where it looks the same and a software rasteriser shades each pixel with one texture read
        Shader.Create(StandardVertexLit, Shader.ReadResource(asm, "standard-vertex-lit.vert.glsl"),
            Shader.ReadResource(asm, "standard-vertex-lit.frag.glsl"), null, Tags(("RenderType", "Opaque")));
        Shader.Create(UnlitColor, unlitV, Shader.ReadResource(asm, "unlit-color.frag.glsl"), null, Tags(("RenderType", "Opaque")));
        string texF = Shader.ReadResource(asm, "unlit-texture.frag.glsl");
        Shader.Create(UnlitTexture, unlitV, texF, null, Tags(("RenderType", "Opaque")));
        Shader.Create(UnlitTransparent, unlitV, texF, null,
            Tags(("RenderType", "Transparent"), ("Queue", "Transparent"), ("Blend", "Alpha"), ("ZWrite", "Off")));

        // full-screen passes: drawn without depth writes or culling
        var fullTags = Tags(("RenderType", "Hidden"), ("ZWrite", "Off"), ("Cull", "Off"));
        Shader.Create(SkyName, Shader.ReadResource(asm, "sky.vert.glsl"), Shader.ReadResource(asm, "sky.frag.glsl"), null, fullTags);
    }

    /// <summary>A full-screen pass (image effects): the engine's full-screen triangle and <paramref name="fragmentGlsl"/>.</summary>
    internal static Shader CreateFullScreen(string name, string fragmentGlsl)
    {
        var fullTags = Tags(("RenderType", "Hidden"), ("ZWrite", "Off"), ("Cull", "Off"));
        return Shader.Create(name, Shader.ReadResource(typeof(BuiltInShaders).Assembly, "fullscreen.vert.glsl"), fragmentGlsl, null, fullTags);
    }

    internal static Dictionary<string, string> Tags(params (string Key, string Value)[] pairs)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs)
            d[k] = v;
        return d;
    }
}
