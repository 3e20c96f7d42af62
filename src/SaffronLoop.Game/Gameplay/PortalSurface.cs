using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Gameplay;

/// <summary>
/// The gate's swirling surface: it turns once about every three seconds and zooms its texture in by
/// up to a tenth during the first half of each turn, on real time (it keeps swirling in a pause).
/// </summary>
public class PortalSurface : Behaviour
{
    private static readonly int s_mainTexStId = Shader.PropertyToID("_MainTex_ST");

    /// <summary>Animation phase, 0 to 1.</summary>
    private float _f = 0.5f;

    // PERF: one block reused every frame
    private readonly MaterialPropertyBlock _block = new();

    internal float Phase => _f;

    protected override void Update()
    {
        _f += Time.UnscaledDeltaTime * 0.33f;
        if (_f > 1f)
            _f -= 1f;
        float b = Math.Clamp(MathF.Sin(_f * 2f * MathF.PI), 0f, 1f);
        MeshRenderer? renderer = GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            renderer.GetPropertyBlock(_block);
            _block.SetVector(s_mainTexStId, new Vector4(1f + 0.1f * b, 1f + 0.1f * b, -0.05f * b, -0.05f * b));
            renderer.SetPropertyBlock(_block);
        }
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _f * 2f * MathF.PI);
    }
}
