using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Effects;

/// <summary>Frost creeping in from the picture's edges. <see cref="FrostAmount"/> grows from 0 while enabled (in real time).</summary>
public sealed class FrostEffect : ImageEffect
{
    private static readonly int s_amountId = Shader.PropertyToID("_FrostAmount");
    private Material? _material;

    /// <summary>Current frost, 0 (clear) to <see cref="MaxFrost"/>; set it to 0 to let it grow again.</summary>
    [field: SerializeField]
    public float FrostAmount { get; set; }

    [field: SerializeField]
    public float MaxFrost { get; set; } = 0.85f;

    /// <summary>Frost gained per second of real time.</summary>
    [field: SerializeField]
    public float FrostSpeed { get; set; } = 0.9f;

    protected override Material? EffectMaterial => _material ??= new Material(EffectShaders.Frost) { Name = "Frost" };

    protected override void Update() => Grow(Time.UnscaledDeltaTime);

    /// <summary>Advances the frost by <paramref name="seconds"/> of real time.</summary>
    public void Grow(float seconds) => FrostAmount = Math.Min(MaxFrost, FrostAmount + Math.Max(0f, seconds) * FrostSpeed);

    protected override void BeforeDraw(float unscaledDeltaTime) => EffectMaterial!.SetFloat(s_amountId, FrostAmount);
}

/// <summary>Analog picture trouble: scan-line jitter, vertical roll, horizontal shake and colour drift.</summary>
public sealed class AnalogGlitch : ImageEffect
{
    private static readonly int s_jitterId = Shader.PropertyToID("_ScanLineJitter");
    private static readonly int s_jumpId = Shader.PropertyToID("_VerticalJump");
    private static readonly int s_shakeId = Shader.PropertyToID("_HorizontalShake");
    private static readonly int s_driftId = Shader.PropertyToID("_ColorDrift");
    private Material? _material;
    private float _jumpPhase;

    /// <summary>0..1: how many scan lines are pulled sideways and how far.</summary>
    [field: SerializeField]
    public float ScanLineJitter { get; set; } = 0.35f;

    /// <summary>0..1: how much the picture rolls vertically.</summary>
    [field: SerializeField]
    public float VerticalJump { get; set; } = 0.03f;

    /// <summary>0..1: sideways shake of the whole picture.</summary>
    [field: SerializeField]
    public float HorizontalShake { get; set; } = 0.02f;

    /// <summary>0..1: how far the green channel drifts from red and blue.</summary>
    [field: SerializeField]
    public float ColorDrift { get; set; } = 0.25f;

    protected override Material? EffectMaterial => _material ??= new Material(EffectShaders.Glitch) { Name = "Analog glitch" };

    /// <summary>The shader values for the current settings (jitter threshold, jump phase …).</summary>
    internal (Vector2 Jitter, Vector2 Jump, float Shake, Vector2 Drift) ShaderValues(float time)
    {
        float sl = Math.Clamp(ScanLineJitter, 0f, 1f);
        float displacement = 0.002f + MathF.Pow(sl, 3) * 0.05f;
        float threshold = Math.Clamp(1f - sl * 1.2f, 0f, 1f);
        float drift = Math.Clamp(ColorDrift, 0f, 1f) * 0.04f;
        return (new Vector2(displacement, threshold), new Vector2(Math.Clamp(VerticalJump, 0f, 1f), _jumpPhase),
            Math.Clamp(HorizontalShake, 0f, 1f) * 0.2f, new Vector2(drift, time * 606.11f % (MathF.PI * 2)));
    }

    protected override void BeforeDraw(float unscaledDeltaTime)
    {
        _jumpPhase = (_jumpPhase + unscaledDeltaTime * Math.Clamp(VerticalJump, 0f, 1f) * 11.3f) % 1f;
        var (jitter, jump, shake, drift) = ShaderValues(Time.UnscaledTime);
        var m = EffectMaterial!;
        m.SetVector(s_jitterId, new Vector4(jitter, 0, 0));
        m.SetVector(s_jumpId, new Vector4(jump, 0, 0));
        m.SetFloat(s_shakeId, shake);
        m.SetVector(s_driftId, new Vector4(drift, 0, 0));
    }
}

/// <summary>The full-screen shaders of the game's image effects, made on first use from the game's resources.</summary>
internal static class EffectShaders
{
    public const string FrostName = "Hidden/Frost";
    public const string GlitchName = "Hidden/AnalogGlitch";

    public static Shader Frost => Make(FrostName, "frost.frag.glsl");

    public static Shader Glitch => Make(GlitchName, "glitch.frag.glsl");

    private static Shader Make(string name, string fragment)
        => Shader.Find(name) ?? ImageEffect.FullScreenShader(name, Shader.ReadResource(typeof(EffectShaders).Assembly, fragment));
}
