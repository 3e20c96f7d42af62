using System.Numerics;

namespace SaffronLoop.Engine.Tests.Rendering;

public class SkyGradientTests
{
    // camera pitch below the horizon, vertical field of view, the sun's height above the horizon (degrees)
    // and the share of the view's height the sky pass covers, at least and at most
    public static TheoryData<float, float, float, bool, float, float> Views => new()
    {
        { 20f, 55f, 48f, true, 0.3f, 0.6f }, // the Playground: sky above the horizon, ground colour below
        { 0f, 55f, 48f, true, 0.6f, 0.9f },
        { 60f, 55f, 48f, false, 0f, 0f }, // a level seen from above
        { 90f, 55f, 30f, false, 0f, 0f },
        { 60f, 55f, 2f, true, 0.1f, 1f }, // a low sun's glow reaches down into the view
        { 45f, 100f, 48f, true, 0.1f, 0.6f }, // a wide view reaches up past the ground colour
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void TheSkyPassIsLeftOutOnlyWhereEveryPixelWouldShowTheGroundColour(float pitch, float fov, float sunHeight, bool expected, float minShare, float maxShare)
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Transform.Position = new Vector3(2f, 10f, -3f);
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(pitch, 30f, 0f);
        var light = -new Vector3(MathF.Cos(sunHeight * MathF.PI / 180f) * 0.6f, MathF.Sin(sunHeight * MathF.PI / 180f), MathF.Cos(sunHeight * MathF.PI / 180f) * 0.8f);
        Assert.True(Matrix4x4.Invert(cam.WorldToCameraMatrix * cam.ProjectionMatrix, out var inverse));

        bool shows = SkyGradient.ShowsGradient(inverse, cam.Transform.Position, light);
        bool band = SkyGradient.GradientBand(inverse, cam.Transform.Position, light, out float bottom, out float top);

        Assert.Equal(expected, shows);
        Assert.Equal(expected, band);
        float share = band ? (top - bottom) / 2f : 0f;
        Assert.InRange(share, minShare, maxShare);
        // the sky shader's own sums over a grid of the view: where the pass is left out, none differs from the
        // ground colour by a visible step
        var ground = SkyGradient.Colors(cam.BackgroundColor).Ground;
        float worst = 0f, worstOutsideBand = 0f;
        for (int y = 0; y <= 64; y++)
        {
            for (int x = 0; x <= 32; x++)
            {
                float ny = y / 32f - 1f;
                var far = Vector4.Transform(new Vector4(x / 16f - 1f, ny, 1f, 1f), inverse);
                var c = SkyShader(new Vector3(far.X, far.Y, far.Z) / far.W - cam.Transform.Position, cam.BackgroundColor, light);
                float off = MathF.Max(MathF.Abs(c.X - ground.X), MathF.Max(MathF.Abs(c.Y - ground.Y), MathF.Abs(c.Z - ground.Z)));
                worst = MathF.Max(worst, off);
                if (!band || ny < bottom || ny > top)
                    worstOutsideBand = MathF.Max(worstOutsideBand, off);
            }
        }
        // the clear paints the ground colour outside the band the pass covers
        Assert.True(worstOutsideBand <= 1f / 255f, $"outside the sky's band a pixel differs from the ground colour by {worstOutsideBand * 255f:0.0}/255");
        if (!shows)
            Assert.True(worst <= 1f / 255f, $"a pixel differs from the ground colour by {worst * 255f:0.0}/255");
        else
            Assert.True(worst > 1f / 255f, "the sky pass was kept for a view of the ground colour alone");
    }

    /// <summary>The sums of the built-in sky's fragment shader (sky.frag.glsl), light as the renderer passes it.</summary>
    private static Vector3 SkyShader(Vector3 ray, Color background, Vector3 light)
    {
        static float Smooth(float a, float b, float x)
        {
            float t = System.Math.Clamp((x - a) / (b - a), 0f, 1f);
            return t * t * (3f - 2f * t);
        }
        var (top, horizon, groundColour) = SkyGradient.Colors(background);
        var dir = Vector3.Normalize(ray);
        float up = dir.Y;
        float t = MathF.Sqrt(Smooth(0f, 0.75f, up));
        var above = Vector3.Lerp(horizon.AsVector3(), top.AsVector3(), t * MathF.Sqrt(t));
        var below = Vector3.Lerp(horizon.AsVector3(), groundColour.AsVector3(), Smooth(0f, 0.25f, -up));
        var sky = up >= 0f ? above : below;
        float s = MathF.Max(-Vector3.Dot(dir, Vector3.Normalize(light)), 0f);
        return sky + new Vector3(0.85f) * (MathF.Pow(s, 64f) * 0.35f + MathF.Pow(s, 6f) * 0.08f);
    }
}
