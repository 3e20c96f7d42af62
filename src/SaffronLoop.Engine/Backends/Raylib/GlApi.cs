/*
 * Resolves OpenGL functions by name at run time and keeps them as static unmanaged function
 * pointers, next to the constants their callers pass. Load must run once while a context is
 * current: it picks a name-to-address loader, fills the required pointers, reads the version and
 * renderer strings, then fills the optional pointers the parsed version allows. A missing required
 * function throws, while a missing optional one leaves a null pointer that HasTimerQueries and
 * HasCompute look for. All the state is static, so one set of pointers serves the whole process.
 * The helpers at the end turn managed names into native strings for lookups by name.
 */
using System.Runtime.InteropServices;

namespace SaffronLoop.Engine;

/// <summary>
/// The OpenGL entry points the engine calls itself, loaded from the context raylib created (rlgl has no calls for
/// texture arrays, base-vertex draws, storage buffers or compute). Only valid once a window exists.
/// </summary>
internal static unsafe class GlApi
{
    /// <summary>
    /// These are bit flags for one Clear call, joined with |: all three together give 0x4500.
    /// </summary>
    public const uint DepthBufferBit = 0x100, StencilBufferBit = 0x400, ColorBufferBit = 0x4000;
    public const uint Points = 0x0000, Lines = 0x0001, LineStrip = 0x0003, Triangles = 0x0004;
    public const uint Blend = 0x0BE2, CullFace = 0x0B44, DepthTest = 0x0B71, ProgramPointSize = 0x8642, ScissorTest = 0x0C11;
    public const uint Front = 0x0404, Back = 0x0405, Cw = 0x0900, Ccw = 0x0901;
    public const uint Lequal = 0x0203, Always = 0x0207;
    public const uint Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;
    public const uint UnsignedByte = 0x1401, UnsignedShort = 0x1403, UnsignedInt = 0x1405, Float = 0x1406, HalfFloat = 0x140B;
    public const uint Byte = 0x1400, Short = 0x1402, Int = 0x1404;
    public const uint ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, ShaderStorageBuffer = 0x90D2;
    public const uint StaticDraw = 0x88E4, DynamicDraw = 0x88E8;
    public const uint FragmentShader = 0x8B30, VertexShader = 0x8B31, GeometryShader = 0x8DD9, ComputeShader = 0x91B9;
    public const uint CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84;
    /// <summary>
    /// Texture0 is the base of a run of consecutive values: unit n is selected with Texture0 + n,
    /// so unit 3 is 0x84C3. TextureBuffer and R32f are a target and a format for TexBuffer.
    /// </summary>
    public const uint Texture2D = 0x0DE1, Texture2DArray = 0x8C1A, Texture0 = 0x84C0, TextureBuffer = 0x8C2A, R32f = 0x822E;
    public const uint TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    /// <summary>
    /// The filter and wrap values are int, unlike the other enums here, because TexParameteri takes
    /// its value as an int; as uint they would need a cast at each call.
    /// </summary>
    public const int Nearest = 0x2600, Linear = 0x2601, LinearMipmapNearest = 0x2701, LinearMipmapLinear = 0x2703, NearestMipmapNearest = 0x2700;
    public const int Repeat = 0x2901, ClampToEdge = 0x812F, MirroredRepeat = 0x8370;
    public const uint Rgba = 0x1908, Rgba8 = 0x8058, DepthComponent24 = 0x81A6, Depth24Stencil8 = 0x88F0;
    public const uint Framebuffer = 0x8D40, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A, Renderbuffer = 0x8D41;
    /// <summary>
    /// CheckFramebufferStatus returns FramebufferComplete when a framebuffer can be drawn to. The
    /// other two are names for GetIntegerv, and Viewport makes it write four ints, not one.
    /// </summary>
    public const uint FramebufferComplete = 0x8CD5, FramebufferBinding = 0x8CA6, Viewport = 0x0BA2;
    /// <summary>
    /// InvalidIndex is what GetProgramResourceIndex, and so StorageBlockIndex, returns when the
    /// program has no active block of that name; compare with it before using an index.
    /// </summary>
    public const uint ShaderStorageBlock = 0x92E6, InvalidIndex = 0xFFFFFFFF;
    public const uint AllBarrierBits = 0xFFFFFFFF;
    public const uint DepthComponent = 0x1902;
    /// <summary>
    /// These go to three different calls: Version and Renderer to GetString, the two alignments to
    /// PixelStorei, and Samples to GetIntegerv.
    /// </summary>
    public const uint Version = 0x1F02, Renderer = 0x1F01, UnpackAlignment = 0x0CF5, PackAlignment = 0x0D05, Samples = 0x80A9;

    /// <summary>
    /// Each pointer is null until Load assigns it, and a call through a pointer has no managed null
    /// check or argument check. The signature written here is the only description of the native
    /// function, so it must match the GL prototype in order and width. The returned text belongs to
    /// GL and must not be freed.
    /// </summary>
    public static delegate* unmanaged<uint, byte*> GetString;
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    /// <summary>
    /// GL's boolean is a single byte, so callers pass 0 or 1; the same goes for ColorMask, the
    /// normalized flag of VertexAttribPointer and the transpose flag of UniformMatrix4fv.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<uint, void> DepthFunc;
    /// <summary>
    /// Holds glCullFace. The name CullFace is already taken by the constant for Enable and Disable,
    /// and a class can't have two such members with one name; ViewportRect differs from Viewport
    /// for the same reason.
    /// </summary>
    public static delegate* unmanaged<uint, void> CullFaceMode;
    public static delegate* unmanaged<uint, void> FrontFace;
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public static delegate* unmanaged<uint, void> BlendEquation;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<int, int, int, int, void> ViewportRect;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<uint, void> Clear;
    /// <summary>
    /// GL writes as many ints as the queried name calls for and is not told how much room there is,
    /// so the caller must supply enough: one for Samples, four for Viewport.
    /// </summary>
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    /// <summary>
    /// Writes straight into the caller's memory, which must stay pinned and hold every row, padding
    /// included. Rows are padded to PackAlignment: with an alignment of 4, three-byte pixels in a
    /// row of 5 take 16 bytes, not 15, while float rows need no padding.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;

    /// <summary>
    /// In the Gen and Delete functions the int is a count and the pointer must reach that many
    /// names; a single name is passed as 1 and the address of a local.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// The size is in bytes, and a null data pointer allocates the storage without filling it. The
    /// call replaces the buffer's whole storage, whereas BufferSubData writes a range inside what
    /// already exists.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> GetBufferSubData;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    /// <summary>
    /// The last argument is a byte offset into the buffer bound to ArrayBuffer at the time of the
    /// call, not an address, so the buffer must be bound first. A stride of 0 means tightly packed.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, nint, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// The nint is a byte offset into the bound index buffer, and the last int is added to each
    /// index read: index 5 with a base of 100 fetches vertex 105. Meshes can so share one vertex
    /// buffer and keep their own indices from zero.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, nint, int, void> DrawElementsBaseVertex;
    public static delegate* unmanaged<uint, int, int, void> DrawArrays;
    public static delegate* unmanaged<uint, int, int, int, void> DrawArraysInstanced;

    public static delegate* unmanaged<uint, uint> CreateShader;
    /// <summary>
    /// Takes an array of strings and an array of their lengths; with a null length array, GL reads
    /// each string up to its NUL.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    /// <summary>
    /// The int is the capacity of the byte buffer. The length reported for InfoLogLength already
    /// counts the closing NUL, so a buffer of that size holds the whole log.
    /// </summary>
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Gives -1 for a name that is not an active uniform, which includes one the shader compiler
    /// dropped as unused; the Uniform functions silently ignore location -1.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, int, float*, void> Uniform2fv;
    public static delegate* unmanaged<int, int, float*, void> Uniform3fv;
    public static delegate* unmanaged<int, int, float*, void> Uniform4fv;
    /// <summary>
    /// Arguments are location, matrix count, transpose flag and floats. With the flag at 0, GL
    /// takes each run of four floats as a column.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    /// <summary>
    /// This pointer and the next two are filled only for GL 4.3 and up, along with DispatchCompute
    /// and MemoryBarrier. Check HasCompute before using them.
    /// </summary>
    public static delegate* unmanaged<uint, uint, byte*, uint> GetProgramResourceIndex;
    public static delegate* unmanaged<uint, uint, uint, void> ShaderStorageBlockBinding;
    public static delegate* unmanaged<uint, uint, uint, void> BindBufferBase;

    public static delegate* unmanaged<uint, void> ActiveTexture;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    /// <summary>
    /// For a Texture2DArray the third size is the number of layers, and it stays the same on every
    /// mip level while width and height halve.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void> TexImage3D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, void> GenerateMipmap;

    /// <summary>GL 3.1: a buffer's bytes seen as a texture (a texelFetch on a samplerBuffer); null where missing.</summary>
    public static delegate* unmanaged<uint, uint, uint, void> TexBuffer;

    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    /// <summary>
    /// Reports on the framebuffer currently bound to the given target, so bind it and attach its
    /// images first, then compare the result with FramebufferComplete.
    /// </summary>
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;

    public const uint TimeElapsed = 0x88BF, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    /// <summary>
    /// The query pointers stay null below GL 3.3 or where the loader finds no address, so test
    /// HasTimerQueries first.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenQueries;
    public static delegate* unmanaged<int, uint*, void> DeleteQueries;
    /// <summary>
    /// GL allows one active query per target, so TimeElapsed queries can't be nested: end one
    /// before beginning the next.
    /// </summary>
    public static delegate* unmanaged<uint, uint, void> BeginQuery;
    public static delegate* unmanaged<uint, void> EndQuery;
    /// <summary>
    /// Ask for QueryResultAvailable through this before reading QueryResult; reading a result that
    /// isn't ready makes the CPU wait for the GPU.
    /// </summary>
    public static delegate* unmanaged<uint, uint, int*, void> GetQueryObjectiv;
    /// <summary>
    /// TimeElapsed results are in nanoseconds. A 32-bit value would run out after about 4.3
    /// seconds, hence the 64-bit one.
    /// </summary>
    public static delegate* unmanaged<uint, uint, ulong*, void> GetQueryObjectui64v;

    /// <summary>True when GL_TIME_ELAPSED queries can be used (GL 3.3 and up).</summary>
    public static bool HasTimerQueries => IsLoaded && GenQueries != null && DeleteQueries != null && BeginQuery != null
        && EndQuery != null && GetQueryObjectiv != null && GetQueryObjectui64v != null;

    /// <summary>
    /// The three numbers count work groups, not invocations: with a local size of 64, 10 groups run
    /// 640 invocations.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, void> DispatchCompute;
    public static delegate* unmanaged<uint, void> MemoryBarrier;

    /// <summary>
    /// Turns true in Load only once every required pointer is set and the strings are read, so it
    /// stays false if Load throws. It says nothing of the optional pointers, which have their own
    /// tests.
    /// </summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>GL major.minor of the current context (0.0 before loading).</summary>
    public static (int Major, int Minor) ContextVersion { get; private set; }

    public static string VersionText { get; private set; } = string.Empty;

    /// <summary>GL_RENDERER of the context (names the software rasterisers: "llvmpipe", "softpipe" …).</summary>
    public static string RendererText { get; private set; } = string.Empty;

    /// <summary>
    /// The runtime binds this import at its first call, not at start-up, so a platform without this
    /// library is unaffected as long as the GLFW loader is found.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static extern nint GlxGetProcAddress(byte* name);

    /// <summary>
    /// Takes a GL function name and returns its address, or 0 when there is none. Both loaders from
    /// CreateLoader have this shape, so Load need not know which it got.
    /// </summary>
    private delegate nint ProcLoader(string name);

    /// <summary>Loads every entry point; call once, after the window (and its context) exists.</summary>
    public static void Load()
    {
        // Later calls do nothing, so the pointers and strings keep describing the context that was
        // current at the first successful call.
        if (IsLoaded)
            return;
        var loader = CreateLoader();
        // Used for functions the engine can't do without: a missing one stops Load with its name
        // in the message, rather than failing later at a call through null.
        nint P(string name)
        {
            var p = loader(name);
            if (p == 0)
                throw new InvalidOperationException($"The GL context has no {name}.");
            return p;
        }
        // Leaves 0 in place for a missing function, which becomes a null pointer for the
        // capability properties to find.
        nint Optional(string name) => loader(name);

        // The casts only attach a signature to a raw address; nothing compares it with the native
        // function. When adding an entry, keep the field, the cast and the GL prototype in step,
        // since a mismatch corrupts arguments at the call.
        GetString = (delegate* unmanaged<uint, byte*>)P("glGetString");
        Enable = (delegate* unmanaged<uint, void>)P("glEnable");
        Disable = (delegate* unmanaged<uint, void>)P("glDisable");
        DepthMask = (delegate* unmanaged<byte, void>)P("glDepthMask");
        DepthFunc = (delegate* unmanaged<uint, void>)P("glDepthFunc");
        CullFaceMode = (delegate* unmanaged<uint, void>)P("glCullFace");
        FrontFace = (delegate* unmanaged<uint, void>)P("glFrontFace");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glBlendFuncSeparate");
        BlendEquation = (delegate* unmanaged<uint, void>)P("glBlendEquation");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)P("glColorMask");
        ViewportRect = (delegate* unmanaged<int, int, int, int, void>)P("glViewport");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)P("glClearColor");
        Clear = (delegate* unmanaged<uint, void>)P("glClear");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)P("glGetIntegerv");
        PixelStorei = (delegate* unmanaged<uint, int, void>)P("glPixelStorei");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)P("glReadPixels");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glGenVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)P("glBindVertexArray");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)P("glDeleteVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)P("glGenBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)P("glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)P("glBufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)P("glBufferSubData");
        GetBufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)P("glGetBufferSubData");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteBuffers");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, nint, void>)P("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)P("glDisableVertexAttribArray");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)P("glVertexAttrib4f");
        DrawElementsBaseVertex = (delegate* unmanaged<uint, int, uint, nint, int, void>)P("glDrawElementsBaseVertex");
        DrawArrays = (delegate* unmanaged<uint, int, int, void>)P("glDrawArrays");
        DrawArraysInstanced = (delegate* unmanaged<uint, int, int, int, void>)P("glDrawArraysInstanced");
        CreateShader = (delegate* unmanaged<uint, uint>)P("glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)P("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)P("glCompileShader");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)P("glGetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetShaderInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)P("glDeleteShader");
        CreateProgram = (delegate* unmanaged<uint>)P("glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)P("glAttachShader");
        LinkProgram = (delegate* unmanaged<uint, void>)P("glLinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)P("glGetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)P("glGetProgramInfoLog");
        DeleteProgram = (delegate* unmanaged<uint, void>)P("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)P("glUseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)P("glGetUniformLocation");
        Uniform1f = (delegate* unmanaged<int, float, void>)P("glUniform1f");
        Uniform1i = (delegate* unmanaged<int, int, void>)P("glUniform1i");
        Uniform2fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform2fv");
        Uniform3fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform3fv");
        Uniform4fv = (delegate* unmanaged<int, int, float*, void>)P("glUniform4fv");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)P("glUniformMatrix4fv");
        ActiveTexture = (delegate* unmanaged<uint, void>)P("glActiveTexture");
        BindTexture = (delegate* unmanaged<uint, uint, void>)P("glBindTexture");
        GenTextures = (delegate* unmanaged<int, uint*, void>)P("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)P("glDeleteTextures");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)P("glTexImage2D");
        TexImage3D = (delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void>)P("glTexImage3D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)P("glTexParameteri");
        GenerateMipmap = (delegate* unmanaged<uint, void>)P("glGenerateMipmap");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glGenFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)P("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)P("glFramebufferTexture2D");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glGenRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)P("glBindRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)P("glRenderbufferStorage");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)P("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)P("glCheckFramebufferStatus");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteFramebuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)P("glDeleteRenderbuffers");

        // Can only come after GetString has been assigned above, and needs the context current on
        // this thread. A null result from GL turns into an empty string, which ParseVersion reads
        // as 0.0, so no optional group would load.
        VersionText = Marshal.PtrToStringUTF8((nint)GetString(Version)) ?? string.Empty;
        RendererText = Marshal.PtrToStringUTF8((nint)GetString(Renderer)) ?? string.Empty;
        ContextVersion = ParseVersion(VersionText);
        // Set before the optional groups because nothing below throws for a missing function;
        // their absence shows in the null tests of HasTimerQueries and HasCompute.
        IsLoaded = true;

        // timer queries are core from GL 3.3
        if (ContextVersion.Major > 3 || (ContextVersion.Major == 3 && ContextVersion.Minor >= 3))
        {
            // No single pointer here decides: HasTimerQueries needs all six, so one missing
            // address turns timer queries off as a whole.
            GenQueries = (delegate* unmanaged<int, uint*, void>)Optional("glGenQueries");
            DeleteQueries = (delegate* unmanaged<int, uint*, void>)Optional("glDeleteQueries");
            BeginQuery = (delegate* unmanaged<uint, uint, void>)Optional("glBeginQuery");
            EndQuery = (delegate* unmanaged<uint, void>)Optional("glEndQuery");
            GetQueryObjectiv = (delegate* unmanaged<uint, uint, int*, void>)Optional("glGetQueryObjectiv");
            GetQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)Optional("glGetQueryObjectui64v");
        }

        // Major is compared first so that a low minor of a later major passes: 4.0 and 3.1 load
        // this, 3.0 does not.
        if (ContextVersion.Major > 3 || (ContextVersion.Major == 3 && ContextVersion.Minor >= 1))
            TexBuffer = (delegate* unmanaged<uint, uint, uint, void>)Optional("glTexBuffer");

        // GL 4.3 entry points: pointers may exist even where the context cannot run them, so the version decides
        if (ContextVersion.Major > 4 || (ContextVersion.Major == 4 && ContextVersion.Minor >= 3))
        {
            // Below 4.3 these keep their initial null, which makes HasCompute false even if the
            // driver would hand out addresses.
            GetProgramResourceIndex = (delegate* unmanaged<uint, uint, byte*, uint>)Optional("glGetProgramResourceIndex");
            ShaderStorageBlockBinding = (delegate* unmanaged<uint, uint, uint, void>)Optional("glShaderStorageBlockBinding");
            BindBufferBase = (delegate* unmanaged<uint, uint, uint, void>)Optional("glBindBufferBase");
            DispatchCompute = (delegate* unmanaged<uint, uint, uint, void>)Optional("glDispatchCompute");
            MemoryBarrier = (delegate* unmanaged<uint, void>)Optional("glMemoryBarrier");
        }
    }

    /// <summary>True when compute shaders and storage buffers can be used.</summary>
    public static bool HasCompute => IsLoaded && GetProgramResourceIndex != null && ShaderStorageBlockBinding != null
        && BindBufferBase != null && DispatchCompute != null && MemoryBarrier != null;

    /// <summary>
    /// Reads the first number in the text as major and, if a dot follows directly, the next as
    /// minor. The first example gives (4, 5) and ignores the later 24.2.8; the second gives (3, 2).
    /// Text without digits gives (0, 0).
    /// </summary>
    internal static (int, int) ParseVersion(string text)
    {
        // "4.5 (Core Profile) Mesa 24.2.8" or "OpenGL ES 3.2 …"
        int i = 0;
        // Skips a prefix such as "OpenGL ES "; the bound check comes first so that empty or
        // digit-free text ends the loop instead of indexing past the end.
        while (i < text.Length && !char.IsDigit(text[i]))
            i++;
        int major = 0, minor = 0;
        // Builds the number digit by digit, so several digits work: "10" goes 1, then 1 * 10 + 0 =
        // 10.
        while (i < text.Length && char.IsDigit(text[i]))
            major = major * 10 + (text[i++] - '0');
        // Without a dot right after the major number, minor stays 0: "4 Core" gives (4, 0).
        if (i < text.Length && text[i] == '.')
        {
            i++;
            // Stops at the first character that isn't a digit, so a release number is left out:
            // "4.10.3" gives (4, 10).
            while (i < text.Length && char.IsDigit(text[i]))
                minor = minor * 10 + (text[i++] - '0');
        }
        return (major, minor);
    }

    private static ProcLoader CreateLoader()
    {
        // raylib carries GLFW inside; its loader works on every desktop platform. glX is the Linux fallback.
        if (TryRaylibGlfw(out var glfw))
            return glfw;
        // Reached only when no raylib library with the GLFW export was found.
        return static name =>
        {
            // A managed string's encoded bytes carry no terminator, so the NUL is added by hand;
            // without it the native side would read on past the array.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
                return GlxGetProcAddress(p);
        };
    }

    /// <summary>
    /// Looks for a loaded or loadable raylib that exports GLFW's lookup function and wraps that
    /// function as a loader. Returns false when no candidate has it, and the caller then falls back
    /// to glX.
    /// </summary>
    private static bool TryRaylibGlfw(out ProcLoader loader)
    {
        // An out parameter needs a value on every path; on a false return it is null and must not
        // be used.
        loader = null!;
        // Tried in order, as the library's file name differs between platforms and packages.
        foreach (var lib in new[] { "raylib", "libraylib.so", "libraylib.so.550", "libraylib.dylib" })
        {
            // Passing the binding's assembly makes the search use that assembly's own probing
            // rules. It matters that this finds the copy of raylib that opened the window: GLFW's
            // lookup works on the context that its own copy made current.
            if (!NativeLibrary.TryLoad(lib, typeof(Raylib_cs.Raylib).Assembly, null, out var handle))
                continue;
            // A raylib build may keep its GLFW symbols private; such a library is passed over and
            // the next name is tried.
            if (!NativeLibrary.TryGetExport(handle, "glfwGetProcAddress", out var fn))
                continue;
            // The address stays valid because the library handle is never freed, so the loader
            // below can keep using it after this method returns.
            var get = (delegate* unmanaged<byte*, nint>)fn;
            loader = name =>
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                // Pins the array for the length of the call, so the garbage collector can't move
                // it while GLFW reads the name.
                fixed (byte* p = bytes)
                    return get(p);
            };
            return true;
        }
        return false;
    }

    /// <summary>Passes a string to GL as NUL-terminated ASCII (only used while loading programs).</summary>
    public static int UniformLocation(uint program, string name)
    {
        // Each call allocates a string and an array, so look a location up once after linking and
        // keep it rather than asking every frame.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            return GetUniformLocation(program, p);
    }

    /// <summary>
    /// Finds a shader storage block's index by name, for ShaderStorageBlockBinding. It calls a
    /// pointer that is null below GL 4.3, so check HasCompute first; an unknown name gives
    /// InvalidIndex.
    /// </summary>
    public static uint StorageBlockIndex(uint program, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
            return GetProgramResourceIndex(program, ShaderStorageBlock, p);
    }
}
