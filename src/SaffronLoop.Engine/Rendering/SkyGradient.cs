using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>
/// The colours of the built-in sky and when it shows more than one of them. The sky shader mixes from the
/// horizon to <see cref="Colors"/>' ground colour over the first 0.25 of a view ray's downward slope and adds a
/// glow around the sun; a view that looks down steeply enough sees the ground colour alone, which a plain clear
/// paints at a fraction of the cost of the sky pass.
/// </summary>
internal static class SkyGradient
{
    /// <summary>Below this slope (the y of a unit view ray) the sky is the ground colour alone.</summary>
    public const float GroundSlope = -0.25f;

    // the sun's glow (0.35 s^64 + 0.08 s^6 for s the cosine to the sun) stays under 1/255 where s <= 0.6
    private const float FaintGlowCosine = 0.6f;

    /// <summary>The top, horizon and ground colours of a sky whose top is <paramref name="background"/>.</summary>
    public static (Vector4 Top, Vector4 Horizon, Vector4 Ground) Colors(Color background)
    {
        var top = new Vector4(background.R, background.G, background.B, 1);
        var horizon = Vector4.Lerp(top, new Vector4(0.93f, 0.95f, 0.97f, 1), 0.6f);
        return (top, horizon, Vector4.Lerp(horizon, new Vector4(0.25f, 0.24f, 0.22f, 1), 0.6f));
    }

    /// <summary>
    /// False when every pixel of the view shows the sky's ground colour (within 1/255): each ray at the four
    /// corners looks down more steeply than <see cref="GroundSlope"/>, and the sun is too far from all of them for
    /// its glow to show. The rays are those the sky shader uses (the far plane's point minus the camera's place),
    /// which vary linearly across the view: the rays between the corners lie in the cone the corners lie in.
    /// </summary>
    public static bool ShowsGradient(Matrix4x4 inverseViewProjection, Vector3 cameraPosition, Vector3 lightDirection)
    {
        float steepest = 1f; // the y of the corner ray nearest the horizon
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, 1f, 1f);
            var far = Vector4.Transform(corner, inverseViewProjection);
            if (MathF.Abs(far.W) < 1e-12f)
                return true;
            var ray = new Vector3(far.X, far.Y, far.Z) / far.W - cameraPosition;
            float length = ray.Length();
            if (!(length > 1e-6f) || ray.Y / length > GroundSlope)
                return true;
            steepest = MathF.Min(steepest, -ray.Y / length);
        }
        // all rays lie within the cone around straight down that holds the corners; the sun comes no nearer to
        // them than its angle from straight down less the cone's
        var toSun = -Vector3.Normalize(lightDirection);
        if (!float.IsFinite(toSun.X))
            return true;
        float fromDown = MathF.Acos(Math.Clamp(-toSun.Y, -1f, 1f));
        float nearest = MathF.Max(0f, fromDown - MathF.Acos(Math.Clamp(steepest, -1f, 1f)));
        return MathF.Cos(nearest) > FaintGlowCosine;
    }
}
