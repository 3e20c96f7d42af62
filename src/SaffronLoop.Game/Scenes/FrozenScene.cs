using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Ghost;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "Frozen": a small ice planet under a night sky. Snow and blue ice cover it, frozen boulders stand
/// about, and loose ice blocks and snowballs lie on it, held by the globe's pull: the light ones are
/// pushed aside, the heavy blocks kill. Apples, coins and stars drop onto it from all sides; the gate rises at the top.
/// </summary>
public static class FrozenScene
{
    public const string Name = "Frozen";

    public const float Radius = 7f;

    public static readonly Vector3 Centre = new(0f, -Radius, 0f);

    /// <summary>On the planet, a little south of the top (the snake sets off north, heading 0).</summary>
    public static Vector3 SnakeStart => OnSurface(Direction(50f, 180f));

    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.5f, 0.56f, 0.7f);
        RenderSettings.Fog = false;
        Props.Sun(new Vector3(35f, -40f, 0f), 1.1f);

        TerrariumProps props = TerrariumProps.Current;
        GlobeShape globe = Planet(props);
        Boulders(props);
        LooseThings(props, globe);

        LevelParts parts = LevelKit.Build(new LevelPlan
        {
            SnakeStart = SnakeStart,
            SnakeSkin = 1,
            Globe = globe,
            CameraMode = LookAtSnakeScript.CameraMode.SideView,
            CameraDistance = 7.5f,
            PointTemplates = Points(props, globe),
            ThrowAreas = ThrowAreas(),
            Gems =
            [
                new(GemFunction.Grow, OnSurface(Direction(30f, 60f)), "Growing gem"),
                new(GemFunction.Faster, OnSurface(Direction(35f, 300f)), "Swift gem"),
                new(GemFunction.HalfSize, OnSurface(Direction(40f, 130f)), "Slimming gem"),
                new(GemFunction.Slower, OnSurface(Direction(28f, 210f)), "Slow gem"),
                new(GemFunction.DoubleScore, OnSurface(Direction(45f, 20f)), "Double gem"),
                new(GemFunction.None, OnSurface(Direction(38f, 250f)), "Lucky gem"),
            ],
            // at the top of the planet the gate rises straight up
            PortalPosition = OnSurface(Vector3.UnitY),
            PortalHeading = 90f,
            // the pale default would vanish on the snow
            GhostTint = GhostKit.SnowTint,
        });
        parts.Follow.GetComponent<Camera>()!.BackgroundColor = new Color(0.04f, 0.06f, 0.14f);
    }

    /// <summary>The unit direction from the centre <paramref name="fromTop"/> degrees from the top, turned <paramref name="around"/> degrees from +z towards +x.</summary>
    public static Vector3 Direction(float fromTop, float around)
    {
        float a = fromTop * MathUtil.Deg2Rad, b = around * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a) * MathF.Sin(b), MathF.Cos(a), MathF.Sin(a) * MathF.Cos(b));
    }

    public static Vector3 OnSurface(Vector3 direction) => Centre + Vector3.Normalize(direction) * Radius;

    private static GlobeShape Planet(TerrariumProps props)
    {
        var planet = new GameObject("Globe") { Layer = props.TerrainLayer, IsStatic = true };
        planet.Transform.Position = Centre;
        // the texture's poles pinch: turn them to the sides
        planet.Transform.Rotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);
        Props.AddModel(planet, props.Mesh("frozenPlanet", () => PropMeshes.Sphere(Radius, 48, 72, 3f)),
            props.Material("frozenSnow", () => props.Shared.Lit(FrozenTextures.Snow(), Color.White, 0.35f)));
        planet.AddComponent<SphereCollider>().Radius = Radius;
        return planet.AddComponent<GlobeShape>();
    }

    /// <summary>Frozen boulders, fixed to the planet: the snake dies on them.</summary>
    private static void Boulders(TerrariumProps props)
    {
        ReadOnlySpan<(float Top, float Around, float R, int Seed)> boulders =
            [(62f, 90f, 0.6f, 31), (75f, 200f, 0.7f, 33), (100f, 320f, 0.65f, 35), (125f, 40f, 0.8f, 37), (150f, 170f, 0.6f, 39), (88f, 20f, 0.5f, 41), (58f, 260f, 0.45f, 43)];
        Material ice = props.Material("frozenBoulder", () => props.Shared.Lit(FrozenTextures.Ice(), new Color(0.85f, 0.92f, 1f), 0.6f));
        foreach (var (top, around, r, seed) in boulders)
        {
            Vector3 dir = Direction(top, around);
            var go = new GameObject("IceBoulder") { Layer = props.ObjectLayer, IsStatic = true };
            go.Transform.Position = OnSurface(dir);
            go.Transform.Rotation = MathUtil.FromToRotation(Vector3.UnitY, dir);
            string key = "iceBoulder" + seed;
            Mesh mesh = props.Mesh(key, () => PropMeshes.Rock(r, seed));
            Props.AddModel(go, mesh, ice);
            go.AddComponent<MeshCollider>().SetPoints(Props.HullOf(mesh, 40));
        }
    }

    /// <summary>Ice blocks (light ones pushed about, a few heavy ones deadly) and snowballs, all held by the planet.</summary>
    private static void LooseThings(TerrariumProps props, GlobeShape globe)
    {
        Material ice = props.Material("frozenBlock", () => props.Shared.Lit(FrozenTextures.Ice(), Color.White, 0.75f));
        Material snow = props.Material("frozenSnowball", () => props.Shared.Lit(FrozenTextures.Snow(), Color.White, 0.2f));
        var rnd = new Random(19);
        for (int i = 0; i < 14; i++)
        {
            Vector3 dir = Direction(20f + 150f * rnd.NextSingle(), 360f * rnd.NextSingle());
            bool heavy = i % 5 == 4;
            bool ball = i % 3 == 1 && !heavy;
            float size = heavy ? 0.6f : 0.35f + 0.15f * rnd.NextSingle();
            var go = new GameObject(heavy ? "HeavyIceBlock" : ball ? "Snowball" : "IceBlock") { Layer = props.ObjectLayer };
            go.Transform.Position = Centre + dir * (Radius + size / 2f + 0.05f);
            go.Transform.Rotation = MathUtil.FromToRotation(Vector3.UnitY, dir);
            if (ball)
            {
                Props.AddModel(go, props.Mesh("snowball", () => PropMeshes.Sphere(0.5f, 10, 16)), snow);
                go.AddComponent<SphereCollider>().Radius = 0.5f;
            }
            else
            {
                Props.AddModel(go, props.Mesh("iceBlock", () => PropMeshes.Box(Vector3.One)), ice);
                go.AddComponent<BoxCollider>().Size = Vector3.One;
            }
            go.Transform.LocalScale = new Vector3(size);
            go.AddComponent<Rigidbody>().Mass = heavy ? 2f : 0.3f;
            go.AddComponent<GlobeGravity>().gravityObj = globe;
        }
    }

    /// <summary>The standard points (apples, coins, golden stars), each pulled down onto the planet wherever it is dropped.</summary>
    private static GameObject[] Points(TerrariumProps props, GlobeShape globe)
    {
        GameObject[] points = LevelKit.StandardPoints(props);
        foreach (GameObject template in points.Distinct())
            template.AddComponent<GlobeGravity>().gravityObj = globe;
        return points;
    }

    /// <summary>Six boxes around the planet, above each of its sides: the points fall onto it from all round.</summary>
    private static BoxCollider[] ThrowAreas()
    {
        const float out_ = Radius + 2.2f;
        var size = new Vector3(3f, 1f, 3f);
        return LevelKit.ThrowAreas([
            (Centre + Vector3.UnitY * out_, size), (Centre - Vector3.UnitY * out_, size),
            (Centre + Vector3.UnitX * out_, size), (Centre - Vector3.UnitX * out_, size),
            (Centre + Vector3.UnitZ * out_, size), (Centre - Vector3.UnitZ * out_, size)]);
    }
}
