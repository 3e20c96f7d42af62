using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "GlobePlayground": a small planet whose pull holds the snake and a few loose crates, balls and
/// rocks; the snake's head is kept on the sphere and coins float above it.
/// </summary>
public static class GlobePlaygroundScene
{
    public const string Name = "GlobePlayground";
    public const float Radius = 7f;

    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.42f, 0.44f, 0.56f);
        RenderSettings.Fog = false;
        Props.Sun(new Vector3(40f, -25f, 0f), 1.15f);

        var props = new Props();
        var center = new Vector3(0f, -Radius, 0f);
        var planet = new GameObject("Globe") { Layer = props.TerrainLayer, IsStatic = true };
        planet.Transform.Position = center;
        // the texture's poles pinch: turn them to the sides, away from where the snake crawls
        planet.Transform.Rotation = MathUtil.FromEulerDegrees(90f, 0f, 0f);
        planet.AddComponent<MeshFilter>().SharedMesh = PropMeshes.Sphere(Radius, 48, 72, 3f);
        planet.AddComponent<MeshRenderer>().SharedMaterial = props.Lit(PropTextures.Planet(), Color.White, 0.05f);
        planet.AddComponent<SphereCollider>().Radius = Radius;
        var globe = planet.AddComponent<GlobeShape>();

        // loose bodies spread over the upper half, each pulled towards the centre
        var rnd = new Random(9);
        for (int i = 0; i < 16; i++)
        {
            Vector3 dir = Vector3.Normalize(new Vector3(rnd.NextSingle() * 2f - 1f, 0.55f + rnd.NextSingle(), rnd.NextSingle() * 2f - 1f));
            Vector3 at = center + dir * (Radius + 0.6f);
            GameObject body = (i % 3) switch
            {
                0 => props.Crate(at, 0.42f, 0.3f),
                1 => Ball(props, at),
                _ => props.Crate(at, 0.6f, 0.6f),
            };
            body.Transform.Position = at;
            body.AddComponent<GlobeGravity>().gravityObj = globe;
        }
        for (int i = 0; i < 6; i++)
        {
            // a ring of rocks down the slopes, with a gap where the snake sets off
            float a = (i * 60f + 30f) * MathUtil.Deg2Rad;
            Vector3 dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * 1.2f, 1f, MathF.Sin(a) * 1.2f));
            Vector3 at = center + dir * Radius;
            props.Rock(at, 0.45f + 0.1f * i % 3, 20 + i).Transform.Rotation = MathUtil.FromToRotation(Vector3.UnitY, dir);
        }
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7f;
            Vector3 dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * 0.3f, 1f, MathF.Sin(a) * 0.3f));
            props.Coin(center + dir * Radius);
        }

        SnakeScript snake = PlaygroundSnake.Create(new Vector3(0f, 0f, -0.5f), 30, 2, globe);
        snake.SnakeLength = 5;
        LookAtSnakeScript cam = PlaygroundSnake.FollowCamera(snake, LookAtSnakeScript.CameraMode.SideView, 7.5f);
        cam.GetComponent<Camera>()!.BackgroundColor = new Color(0.06f, 0.08f, 0.18f);

        var controls = new GameObject("Playground").AddComponent<PlaygroundControls>();
        controls.snake = snake;
        controls.followCamera = cam;
        controls.warmUpSeconds = 7f;
    }

    private static GameObject Ball(Props props, Vector3 at)
    {
        var go = new GameObject("Ball") { Layer = props.ObjectLayer };
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = PropMeshes.Sphere(0.25f, 12, 18);
        go.AddComponent<MeshRenderer>().SharedMaterial = props.Lit(null, new Color(0.2f, 0.55f, 0.95f), 0.8f);
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        go.AddComponent<Rigidbody>().Mass = 0.25f;
        return go;
    }
}
