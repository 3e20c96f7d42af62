using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "Terrarium", the first level: a walled garden bed with boulders and logs that kill, heavy
/// barrels that kill a snake sinking into them, light crates it pushes about, and points (apples,
/// coins and the rare golden star) thrown in from above.
/// </summary>
public static class TerrariumScene
{
    public const string Name = "Terrarium";

    /// <summary>Where the snake starts, facing +z (heading 0).</summary>
    public static readonly Vector3 SnakeStart = new(0f, 0f, -6.2f);

    public const float CameraDistance = 6.4f;

    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.46f, 0.47f, 0.54f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.72f, 0.82f, 0.9f);
        RenderSettings.FogDensity = 0.035f;
        Props.Sun(new Vector3(52f, -35f, 0f));

        TerrariumProps props = TerrariumProps.Current;
        props.Terrain();
        props.Walls();
        Obstacles(props);
        Scenery(props);

        float half = TerrariumProps.BedHalf - 1.6f;
        LevelKit.Build(new LevelPlan
        {
            SnakeStart = SnakeStart,
            CameraMode = LookAtSnakeScript.CameraMode.SideView,
            CameraDistance = CameraDistance,
            PointTemplates = LevelKit.StandardPoints(props),
            // two boxes in the air over the bed's west and east halves; points drop from them and tumble down
            ThrowAreas = LevelKit.ThrowAreas([
                (new Vector3(-half / 2f, 2.6f, 0f), new Vector3(half, 0.8f, half * 2f)),
                (new Vector3(half / 2f, 2.6f, 0f), new Vector3(half, 0.8f, half * 2f))]),
            Gems = s_gems,
            PortalPosition = PortalPosition,
            PortalHeading = 0f,
        });
    }

    /// <summary>Where the gate rises when the round's last checkpoint is passed; its opening faces north and south.</summary>
    public static readonly Vector3 PortalPosition = new(0f, 0f, 1.2f);

    /// <summary>
    /// One gem of each kind, for checkpoints 0 to 5: the first three come in every round, the others
    /// only to a snake that goes on eating after the gate has risen. The gate stands in the middle.
    /// </summary>
    private static readonly GemPlace[] s_gems =
    [
        new(GemFunction.Grow, new Vector3(-3.2f, 0f, -1.2f), "Growing gem"),
        new(GemFunction.Faster, new Vector3(3.6f, 0f, 4.3f), "Swift gem"),
        new(GemFunction.HalfSize, new Vector3(-3.9f, 0f, 6.6f), "Slimming gem"),
        new(GemFunction.Slower, new Vector3(6.1f, 0f, -2.3f), "Slow gem"),
        new(GemFunction.DoubleScore, new Vector3(-6.1f, 0f, -6.3f), "Double gem"),
        new(GemFunction.None, new Vector3(1.6f, 0f, -4.1f), "Lucky gem"),
    ];

    private static void Obstacles(TerrariumProps props)
    {
        ReadOnlySpan<(float X, float Z, float R, int Seed)> rocks =
            [(-5.2f, 4.6f, 0.75f, 3), (5.6f, -4.4f, 0.85f, 5), (2.9f, 5.9f, 0.55f, 7), (-3.4f, -5.4f, 0.62f, 9), (6.5f, 5.7f, 0.5f, 11), (-6.7f, -2.6f, 0.45f, 13)];
        foreach (var (x, z, r, seed) in rocks)
            props.Rock(new Vector3(x, 0f, z), r, seed);

        props.Log(new Vector3(-5.3f, 0f, 0.9f), 2.6f, 0.2f, 75f, 1);
        props.Log(new Vector3(4.3f, 0f, 1.7f), 2.2f, 0.18f, 20f, 2);
        props.Log(new Vector3(-1.4f, 0f, 4.4f), 1.8f, 0.17f, -35f, 3);

        props.Barrel(new Vector3(-7.4f, 0f, 7.4f), 2f);
        props.Barrel(new Vector3(7.4f, 0f, -7.4f), 2f);
        props.Barrel(new Vector3(3.3f, 0f, -1.9f), 2f);
        props.Barrel(new Vector3(6.9f, 0f, 2.4f), 0.5f);
        props.Crate(new Vector3(-2.3f, 0f, -2.1f), 0.42f, 0.3f);
        props.Crate(new Vector3(1.9f, 0f, 2.7f), 0.38f, 0.3f);
        props.Crate(new Vector3(-6.9f, 0f, 6.0f), 0.45f, 2f);
    }

    /// <summary>Shrubs and toadstools beyond the walls: to look at, not to touch.</summary>
    private static void Scenery(TerrariumProps props)
    {
        var rnd = new Random(17);
        for (int i = 0; i < 22; i++)
        {
            float a = i * MathF.Tau / 22f + (float)rnd.NextDouble() * 0.2f;
            float r = 11.5f + (float)rnd.NextDouble() * 5f;
            var p = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            // out here the ground rises: sink the shrub's foot into the slope
            p.Y = 0.2f + 0.3f * (float)rnd.NextDouble();
            props.Bush(p, 0.7f + 0.8f * (float)rnd.NextDouble(), i % 6);
        }
        for (int i = 0; i < 16; i++)
        {
            float t = (i + 0.5f) / 16f * 4f;
            int side = (int)t;
            float along = (t - side) * 17f - 8.5f;
            float off = TerrariumProps.BedHalf + TerrariumProps.WallThickness + 0.35f + (float)rnd.NextDouble() * 0.4f;
            Vector3 p = side switch
            {
                0 => new Vector3(along, 0f, off),
                1 => new Vector3(off, 0f, along),
                2 => new Vector3(along, 0f, -off),
                _ => new Vector3(-off, 0f, along),
            };
            props.Mushroom(p, 0.2f + 0.2f * (float)rnd.NextDouble(), 50);
        }
    }
}

/// <summary>Whether the level's snake is driven by the <see cref="SnakeAutopilot"/> (the --autopilot option) in this run.</summary>
public sealed class AutopilotSwitch : RuntimeSystem
{
    public bool Enabled { get; set; }
}
