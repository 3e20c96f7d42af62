/*
 * Builds a small test level in code: lighting and fog first, then the ground and its obstacles and
 * pickups, then the snake, its camera and the controls that hold both. Placement comes from fixed
 * tables and seeded random generators. PlaygroundSnake supplies the snake and camera; the camera's
 * start pose and background are read from the snake and the render settings, so both must be set
 * before it is made.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "SnakePlayground": the snake on a flat meadow with fixed rocks that kill it, a heavy crate
/// (mass 2: it kills only when the head sinks into it, which a free crate rarely lets happen) and
/// light crates it pushes, apples and coins to bite, and toadstools that are
/// there only in some plays. Arrow keys (or the screen halves with --touch) steer, 1–3 pick the
/// camera, G grows the snake, R restarts.
/// </summary>
public static class SnakePlaygroundScene
{
    public const string Name = "SnakePlayground";
    private const float GroundSize = 40f;

    public static void Build(Scene scene)
    {
        _ = scene;
        // Reset comes before the assignments below, which it could otherwise undo.
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.55f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.7f, 0.8f, 0.9f);
        RenderSettings.FogDensity = 0.03f;
        Props.Sun(new Vector3(50f, -30f, 0f));

        var props = new Props();
        props.Ground(GroundSize);

        ReadOnlySpan<(float X, float Z, float R)> rocks =
            [(-4.5f, 3f, 0.8f), (5f, 9f, 1.1f), (-7f, 11f, 0.9f), (8f, -2f, 0.7f), (-2f, 14f, 1.3f), (1.5f, 6.5f, 0.45f), (-9f, -6f, 1f), (11f, 6f, 0.9f)];
        // The last argument differs per rock, running from 3 to 10 over the eight entries.
        for (int i = 0; i < rocks.Length; i++)
            props.Rock(new Vector3(rocks[i].X, 0f, rocks[i].Z), rocks[i].R, 3 + i);

        props.Crate(new Vector3(3.2f, 0f, 4.2f), 0.8f, 2f);
        ReadOnlySpan<(float X, float Z)> light = [(-1.5f, 5f), (-2.1f, 5.4f), (2.4f, 1.5f), (-3.2f, -1.5f), (4.5f, 6.2f)];
        foreach (var (x, z) in light)
            props.Crate(new Vector3(x, 0f, z), 0.42f, 0.3f);

        ReadOnlySpan<(float X, float Z)> apples = [(0.8f, 2.5f), (-1f, 7.2f), (2.2f, 8.6f), (-3.6f, 6.5f), (3.6f, -0.5f), (-5.5f, 7.8f), (0.2f, 10.5f), (6.2f, 3.2f)];
        foreach (var (x, z) in apples)
            props.Apple(new Vector3(x, 0f, z));
        ReadOnlySpan<(float X, float Z)> coins = [(-0.8f, 4.2f), (1.9f, 5.6f), (-2.6f, 9.2f), (4.1f, 8.1f), (-4.8f, 1.2f)];
        foreach (var (x, z) in coins)
            props.Coin(new Vector3(x, 0f, z));

        // The fixed seed gives the same positions and sizes on every build; an extra draw in the
        // loop would shift all later ones.
        var rnd = new Random(5);
        for (int i = 0; i < 24; i++)
        {
            // Each step turns 0.9 radians, so 24 steps wind a little over three times round (0,
            // 4), at a radius from 6 up to 17.
            float a = i * 0.9f, r = 6f + (float)rnd.NextDouble() * 11f;
            props.Mushroom(new Vector3(MathF.Cos(a) * r, 0f, 4f + MathF.Sin(a) * r), 0.18f + 0.2f * (float)rnd.NextDouble(), 50);
        }

        SnakeScript snake = PlaygroundSnake.Create(new Vector3(-1.2f, 0f, -5.5f), 20, 0, globe: null);
        snake.SnakeLength = 5.5;
        LookAtSnakeScript cam = PlaygroundSnake.FollowCamera(snake, LookAtSnakeScript.CameraMode.SideView, 3.4f);

        var controls = new GameObject("Playground").AddComponent<PlaygroundControls>();
        controls.snake = snake;
        controls.followCamera = cam;
        var spawn = new Random(11);
        // The closure keeps props and spawn alive after Build returns, so successive calls
        // continue one seeded sequence.
        controls.respawn = () =>
        {
            // X falls in -8 to 8 and Z in -2 to 14; draws of 0.5 and 0.5 give (0, 1.5, 6).
            var at = new Vector3(spawn.NextSingle() * 16f - 8f, 1.5f, spawn.NextSingle() * 16f - 2f);
            // One outcome in three is a coin, put at ground height; an apple keeps the 1.5 height.
            return spawn.Next(3) == 0 ? props.Coin(at with { Y = 0f }) : props.Apple(at);
        };
    }
}

/// <summary>The playgrounds' snake and camera, set up as a level's scene would set them.</summary>
public static class PlaygroundSnake
{
    public static SnakeScript Create(Vector3 position, double heading, int skin, GlobeShape? globe)
    {
        var go = new GameObject("Snake") { Layer = Layers.Snake };
        go.Transform.Position = position;
        // Without a globe no GlobeGravity is added, as on the flat playground.
        if (globe is not null)
            go.AddComponent<GlobeGravity>().gravityObj = globe;
        var snake = go.AddComponent<SnakeScript>();
        snake.bodyMaterial = SnakeContent.BodyMaterial();
        snake.headMaterials = SnakeContent.HeadMaterials();
        // The remainder wraps a skin number past the end back to the start of the list; skin must
        // not be negative, as the index would be too.
        snake.bodyTexture = SnakeContent.SkinTexture(SnakeSkins.All[skin % SnakeSkins.All.Length]);
        snake.headMesh = SnakeContent.HeadMesh();
        snake.snakingSound = SnakeContent.CrawlClip();
        snake.SnakeDirection = heading;
        go.AddComponent<SnakeControllerScript>();
        return snake;
    }

    public static LookAtSnakeScript FollowCamera(SnakeScript snake, LookAtSnakeScript.CameraMode mode, float distance)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Matching the fog colour lets distant objects fade into the background without a visible
        // edge.
        camera.BackgroundColor = RenderSettings.Fog ? RenderSettings.FogColor : new Color(0.5f, 0.68f, 0.88f);
        camera.NearClipPlane = 0.05f;
        var follow = go.AddComponent<LookAtSnakeScript>();
        follow.snake = snake;
        follow.cameraMode = mode;
        follow.cameraDistance = distance;
        LookAtSnakeScript.GetView(mode, snake.SnakeDirection, out Vector3 view, out Vector3 up, out _);
        // Steps back from the snake against the view direction: with a view of (0, 0, 1), distance
        // 3.4 and the snake at Z -5.5, the camera starts at Z -8.9.
        go.Transform.Position = snake.Transform.Position - view * distance;
        go.Transform.LookAt(snake.Transform.Position, up);
        return follow;
    }
}
