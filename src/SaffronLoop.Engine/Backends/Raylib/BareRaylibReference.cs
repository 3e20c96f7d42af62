using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>
/// What the render benchmark measures our renderer against: bare raylib drawing a scene's opaque triangles (merged
/// into one vertex buffer, in world space, so they cover the same pixels at the same depths) in one draw, through one
/// shader in raylib's ordinary lighting form (a texture read times ambient plus the Lambert term of one directional
/// light, per pixel), seen through the scene camera's own view and projection, in the open window (same size and
/// anti-aliasing as the scene's frames). Not used by the game.
/// </summary>
internal sealed unsafe class BareRaylibReference : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse;
            float lambert = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(texel.rgb * (ambient + lightColor * lambert), texel.a);
        }
        """;

    private Raylib_cs.Mesh _mesh;
    private Raylib_cs.Material _material;
    private Raylib_cs.Texture2D _texture;
    private readonly Matrix4x4 _viewProjection;
    private readonly Raylib_cs.Color _clear;
    private bool _disposed;

    /// <param name="geometry">The triangles, in world space, wound counter-clockwise on screen when they face the camera.</param>
    /// <param name="viewProjection">The scene camera's world-to-clip matrix (row vectors, as the engine keeps it).</param>
    /// <param name="lightDirection">The direction the light shines in.</param>
    /// <param name="lightColor">The light's colour times its intensity.</param>
    /// <param name="ambient">The ambient light.</param>
    /// <param name="texture">What every triangle reads its colour from.</param>
    /// <param name="clear">The colour the screen is cleared to.</param>
    public BareRaylibReference(ReferenceGeometry geometry, Matrix4x4 viewProjection, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, ReferenceTexture texture, Color clear)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        ArgumentNullException.ThrowIfNull(texture);
        Triangles = geometry.Triangles;
        _viewProjection = viewProjection;
        _clear = new Raylib_cs.Color((byte)(clear.R * 255f), (byte)(clear.G * 255f), (byte)(clear.B * 255f), (byte)255);

        int vertices = geometry.Triangles * 3;
        _mesh = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = geometry.Triangles };
        // raylib frees these with the mesh (UnloadMesh): raylib's own allocator
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        _mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        geometry.Positions.AsSpan(0, vertices * 3).CopyTo(new Span<float>(_mesh.Vertices, vertices * 3));
        geometry.Normals.AsSpan(0, vertices * 3).CopyTo(new Span<float>(_mesh.Normals, vertices * 3));
        geometry.TexCoords.AsSpan(0, vertices * 2).CopyTo(new Span<float>(_mesh.TexCoords, vertices * 2));
        Raylib.UploadMesh(ref _mesh, false);

        fixed (byte* px = texture.Rgba)
        {
            var image = new Raylib_cs.Image { Data = px, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Mipmaps)
            Raylib.GenTextureMipmaps(ref _texture);
        Raylib.SetTextureFilter(_texture, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_texture, TextureWrap.Repeat);

        _material = Raylib.LoadMaterialDefault();
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _material.Shader = shader;
        Raylib.SetMaterialTexture(ref _material, MaterialMapIndex.Albedo, _texture);
        SetVector3(shader, "lightDir", Vector3.Normalize(lightDirection));
        SetVector3(shader, "lightColor", lightColor);
        SetVector3(shader, "ambient", ambient);
    }

    private static void SetVector3(Raylib_cs.Shader shader, string name, Vector3 value)
    {
        int location = Raylib.GetShaderLocation(shader, name);
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
    }

    public int Triangles { get; }

    /// <summary>Multisampling samples of the window's framebuffer.</summary>
    public static int WindowSamples()
    {
        int samples = 0;
        GlApi.GetIntegerv(GlApi.Samples, &samples);
        return samples;
    }

    /// <summary>
    /// The window depth (0 near to 1 far, 1 where nothing was drawn) of every pixel of the screen's back buffer, rows
    /// from the bottom; read before the swap, while the picture is defined.
    /// </summary>
    public static float[] ReadScreenDepth(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var depth = new float[width * height];
        GlApi.BindFramebuffer(GlApi.Framebuffer, 0);
        GlApi.PixelStorei(GlApi.PackAlignment, 4);
        fixed (float* d = depth)
            GlApi.ReadPixels(0, 0, width, height, GlApi.DepthComponent, GlApi.Float, d);
        return depth;
    }

    /// <summary>
    /// One whole frame, swap included; <paramref name="beforeSwap"/> runs after the draw, while the picture is still
    /// in the back buffer (a depth read-back, a screenshot).
    /// </summary>
    public void DrawFrame(Action? beforeSwap = null)
    {
        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        // colour, depth and stencil in one plain fill, as the scene clears (depth alone would keep the stencil bits)
        GlApi.ClearColor(_clear.R / 255f, _clear.G / 255f, _clear.B / 255f, 1f);
        GlApi.Clear(GlApi.ColorBufferBit | GlApi.DepthBufferBit | GlApi.StencilBufferBit);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // raylib multiplies model × view × projection in its column-vector form: the engine's row-vector matrix
        // transposed is that form
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_viewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        beforeSwap?.Invoke();
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    /// <summary>Writes the back buffer's picture to <paramref name="path"/> (call before the swap).</summary>
    public static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.UnloadShader(_material.Shader);
        Raylib.UnloadTexture(_texture);
        Raylib.UnloadMesh(_mesh);
    }
}

/// <summary>Triangles laid out for one non-indexed draw: three floats of position and of normal, two of texture coordinate per vertex.</summary>
internal sealed class ReferenceGeometry
{
    private readonly List<float> _positions = [];
    private readonly List<float> _normals = [];
    private readonly List<float> _texCoords = [];

    public int Triangles { get; private set; }

    public float[] Positions => CollectionsMarshal.AsSpan(_positions).ToArray();

    public float[] Normals => CollectionsMarshal.AsSpan(_normals).ToArray();

    public float[] TexCoords => CollectionsMarshal.AsSpan(_texCoords).ToArray();

    public void Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position.X);
        _positions.Add(position.Y);
        _positions.Add(position.Z);
        _normals.Add(normal.X);
        _normals.Add(normal.Y);
        _normals.Add(normal.Z);
        _texCoords.Add(uv.X);
        _texCoords.Add(uv.Y);
        if (_positions.Count % 9 == 0)
            Triangles++;
    }
}

/// <summary>The texture the reference reads: RGBA8 pixels, with or without a mip chain, bilinear or trilinear.</summary>
internal sealed record ReferenceTexture(byte[] Rgba, int Width, int Height, bool Mipmaps, bool Bilinear);
