using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Environment;

/// <summary>
/// On the top-down marks camera: it draws the level's objects into its render texture with a replacement shader,
/// so the texture holds marks where the snake has been.
/// </summary>
public class TerrainCamera : Behaviour
{
    /// <summary>The replacement shader (optional: without it the camera draws normally).</summary>
    public Shader? marksShader;

    private Camera Camera => GetComponent<Camera>() ?? throw new InvalidOperationException("TerrainCamera needs a Camera on its object.");

    protected override void OnEnable()
    {
        if (marksShader is not null)
            Camera.SetReplacementShader(marksShader, "RenderType");
    }

    /// <summary>
    /// World to marks texture: the camera's world-to-camera matrix, then a uniform scale by 0.5 / its orthographic
    /// size. A camera looking straight down maps the world square of half-side the orthographic size onto −0.5 to
    /// 0.5 in the picture's x and y. (Row-vector form: a point p maps to p × M.)
    /// </summary>
    public static Matrix4x4 MarksMatrix(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.WorldToCameraMatrix * Matrix4x4.CreateScale(0.5f / camera.OrthographicSize);
    }
}

/// <summary>The names of the sand material.</summary>
public static class SandShader
{
    /// <summary>The sand material's world-to-marks matrix.</summary>
    public const string _orthoMatrix = "_orthoMatrix";

    /// <summary>The marks texture the sand reads (scene content: the sand's own material property).</summary>
    public const string _marksTex = "_marksTex";
}

/// <summary>
/// The sand surface: its material looks the marks up through the world-to-texture matrix, fixed when the sand is
/// created (the marks camera must not move afterwards). The marks texture is cleared once when the sand starts.
/// </summary>
public class SandWithMarks : Behaviour
{
    public Camera? marksCamera;

    private static readonly int s_orthoId = Shader.PropertyToID(SandShader._orthoMatrix);

    protected override void Awake()
    {
        var renderer = GetComponent<Renderer>() ?? throw new InvalidOperationException("SandWithMarks needs a renderer on its object.");
        if (marksCamera is null)
            throw new InvalidOperationException("marksCamera was not assigned.");
        var material = renderer.SharedMaterial is { } shared ? new Material(shared) { Name = shared.Name + " (marks)" } : null;
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        block.SetMatrix(s_orthoId, TerrainCamera.MarksMatrix(marksCamera));
        renderer.SetPropertyBlock(block);
        if (material is not null)
            renderer.SharedMaterial = material;
    }

    protected override void OnEnable()
    {
        var target = marksCamera?.TargetTexture;
        if (target is null)
            return;
        RenderTexture? previous = RenderTexture.Active;
        try
        {
            RenderTexture.Active = target;
            GL.Clear(true, true, new Color(0f, 0f, 0f, 0f));
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }
}
