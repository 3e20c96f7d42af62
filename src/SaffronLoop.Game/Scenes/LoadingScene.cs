using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "_Loading": a snake with no game on a patch of meadow, seen from above by an orthographic camera that the
/// loading screen (<see cref="Loading"/>) moves; the snake crawls across it as the next scene loads.
/// </summary>
public static class LoadingScene
{
    public const string Name = LevelLoader.LoadingSceneName;

    /// <summary>
    /// Where the snake's head starts; it crawls towards <see cref="Target"/>, from the left of the screen to the
    /// right (the camera looks back towards −z, so the screen's right is −x).
    /// </summary>
    public static readonly Vector3 SnakeStart = new(5f, 0f, 0f);

    public static readonly Vector3 Target = new(-5f, 0f, 0f);

    // nearly straight down and back towards the snake, tilted a little so that the view (which the screen shifts
    // forward, to +z) keeps the snake about the middle from the first frame, far from the target, to the last
    private const float CameraPitch = 80f;

    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.55f);
        Props.Sun(new Vector3(60f, -30f, 0f));
        new Props().Ground(60f);

        // no one steers this snake and it has no game: the loading screen moves it
        var snakeObject = new GameObject("Snake") { Layer = Layers.Snake };
        snakeObject.Transform.Position = SnakeStart;
        var snake = snakeObject.AddComponent<SnakeScript>();
        snake.bodyMaterial = SnakeContent.BodyMaterial();
        snake.headMaterials = SnakeContent.HeadMaterials();
        snake.headMesh = SnakeContent.HeadMesh();
        snake.SnakeDirection = 270;
        snake.MoveEnabled = false;
        snake.SnakeSpeed = 1.5;

        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.16f, 0.2f, 0.14f);
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 100f;
        float pitch = CameraPitch * MathF.PI / 180f;
        go.Transform.Position = new Vector3(0f, 10f, 0f);
        go.Transform.LookAt(go.Transform.Position + new Vector3(0f, -MathF.Sin(pitch), -MathF.Cos(pitch)), Vector3.UnitY);

        var loading = go.AddComponent<Loading>();
        loading.snakeObject = snake;
        loading.snakeTextures = SnakeContent.AllSkinTextures();
        loading.CompleteSnakePosition = Target;

        SocialBackgroundBehavior.Place();
    }
}
