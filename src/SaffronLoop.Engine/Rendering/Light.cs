using System.Numerics;

namespace SaffronLoop.Engine;

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light; the renderer uses the brightest enabled directional light, shining along its transform's +z.</summary>
public sealed class Light : Behaviour
{
    private RenderRegistry? _registry;

    [field: SerializeField]
    public LightType Type { get; set; } = LightType.Directional;

    [field: SerializeField]
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f, 1f);

    [field: SerializeField]
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnActivatedInternal()
    {
        _registry = RenderRegistry.Current;
        if (!_registry.Lights.Contains(this))
            _registry.Lights.Add(this);
    }

    protected internal override void OnDeactivatedInternal()
    {
        _registry?.Lights.Remove(this);
        _registry = null;
    }

    /// <summary>The directional light the renderer uses, or null.</summary>
    public static Light? Sun
    {
        get
        {
            var lights = RenderRegistry.Current.Lights;
            Light? best = null;
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity))
                    best = l;
            }
            return best;
        }
    }
}

/// <summary>
/// Lighting values of one run (a system of its runtime): ambient light and distance fog (exponential
/// squared). A new runtime starts from the defaults, whatever the last one's scene set.
/// </summary>
public sealed class LightingSettings
{
    public static readonly Color DefaultAmbientLight = new(0.36f, 0.38f, 0.44f, 1f);
    public static readonly Color DefaultFogColor = new(0.6f, 0.65f, 0.72f, 1f);
    public const float DefaultFogDensity = 0.01f;

    public Color AmbientLight { get; set; } = DefaultAmbientLight;

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = DefaultFogColor;

    public float FogDensity { get; set; } = DefaultFogDensity;

    /// <summary>Back to the defaults.</summary>
    public void Reset()
    {
        AmbientLight = DefaultAmbientLight;
        Fog = false;
        FogColor = DefaultFogColor;
        FogDensity = DefaultFogDensity;
    }
}

/// <summary>The current run's lighting values (see <see cref="LightingSettings"/>).</summary>
public static class RenderSettings
{
    private static LightingSettings S => Runtime.Current.GetSystem<LightingSettings>();

    public static Color AmbientLight
    {
        get => S.AmbientLight;
        set => S.AmbientLight = value;
    }

    public static bool Fog
    {
        get => S.Fog;
        set => S.Fog = value;
    }

    public static Color FogColor
    {
        get => S.FogColor;
        set => S.FogColor = value;
    }

    public static float FogDensity
    {
        get => S.FogDensity;
        set => S.FogDensity = value;
    }

    /// <summary>Back to the defaults (scenes that set their own lighting call this first).</summary>
    public static void Reset() => S.Reset();
}
