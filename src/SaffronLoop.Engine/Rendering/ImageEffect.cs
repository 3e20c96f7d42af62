namespace SaffronLoop.Engine;

/// <summary>
/// A full-screen effect on the camera of the same object, drawn over that camera's picture after its scene
/// (effects on one camera run in the order they were enabled). Enable and disable it like any behaviour.
/// To write one, derive from it, give it a material whose shader is a full-screen pass
/// (<see cref="FullScreenShader"/>) and set the material's values in <see cref="BeforeDraw"/>.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    private Camera? _camera;

    /// <summary>The camera it belongs to (on the same object).</summary>
    public Camera? Camera => _camera;

    /// <summary>The effect's material, drawn over the camera's colour with the source picture bound as "_MainTex"; null draws nothing.</summary>
    protected internal abstract Material? EffectMaterial { get; }

    /// <summary>Updates material values just before drawing (real time, so effects move while the game is paused).</summary>
    protected internal virtual void BeforeDraw(float unscaledDeltaTime)
    {
    }

    /// <summary>
    /// The full-screen pass shader of that name: found when it exists, else made from <paramref name="fragmentGlsl"/>
    /// over the engine's full-screen triangle (no depth test or writes, no culling). The fragment shader reads the
    /// picture as "_MainTex" at the varying "vUV" (0 to 1 across the picture).
    /// </summary>
    public static Shader FullScreenShader(string name, string fragmentGlsl)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(fragmentGlsl);
        return Shader.Find(name) ?? BuiltInShaders.CreateFullScreen(name, fragmentGlsl);
    }

    protected internal override void OnActivatedInternal()
    {
        _camera = GetComponent<Camera>();
        if (_camera is not null && !_camera.Effects.Contains(this))
            _camera.Effects.Add(this);
    }

    protected internal override void OnDeactivatedInternal()
    {
        _camera?.Effects.Remove(this);
    }
}
