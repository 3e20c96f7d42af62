using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "Garden": a lawn of the grass field, pressed down where the snake crawls, inside clipped hedges, with two
/// raised flower beds, topiary balls and a pond ringed by stones; a fresh morning light.
/// </summary>
public static class GardenScene
{
    public const string Name = "Garden";

    public static readonly Vector3 SnakeStart = new(0f, 0f, -6.2f);

    public static readonly Vector3 PortalPosition = new(0f, 0f, 1.2f);

    /// <summary>The pond in the north-east corner; the grass leaves its corner bare.</summary>
    public static readonly Vector3 PondCentre = new(5.3f, 0f, 5.3f);

    public const float PondRadius = 1.7f;

    private static readonly GemPlace[] s_gems =
    [
        new(GemFunction.Grow, new Vector3(-2.8f, 0f, -1.0f), "Growing gem"),
        new(GemFunction.Faster, new Vector3(2.6f, 0f, 2.8f), "Swift gem"),
        new(GemFunction.HalfSize, new Vector3(-1.8f, 0f, 6.6f), "Slimming gem"),
        new(GemFunction.Slower, new Vector3(6.8f, 0f, 0.2f), "Slow gem"),
        new(GemFunction.DoubleScore, new Vector3(-6.4f, 0f, -6.6f), "Double gem"),
        new(GemFunction.None, new Vector3(1.4f, 0f, -3.6f), "Lucky gem"),
    ];

    /// <summary>The raised flower beds: centre, size, turn and flower colour.</summary>
    private static readonly (Vector3 Position, Vector2 Size, float Yaw, Color Flower)[] s_beds =
    [
        (new Vector3(-4.6f, 0f, 3.4f), new Vector2(2.8f, 1.2f), 0f, new Color(0.9f, 0.3f, 0.45f)),
        (new Vector3(4.4f, 0f, -3.2f), new Vector2(2.6f, 1.2f), 90f, new Color(0.98f, 0.82f, 0.25f)),
        (new Vector3(-6.0f, 0f, -0.4f), new Vector2(1.6f, 1.0f), 90f, new Color(0.6f, 0.45f, 0.95f)),
    ];

    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.5f, 0.53f, 0.55f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.78f, 0.86f, 0.9f);
        RenderSettings.FogDensity = 0.03f;
        var sun = Props.Sun(new Vector3(55f, 30f, 0f), 1.1f).GetComponent<Light>()!;
        sun.Color = new Color(1f, 0.97f, 0.9f);

        TerrariumProps props = TerrariumProps.Current;
        // the blades spring back once the body has passed: this camera clears every frame
        Camera marks = EnvironmentContent.MarksCamera(Vector3.Zero, GardenProps.BedHalf + 1f, Layers.Snake, keepTrail: false, EnvironmentContent.GrassMarksResolution);
        float pondCorner = PondCentre.X - PondRadius - 0.3f;
        GardenProps.Lawn(pondCorner);
        var grass = GardenProps.Grass(marks, pondCorner);
        GardenProps.Hedges();
        var beds = new Bounds[s_beds.Length];
        for (int i = 0; i < s_beds.Length; i++)
        {
            var (position, size, yaw, flower) = s_beds[i];
            GardenProps.FlowerBed(position, size, yaw, flower, i + 1);
            beds[i] = GardenProps.BedArea(position, size, yaw);
        }
        // no blade grows in a raised bed: it would poke up through the soil
        foreach (var patch in grass)
            patch.bareAreas = beds;
        GardenProps.Pond(PondCentre, PondRadius);
        GardenProps.Topiary(new Vector3(3.4f, 0f, -6.3f), 0.4f);
        GardenProps.Topiary(new Vector3(1.2f, 0f, 5.6f), 0.5f);
        Scenery(props);

        LevelKit.Build(new LevelPlan
        {
            SnakeStart = SnakeStart,
            SnakeSkin = 1,
            CameraDistance = 6.4f,
            PointTemplates = GrassHeld(LevelKit.StandardPoints(props)),
            ThrowAreas = ThrowAreas(),
            Gems = s_gems,
            PortalPosition = PortalPosition,
            PortalHeading = 0f,
        });
    }

    /// <summary>
    /// Where points drop: open lawn only, half a unit clear of the raised beds, the pond and the topiary (a point
    /// that came to rest on a bed could never be bitten: the bed kills the snake that reaches for it).
    /// </summary>
    public static readonly (Vector2 Min, Vector2 Max)[] ThrowRects =
    [
        (new Vector2(-2.6f, -5.6f), new Vector2(3.0f, 5.0f)),
        (new Vector2(-6.0f, -6.0f), new Vector2(-2.6f, -1.8f)),
        (new Vector2(-6.0f, 4.6f), new Vector2(-2.6f, 6.0f)),
        (new Vector2(4.3f, -6.0f), new Vector2(6.0f, -5.0f)),
        (new Vector2(5.5f, -4.5f), new Vector2(6.3f, 3.0f)),
    ];

    /// <summary>Damping of a point's roll in the lawn's grass, per second.</summary>
    private const float GrassRollDrag = 4f;

    /// <summary>
    /// The long grass holds a thrown point near where it drops: on the flat lawn nothing else slows a rolling apple, which
    /// would roll on until a hedge stops it, at its foot, where no snake can bite it without running into the hedge.
    /// </summary>
    private static GameObject[] GrassHeld(GameObject[] templates)
    {
        foreach (GameObject t in templates)
        {
            if (t.GetComponent<Rigidbody>() is Rigidbody body)
                body.AngularDrag = MathF.Max(body.AngularDrag, GrassRollDrag);
        }
        return templates;
    }

    private static BoxCollider[] ThrowAreas()
    {
        var boxes = new (Vector3 Centre, Vector3 Size)[ThrowRects.Length];
        for (int i = 0; i < boxes.Length; i++)
        {
            var (min, max) = ThrowRects[i];
            Vector2 c = (min + max) / 2f, s = max - min;
            boxes[i] = (new Vector3(c.X, 2.6f, c.Y), new Vector3(s.X, 0.8f, s.Y));
        }
        return LevelKit.ThrowAreas(boxes);
    }

    /// <summary>Shrubs beyond the hedges: to look at, not to touch.</summary>
    private static void Scenery(TerrariumProps props)
    {
        var rnd = new Random(23);
        for (int i = 0; i < 20; i++)
        {
            float a = i * MathF.Tau / 20f + (float)rnd.NextDouble() * 0.2f;
            float r = 11.5f + (float)rnd.NextDouble() * 5f;
            props.Bush(new Vector3(MathF.Cos(a) * r, 0.25f + 0.3f * (float)rnd.NextDouble(), MathF.Sin(a) * r), 0.8f + 0.9f * (float)rnd.NextDouble(), i % 6);
        }
    }
}
