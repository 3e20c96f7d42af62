/*
 * Turns shader sources into one linked GL program and records where its inputs live. Build
 * compiles the stages through CompileStage, links them, then fills Uniforms from the caller's list
 * and, when compute is available, StorageBlocks from block names found in the source text. A
 * failed compile or link is logged and gives null. These are GL calls, so they need a current
 * context, and the caller ends the program's life with Delete.
 */
using System.Text.RegularExpressions;

namespace SaffronLoop.Engine;

/// <summary>Values the renderer supplies itself rather than reading from materials.</summary>
internal enum BuiltinUniform
{
    None,
    Model,
    View,
    Projection,
    Mvp,
    NormalMatrix,
    CameraPos,
    LightDir,
    LightColor,
    Ambient,
    FogColor,
    FogDensity,
    Time,
    ScreenParams,
}

/// <summary>A linked GL program with the locations of its uniforms and the bindings of its storage blocks.</summary>
internal sealed unsafe partial class GpuProgram
{
    /// <summary>
    /// Names match exactly, case included.
    /// </summary>
    private static readonly Dictionary<string, BuiltinUniform> s_builtins = new(StringComparer.Ordinal)
    {
        ["matModel"] = BuiltinUniform.Model,
        ["matView"] = BuiltinUniform.View,
        ["matProjection"] = BuiltinUniform.Projection,
        ["matMVP"] = BuiltinUniform.Mvp,
        ["matNormal"] = BuiltinUniform.NormalMatrix,
        ["_WorldSpaceCameraPos"] = BuiltinUniform.CameraPos,
        ["_LightDir"] = BuiltinUniform.LightDir,
        ["_LightColor"] = BuiltinUniform.LightColor,
        ["_AmbientLight"] = BuiltinUniform.Ambient,
        ["_FogColor"] = BuiltinUniform.FogColor,
        ["_FogDensity"] = BuiltinUniform.FogDensity,
        ["_Time"] = BuiltinUniform.Time,
        ["_ScreenParams"] = BuiltinUniform.ScreenParams,
    };

    public uint Id;
    public Slot[] Uniforms = [];
    public StorageSlot[] StorageBlocks = [];

    public struct Slot
    {
        public int Location;
        public int Id;
        public UniformKind Kind;
        public BuiltinUniform Builtin;
    }

    public struct StorageSlot
    {
        public int Id;
        /// <summary>
        /// The index Build gave the block; a buffer must be bound to this same index for the shader
        /// to see it.
        /// </summary>
        public uint Binding;
    }

    /// <summary>Compiles and links; null (with the log written) when the driver refuses.</summary>
    public static GpuProgram? Build(string name, IReadOnlyList<ShaderUniform> uniforms, params (uint Stage, string Source)[] stages)
    {
        uint program = GlApi.CreateProgram();
        var shaders = new List<uint>();
        try
        {
            foreach (var (stage, source) in stages)
            {
                uint s = CompileStage(name, stage, source);
                if (s == 0)
                    return null;
                shaders.Add(s);
                GlApi.AttachShader(program, s);
            }
            GlApi.LinkProgram(program);
            int ok;
            GlApi.GetProgramiv(program, GlApi.LinkStatus, &ok);
            if (ok == 0)
            {
                Debug.LogError($"Shader '{name}' did not link: {ProgramLog(program)}");
                return null;
            }
        }
        finally
        {
            // GL only flags an attached shader for deletion, so the linked program keeps working
            // after its shader objects are given up here.
            foreach (var s in shaders)
                GlApi.DeleteShader(s);
        }

        var p = new GpuProgram { Id = program };
        var slots = new List<Slot>();
        foreach (var u in uniforms)
        {
            int loc = GlApi.UniformLocation(program, u.Name);
            // A uniform that no stage uses has no location after linking and is left out, so
            // positions in Uniforms need not match those in the caller's list.
            if (loc < 0)
                continue;
            // A name outside s_builtins yields the enum's zero value, None, so None must stay the
            // first member.
            slots.Add(new Slot { Location = loc, Id = u.Id, Kind = u.Kind, Builtin = s_builtins.GetValueOrDefault(u.Name) });
        }
        p.Uniforms = [.. slots];
        if (GlApi.HasCompute)
        {
            var blocks = new List<StorageSlot>();
            // A block declared in both the vertex and the fragment source is one block of the
            // program and must get one binding.
            var seen = new HashSet<string>();
            foreach (var (_, source) in stages)
            {
                foreach (Match m in StorageBlock().Matches(source))
                {
                    string block = m.Groups[1].Value;
                    if (!seen.Add(block))
                        continue;
                    uint index = GlApi.StorageBlockIndex(program, block);
                    // The pattern reads raw text, so it also finds blocks that are commented out
                    // or that the linker dropped; the program knows no index for those.
                    if (index == GlApi.InvalidIndex)
                        continue;
                    // Bindings count only the blocks kept: if A, B and C are found and B is not
                    // active, A gets 0 and C gets 1. This replaces a binding written in the shader
                    // itself.
                    uint binding = (uint)blocks.Count;
                    GlApi.ShaderStorageBlockBinding(program, index, binding);
                    blocks.Add(new StorageSlot { Id = Shader.PropertyToID(block), Binding = binding });
                }
            }
            p.StorageBlocks = [.. blocks];
        }
        return p;
    }

    public void Delete()
    {
        if (Id != 0)
            GlApi.DeleteProgram(Id);
        // Zeroed so that a second Delete does nothing.
        Id = 0;
    }

    private static uint CompileStage(string name, uint stage, string source)
    {
        uint s = GlApi.CreateShader(stage);
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* ptr = p;
            int len = bytes.Length;
            // The length is in UTF-8 bytes, not characters, and passing it means the source needs
            // no terminating zero.
            GlApi.ShaderSource(s, 1, &ptr, &len);
        }
        GlApi.CompileShader(s);
        int ok;
        GlApi.GetShaderiv(s, GlApi.CompileStatus, &ok);
        if (ok != 0)
            return s;
        int logLength;
        GlApi.GetShaderiv(s, GlApi.InfoLogLength, &logLength);
        // At least one byte, because fixed gives a null pointer for an empty array.
        var log = new byte[Math.Max(1, logLength)];
        fixed (byte* l = log)
            GlApi.GetShaderInfoLog(s, log.Length, null, l);
        Debug.LogError($"Shader '{name}' ({StageName(stage)}) did not compile: {System.Text.Encoding.UTF8.GetString(log).TrimEnd('\0', '\n')}");
        GlApi.DeleteShader(s);
        return 0;
    }

    private static string ProgramLog(uint program)
    {
        int logLength;
        GlApi.GetProgramiv(program, GlApi.InfoLogLength, &logLength);
        var log = new byte[Math.Max(1, logLength)];
        fixed (byte* l = log)
            GlApi.GetProgramInfoLog(program, log.Length, null, l);
        return System.Text.Encoding.UTF8.GetString(log).TrimEnd('\0', '\n');
    }

    private static string StageName(uint stage) => stage switch
    {
        GlApi.VertexShader => "vertex",
        GlApi.FragmentShader => "fragment",
        GlApi.GeometryShader => "geometry",
        _ => "compute",
    };

    /// <summary>
    /// Group 1 is the block's name, not the instance name after the closing brace: "readonly buffer
    /// Lights {" gives Lights. A qualifier between "buffer" and the name prevents the match.
    /// </summary>
    [GeneratedRegex(@"\bbuffer\s+(\w+)\s*\{")]
    private static partial Regex StorageBlock();
}
