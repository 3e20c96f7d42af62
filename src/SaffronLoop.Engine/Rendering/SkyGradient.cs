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

    /// <summary>Rows the view is split into when the sky pass is cut down to the part that shows more than the ground colour.</summary>
    public const int BandRows = 16;

    /// <summary>
    /// False when every pixel of the view shows the sky's ground colour (within 1/255): each ray at the four
    /// corners looks down more steeply than <see cref="GroundSlope"/>, and the sun is too far from all of them for
    /// its glow to show. The rays are those the sky shader uses (the far plane's point minus the camera's place),
    /// which vary linearly across the view: the rays between the corners lie in the cone the corners lie in.
    /// </summary>
    public static bool ShowsGradient(Matrix4x4 inverseViewProjection, Vector3 cameraPosition, Vector3 lightDirection)
        => ShowsGradient(inverseViewProjection, cameraPosition, lightDirection, -1f, 1f);

    /// <summary>
    /// The band of the view, from <paramref name="bottom"/> to <paramref name="top"/> in normalised device y, outside
    /// which every pixel shows the ground colour (within 1/255): the view is split into <see cref="BandRows"/> rows,
    /// each left out on the test of <see cref="ShowsGradient(Matrix4x4, Vector3, Vector3)"/> over its own corners,
    /// and the band runs from the lowest row kept to the highest (rows between them are kept too). False when no
    /// row is kept.
    /// </summary>
    public static bool GradientBand(Matrix4x4 inverseViewProjection, Vector3 cameraPosition, Vector3 lightDirection, out float bottom, out float top)
    {
        int lowest = -1, highest = -1;
        for (int row = 0; row < BandRows; row++)
        {
            if (!ShowsGradient(inverseViewProjection, cameraPosition, lightDirection, RowEdge(row), RowEdge(row + 1)))
                continue;
            if (lowest < 0)
                lowest = row;
            highest = row;
        }
        bottom = lowest < 0 ? 0f : RowEdge(lowest);
        top = lowest < 0 ? 0f : RowEdge(highest + 1);
        return lowest >= 0;
    }

    private static float RowEdge(int row) => row == BandRows ? 1f : row * (2f / BandRows) - 1f;

    /// <summary>The test of <see cref="ShowsGradient(Matrix4x4, Vector3, Vector3)"/> over the full width of the view between two normalised device heights.</summary>
    private static bool ShowsGradient(Matrix4x4 inverseViewProjection, Vector3 cameraPosition, Vector3 lightDirection, float bottom, float top)
    {
        float steepest = 1f; // the y of the corner ray nearest the horizon
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? bottom : top, 1f, 1f);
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
