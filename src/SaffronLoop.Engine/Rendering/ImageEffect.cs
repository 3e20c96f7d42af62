namespace SaffronLoop.Engine;

/// <summary>
/// A full-screen effect on the camera of the same object, drawn over that camera's picture after its scene.
/// Enable and disable it like any behaviour.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    private Camera? _camera;

    /// <summary>The camera it belongs to (on the same object).</summary>
    public Camera? Camera => _camera;

    /// <summary>The effect's material, drawn over the camera's colour with the source picture bound as "_MainTex".</summary>
    internal abstract Material? EffectMaterial { get; }

    /// <summary>Updates material values just before drawing (real time, so effects move while the game is paused).</summary>
    internal virtual void BeforeDraw(float unscaledDeltaTime)
    {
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
