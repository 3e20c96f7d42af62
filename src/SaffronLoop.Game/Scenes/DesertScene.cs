using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "Desert": a sand bed among dunes under a low, warm sun, walled by weathered sandstone. The sand keeps the
/// snake's trail (the marks camera never clears); saguaros and bleached bones kill the snake.
/// </summary>
public static class DesertScene
{
    public const string Name = "Desert";

    public static readonly Vector3 SnakeStart = new(0f, 0f, -6.2f);

    public static readonly Vector3 PortalPosition = new(0f, 0f, 1.6f);

    private static readonly GemPlace[] s_gems =
    [
        new(GemFunction.Grow, new Vector3(-3.2f, 0f, -1.4f), "Growing gem"),
        new(GemFunction.Faster, new Vector3(4.4f, 0f, 3.4f), "Swift gem"),
        new(GemFunction.HalfSize, new Vector3(-4.1f, 0f, 6.4f), "Slimming gem"),
        new(GemFunction.Slower, new Vector3(6.3f, 0f, -1.6f), "Slow gem"),
        new(GemFunction.DoubleScore, new Vector3(-6.2f, 0f, -6.4f), "Double gem"),
        new(GemFunction.None, new Vector3(2.2f, 0f, -4.6f), "Lucky gem"),
    ];

    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.6f, 0.5f, 0.42f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.95f, 0.84f, 0.66f);
        RenderSettings.FogDensity = 0.028f;
        // a low afternoon sun, warm
        var sun = Props.Sun(new Vector3(38f, -120f, 0f), 1.2f).GetComponent<Light>()!;
        sun.Color = new Color(1f, 0.84f, 0.62f);

        TerrariumProps props = TerrariumProps.Current;
        // the trail stays: this camera never clears its texture after the sand's first clear
        Camera marks = EnvironmentContent.MarksCamera(Vector3.Zero, DesertProps.BedHalf + 1f, Layers.Snake, keepTrail: true);
        DesertProps.Sand(marks);
        DesertProps.Walls();
        Obstacles();
        Scenery(props);

        float half = DesertProps.BedHalf - 1.6f;
        LevelKit.Build(new LevelPlan
        {
            SnakeStart = SnakeStart,
            SnakeSkin = 3,
            CameraDistance = 6.4f,
            PointTemplates = LevelKit.StandardPoints(props),
            ThrowAreas = LevelKit.ThrowAreas([
                (new Vector3(-half / 2f, 2.6f, 0f), new Vector3(half, 0.8f, half * 2f)),
                (new Vector3(half / 2f, 2.6f, 0f), new Vector3(half, 0.8f, half * 2f))]),
            Gems = s_gems,
            PortalPosition = PortalPosition,
            PortalHeading = 0f,
        });
    }

    private static void Obstacles()
    {
        ReadOnlySpan<(float X, float Z, float H, int Seed)> cacti =
            [(-5.2f, 3.9f, 1.5f, 1), (5.4f, -4.4f, 1.8f, 2), (2.8f, 6.3f, 1.3f, 3), (-3.6f, -4.6f, 1.6f, 4), (6.6f, 6.2f, 1.4f, 5), (-6.7f, -1.2f, 1.2f, 6)];
        foreach (var (x, z, h, seed) in cacti)
            DesertProps.Cactus(new Vector3(x, 0f, z), h, seed);
        DesertProps.Bones(new Vector3(-2.4f, 0f, 2.9f), 35f, skull: true);
        DesertProps.Bones(new Vector3(4.6f, 0f, 0.6f), -20f, skull: false);
        DesertProps.Bones(new Vector3(-6.4f, 0f, 6.8f), 80f, skull: false);
        DesertProps.Bones(new Vector3(6.6f, 0f, -6.6f), 200f, skull: true);
    }

    /// <summary>Cacti and boulders out on the dunes: to look at, not to touch.</summary>
    private static void Scenery(TerrariumProps props)
    {
        var rnd = new Random(29);
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.Tau / 14f + (float)rnd.NextDouble() * 0.3f;
            float r = 12f + (float)rnd.NextDouble() * 6f;
            var p = new Vector3(MathF.Cos(a) * r, 0.6f, MathF.Sin(a) * r);
            GameObject c = i % 3 == 0 ? props.Rock(p, 0.6f + (float)rnd.NextDouble() * 0.6f, 40 + i) : DesertProps.Cactus(p, 1.4f + (float)rnd.NextDouble() * 1.2f, i);
            // out of reach: no need to collide
            c.Layer = Layers.Default;
        }
    }
}
