using System.Collections.Concurrent;
using System.Reflection;
using System.Text.RegularExpressions;

namespace SaffronLoop.Engine;

public enum BlendMode
{
    Off,
    Alpha,
    Additive,
    Premultiplied,
}

public enum CullMode
{
    Back,
    Front,
    Off,
}

/// <summary>
/// A GLSL 330 program (vertex + fragment, optional geometry) with tags and its uniforms as named properties.
/// <para>Inputs by location: 0 position (vec3), 1 normal (vec3), 2 tangent (vec4; 3-component tangents read w = 1),
/// 3 texcoord0 (vec2), 4 colour (vec4), 5 texcoord1 (vec2). Missing attributes read as 0 (colour as white).</para>
/// <para>Uniforms the renderer fills on every draw when a shader declares them: <c>matModel</c>, <c>matView</c>,
/// <c>matProjection</c>, <c>matMVP</c>, <c>matNormal</c> (mat4, column-vector maths in GLSL: <c>matMVP * vec4(p, 1)</c>),
/// <c>_WorldSpaceCameraPos</c> (vec3), <c>_LightDir</c> (vec3, the direction light travels, world space),
/// <c>_LightColor</c> (vec3, colour × intensity), <c>_AmbientLight</c> (vec3), <c>_FogColor</c> (vec3),
/// <c>_FogDensity</c> (float, 0 = no fog), <c>_Time</c> (vec4: t/20, t, 2t, 3t), <c>_ScreenParams</c> (vec4: w, h, 1/w, 1/h).
/// Everything else comes from the property block, then the material, then defaults ("_Color" white,
/// "*_ST" (1, 1, 0, 0), textures white, the rest zero).</para>
/// <para>Tags: "RenderType" (replacement shaders match on it), "Queue" ("Geometry", "AlphaTest", "Transparent",
/// "Overlay"), "Blend" ("Off", "Alpha", "Additive", "Premultiplied"), "ZWrite" ("On", "Off"), "Cull" ("Back", "Front", "Off").</para>
/// </summary>
public sealed partial class Shader : EngineObject
{
    // Shaders by name and property ids are the program's, like its assets: process-wide, the same in every
    // runtime, and safe to use from runtimes on several threads (tests run side by side).
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static volatile string[] s_propertyNames = [];
    private static volatile bool s_builtInsLoaded;
    private static bool s_loadingBuiltIns;

    private readonly Dictionary<string, string> _tags;
    private readonly List<ShaderUniform> _uniforms = [];
    private readonly HashSet<int> _uniformIds = [];

    private Shader(string name, string vertex, string fragment, string? geometry, IReadOnlyDictionary<string, string>? tags)
    {
        Name = name;
        VertexSource = vertex;
        FragmentSource = fragment;
        GeometrySource = geometry;
        _tags = tags is null ? new(StringComparer.Ordinal) : new(tags, StringComparer.Ordinal);
        ParseUniforms(vertex);
        ParseUniforms(fragment);
        if (geometry is not null)
            ParseUniforms(geometry);
        RenderQueue = QueueFromTag(GetTag("Queue"));
        Blend = GetTag("Blend") switch
        {
            "Alpha" => BlendMode.Alpha,
            "Additive" => BlendMode.Additive,
            "Premultiplied" => BlendMode.Premultiplied,
            _ => BlendMode.Off,
        };
        ZWrite = GetTag("ZWrite") != "Off";
        Cull = GetTag("Cull") switch
        {
            "Off" => CullMode.Off,
            "Front" => CullMode.Front,
            _ => CullMode.Back,
        };
    }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public string? GeometrySource { get; }

    /// <summary>Default render queue of materials using this shader.</summary>
    public int RenderQueue { get; }

    public BlendMode Blend { get; }

    public bool ZWrite { get; }

    public CullMode Cull { get; }

    /// <summary>False once the GPU refused to compile it (draws with it are skipped, one error logged).</summary>
    public bool IsSupported { get; internal set; } = true;

    public IReadOnlyDictionary<string, string> Tags => _tags;

    /// <summary>The uniforms the sources declare, in declaration order.</summary>
    internal IReadOnlyList<ShaderUniform> Uniforms => _uniforms;

    /// <summary>Backend-owned compiled program.</summary>
    internal object? GpuProgram { get; set; }

    public string? GetTag(string key) => _tags.TryGetValue(key, out var v) ? v : null;

    public bool HasProperty(int id) => _uniformIds.Contains(id);

    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    /// <summary>A registered shader by name, or null.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltIns();
        lock (s_lock)
            return s_shaders.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Registers a shader under <paramref name="name"/> (replacing one of that name).</summary>
    public static Shader Create(string name, string vertexGlsl, string fragmentGlsl, string? geometryGlsl = null, IReadOnlyDictionary<string, string>? tags = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(vertexGlsl);
        ArgumentNullException.ThrowIfNull(fragmentGlsl);
        EnsureBuiltIns();
        var shader = new Shader(name, vertexGlsl, fragmentGlsl, geometryGlsl, tags);
        lock (s_lock)
            s_shaders[name] = shader;
        return shader;
    }

    /// <summary>Registers a shader whose sources are embedded resources of <paramref name="assembly"/> (matched by name ending).</summary>
    public static Shader FromResource(Assembly assembly, string name, string vertexResource, string fragmentResource, string? geometryResource = null, IReadOnlyDictionary<string, string>? tags = null)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return Create(name, ReadResource(assembly, vertexResource), ReadResource(assembly, fragmentResource),
            geometryResource is null ? null : ReadResource(assembly, geometryResource), tags);
    }

    /// <summary>Text of an embedded resource whose name equals or ends with "." + <paramref name="resource"/>.</summary>
    public static string ReadResource(Assembly assembly, string resource)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrEmpty(resource);
        string? found = null;
        foreach (var n in assembly.GetManifestResourceNames())
        {
            if (n == resource || n.EndsWith("." + resource, StringComparison.Ordinal))
            {
                found = n;
                break;
            }
        }
        if (found is null)
            throw new FileNotFoundException($"No embedded resource '{resource}' in {assembly.GetName().Name}.");
        using var stream = assembly.GetManifestResourceStream(found)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A process-wide id for a property name; the same name always gives the same id.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_propertyIds.TryGetValue(name, out int id))
            return id;
        lock (s_lock)
        {
            if (s_propertyIds.TryGetValue(name, out id))
                return id;
            var names = s_propertyNames;
            id = names.Length;
            // PERF: the names array is replaced whole (rare: once per new name), so reads need no lock
            s_propertyNames = [.. names, name];
            s_propertyIds[name] = id;
            return id;
        }
    }

    internal static string PropertyName(int id) => s_propertyNames[id];

    public static IEnumerable<Shader> All
    {
        get
        {
            EnsureBuiltIns();
            lock (s_lock)
                return [.. s_shaders.Values];
        }
    }

    private static int QueueFromTag(string? tag)
    {
        if (tag is null)
            return Material.GeometryQueue;
        // "Transparent+10" style offsets
        int plus = tag.IndexOfAny(['+', '-']);
        string baseName = plus >= 0 ? tag[..plus] : tag;
        int offset = plus >= 0 && int.TryParse(tag[plus..], out int o) ? o : 0;
        int q = baseName switch
        {
            "Background" => 1000,
            "AlphaTest" => 2450,
            "Transparent" => Material.TransparentQueue,
            "Overlay" => 4000,
            _ => int.TryParse(baseName, out int n) ? n : Material.GeometryQueue,
        };
        return q + offset;
    }

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*;")]
    private static partial Regex UniformPattern();

    /// <summary>The uniforms a GLSL source declares (compute kernels use it too).</summary>
    internal static List<ShaderUniform> ParseUniformsOf(string source)
    {
        var list = new List<ShaderUniform>();
        var seen = new HashSet<int>();
        foreach (Match m in UniformPattern().Matches(source))
        {
            int id = PropertyToID(m.Groups[2].Value);
            if (seen.Add(id))
                list.Add(new ShaderUniform(m.Groups[2].Value, id, ShaderUniform.KindOf(m.Groups[1].Value), 1));
        }
        return list;
    }

    private void ParseUniforms(string source)
    {
        foreach (Match m in UniformPattern().Matches(source))
        {
            string name = m.Groups[2].Value;
            int id = PropertyToID(name);
            if (!_uniformIds.Add(id))
                continue;
            int count = m.Groups[3].Success ? int.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
            _uniforms.Add(new ShaderUniform(name, id, ShaderUniform.KindOf(m.Groups[1].Value), count));
        }
    }

    private static void EnsureBuiltIns()
    {
        if (s_builtInsLoaded)
            return;
        lock (s_lock)
        {
            // the registration's own Create calls come back here on this thread
            if (s_builtInsLoaded || s_loadingBuiltIns)
                return;
            s_loadingBuiltIns = true;
            BuiltInShaders.Register();
            s_builtInsLoaded = true;
        }
    }
}

internal enum UniformKind
{
    Float,
    Int,
    Vec2,
    Vec3,
    Vec4,
    Mat4,
    Sampler2D,
    Sampler2DArray,

    /// <summary>A compute buffer's 32-bit floats read with texelFetch (one float a texel).</summary>
    SamplerBuffer,
    Other,
}

internal sealed record ShaderUniform(string Name, int Id, UniformKind Kind, int Count)
{
    public static UniformKind KindOf(string glslType) => glslType switch
    {
        "float" => UniformKind.Float,
        "int" or "bool" or "uint" => UniformKind.Int,
        "vec2" => UniformKind.Vec2,
        "vec3" => UniformKind.Vec3,
        "vec4" => UniformKind.Vec4,
        "mat4" => UniformKind.Mat4,
        "sampler2D" => UniformKind.Sampler2D,
        "sampler2DArray" => UniformKind.Sampler2DArray,
        "samplerBuffer" => UniformKind.SamplerBuffer,
        _ => UniformKind.Other,
    };

    public bool IsTexture => Kind is UniformKind.Sampler2D or UniformKind.Sampler2DArray;
}
