using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Scenes;

/// <summary>"GemShowcase": a development scene with one gem of every kind in a row before a raised portal, on a meadow, and a snake crawling through the row into the gate.</summary>
public static class GemShowcaseScene
{
    public const string Name = "GemShowcase";

    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.45f, 0.47f, 0.55f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.7f, 0.8f, 0.9f);
        RenderSettings.FogDensity = 0.03f;
        Props.Sun(new Vector3(50f, -30f, 0f));
        var props = new Props();
        props.Ground(30f);

        var functions = Enum.GetValues<GemFunction>();
        var material = GemContent.GemMaterial();
        for (int i = 0; i < functions.Length; i++)
            GemContent.Create(functions[i], i, new Vector3((i - (functions.Length - 1) / 2f) * 0.75f, 0f, 0f), material: material);

        var portal = PortalContent.Create(new Vector3(0f, 0f, 3f), 0f);
        portal.IsShown = true;

        // a snake that crawls straight through the row and into the gate, which draws it in
        var snake = PlaygroundSnake.Create(new Vector3(0f, 0f, -1.2f), 0, 2, globe: null);
        snake.snakingFactor = 0f;
        snake.SnakeLength = 2.5;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = RenderSettings.FogColor;
        camera.NearClipPlane = 0.05f;
        cam.Transform.Position = new Vector3(0f, 1.6f, -3.6f);
        cam.Transform.LookAt(new Vector3(0f, 0.7f, 1.2f), Vector3.UnitY);
    }
}
