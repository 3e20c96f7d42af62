namespace SaffronLoop.Engine;

/// <summary>The shaders every scene can find by name.</summary>
internal static class BuiltInShaders
{
    public const string Standard = "Standard";
    public const string StandardTransparent = "Standard (Transparent)";
    public const string UnlitColor = "Unlit/Color";
    public const string UnlitTexture = "Unlit/Texture";
    public const string UnlitTransparent = "Unlit/Transparent";

    public static void Register()
    {
        var asm = typeof(BuiltInShaders).Assembly;
        string stdV = Shader.ReadResource(asm, "standard.vert.glsl");
        string stdF = Shader.ReadResource(asm, "standard.frag.glsl");
        string unlitV = Shader.ReadResource(asm, "unlit.vert.glsl");
        Shader.Create(Standard, stdV, stdF, null, Tags(("RenderType", "Opaque")));
        Shader.Create(StandardTransparent, stdV, stdF, null,
            Tags(("RenderType", "Transparent"), ("Queue", "Transparent"), ("Blend", "Alpha"), ("ZWrite", "Off")));
        Shader.Create(UnlitColor, unlitV, Shader.ReadResource(asm, "unlit-color.frag.glsl"), null, Tags(("RenderType", "Opaque")));
        string texF = Shader.ReadResource(asm, "unlit-texture.frag.glsl");
        Shader.Create(UnlitTexture, unlitV, texF, null, Tags(("RenderType", "Opaque")));
        Shader.Create(UnlitTransparent, unlitV, texF, null,
            Tags(("RenderType", "Transparent"), ("Queue", "Transparent"), ("Blend", "Alpha"), ("ZWrite", "Off")));
    }

    internal static Dictionary<string, string> Tags(params (string Key, string Value)[] pairs)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in pairs)
            d[k] = v;
        return d;
    }
}
