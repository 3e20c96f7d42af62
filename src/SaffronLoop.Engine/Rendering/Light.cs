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

/// <summary>Scene-wide lighting values: ambient light and distance fog (exponential squared).</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.36f, 0.38f, 0.44f, 1f);

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.6f, 0.65f, 0.72f, 1f);

    public static float FogDensity { get; set; } = 0.01f;

    /// <summary>Back to the defaults (scenes that set their own lighting call this first).</summary>
    public static void Reset()
    {
        AmbientLight = new Color(0.36f, 0.38f, 0.44f, 1f);
        Fog = false;
        FogColor = new Color(0.6f, 0.65f, 0.72f, 1f);
        FogDensity = 0.01f;
    }
}
