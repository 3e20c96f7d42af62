using System.Numerics;
using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>
/// What the render benchmark measures our renderer against: bare raylib drawing one plane of a given number of
/// lit triangles in one draw, with one light and the simplest lit shader, from a camera's place, in the open
/// window (same size and anti-aliasing as the scene's frames). Not used by the game.
/// </summary>
internal sealed class BareRaylibReference : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 vNormal;
        void main()
        {
            vNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 vNormal;
        out vec4 finalColor;
        void main()
        {
            vec3 l = normalize(vec3(0.4, 0.8, 0.3));
            float d = max(dot(normalize(vNormal), l), 0.0);
            finalColor = vec4(vec3(0.35, 0.55, 0.25) * (0.35 + 0.65 * d), 1.0);
        }
        """;

    private readonly Raylib_cs.Mesh _mesh;
    private Raylib_cs.Material _material;
    private readonly Camera3D _camera;
    private bool _disposed;

    /// <summary>A plane of at least <paramref name="triangles"/> triangles (a square grid), seen from the camera's place.</summary>
    public BareRaylibReference(int triangles, Vector3 position, Vector3 forward, Vector3 up, float fieldOfView)
    {
        int side = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(triangles / 2.0)));
        Triangles = side * side * 2;
        _mesh = Raylib.GenMeshPlane(120f, 120f, side, side);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // the engine is left-handed (+z forward), raylib right-handed: mirror z (the plane is symmetric)
        _camera = new Camera3D
        {
            Position = new Vector3(position.X, position.Y, -position.Z),
            Target = new Vector3(position.X + forward.X, position.Y + forward.Y, -(position.Z + forward.Z)),
            Up = new Vector3(up.X, up.Y, -up.Z),
            FovY = fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    public int Triangles { get; }

    /// <summary>Multisampling samples of the window's framebuffer.</summary>
    public static unsafe int WindowSamples()
    {
        int samples = 0;
        GlApi.GetIntegerv(GlApi.Samples, &samples);
        return samples;
    }

    /// <summary>One whole frame, swap included; with <paramref name="screenshot"/> its picture is written there first.</summary>
    public void DrawFrame(string? screenshot = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(150, 180, 220, 255));
        Raylib.BeginMode3D(_camera);
        Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
        Raylib.EndMode3D();
        if (screenshot is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.UnloadShader(_material.Shader);
        Raylib.UnloadMesh(_mesh);
    }
}
