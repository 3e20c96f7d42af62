/*
 * Loads each playground scene headless through its own builder and checks it as a player would
 * meet it. One test lets either scene run untouched for four seconds and then inspects snake, log,
 * sound and, on the globe, the distances from its centre. The other drives the flat scene by key
 * presses, where every press needs a stepped frame to be seen and a release before the next one.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Tests.SnakeObject;

namespace SaffronLoop.Game.Tests.Scenes;

public class PlaygroundSceneTests
{
    private static HeadlessHost Load(string name, Action<Scene> build, ListLog log)
    {
        var host = new HeadlessHost(1f / 60f, log);
        host.Runtime.SceneManager.Register(name, build);
        host.Runtime.SceneManager.LoadSceneNow(name);
        return host;
    }

    public static TheoryData<string> Scenes => new() { SnakePlaygroundScene.Name, GlobePlaygroundScene.Name };

    /// <summary>
    /// Any name other than the snake playground's gets the globe builder, so a scene added to
    /// Scenes needs its own case here.
    /// </summary>
    private static Action<Scene> BuilderOf(string name)
        => name == SnakePlaygroundScene.Name ? SnakePlaygroundScene.Build : GlobePlaygroundScene.Build;

    [Theory]
    [MemberData(nameof(Scenes))]
    public void PlaygroundRunsHeadlessWithAGrownSnakeAndNoErrors(string name)
    {
        var log = new ListLog();
        using HeadlessHost host = Load(name, BuilderOf(name), log);
        host.Step(240);

        SnakeScript snake = EngineObject.FindObjectOfType<SnakeScript>()!;
        Assert.True(snake.ActualSnakeLength > 4, $"length {snake.ActualSnakeLength}");
        Assert.True(snake.IsAlive, string.Join("; ", log.Lines));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) || l.StartsWith("EXCEPTION", StringComparison.Ordinal));
        Assert.NotEmpty(EngineObject.FindObjectsOfType<DestructibleScript>());
        AudioSource crawl = snake.GetComponentInChildren<AudioSource>()!;
        Assert.True(crawl.IsPlaying && crawl.Loop);
        Assert.Equal("Crawl", crawl.Clip!.Name);
        if (name == GlobePlaygroundScene.Name)
        {
            // the head stays on the sphere and the loose bodies keep to the planet
            GlobeShape globe = EngineObject.FindObjectOfType<GlobeShape>()!;
            // Compared to two decimals, since the head's position is the result of floating-point
            // movement over 240 frames.
            Assert.Equal(globe.getRadius(), Vector3.Distance(snake.HeadPosition, globe.getCenter()), 2);
            foreach (GlobeGravity g in EngineObject.FindObjectsOfType<GlobeGravity>())
            {
                // Only components that have a body are held to the band between the surface and 1
                // unit above it; the rest are passed over.
                if (g.body is not null)
                    Assert.InRange(Vector3.Distance(g.Transform.Position, globe.getCenter()), globe.getRadius(), globe.getRadius() + 1f);
            }
        }
    }

    [Fact]
    public void KeysSwitchTheCameraGrowTheSnakeAndRestart()
    {
        var log = new ListLog();
        using HeadlessHost host = Load(SnakePlaygroundScene.Name, SnakePlaygroundScene.Build, log);
        host.Step(2);
        InputState input = host.Runtime.Input;
        var cam = EngineObject.FindObjectOfType<LookAtSnakeScript>()!;
        SnakeScript snake = cam.snake!;

        // Each key asks for a mode different from the one before, so a key that did nothing could
        // not pass on the previous key's result. The frame after the release lets the next press
        // count as a new one.
        foreach (var (key, mode) in new[] { (KeyCode.Alpha3, LookAtSnakeScript.CameraMode.TopView), (KeyCode.Alpha2, LookAtSnakeScript.CameraMode.Behind), (KeyCode.Alpha1, LookAtSnakeScript.CameraMode.SideView) })
        {
            input.PressKey(key);
            host.Step();
            input.ReleaseKey(key);
            host.Step();
            Assert.Equal(mode, cam.cameraMode);
        }

        // Read before the press, as the test expects exactly one unit more after a single frame
        // with the key down.
        double length = snake.SnakeLength;
        input.PressKey(KeyCode.G);
        host.Step();
        input.ReleaseKey(KeyCode.G);
        Assert.Equal(length + 1, snake.SnakeLength);

        snake.Kill();
        // Taken right after the kill with no frame between, so even one further step of crawl
        // within the half second would break the exact comparison.
        Vector3 head = snake.HeadPosition;
        host.Step(30);
        Assert.Equal(head, snake.HeadPosition);                   // a dead snake stops

        input.PressKey(KeyCode.R);
        host.Step(2);
        input.ReleaseKey(KeyCode.R);
        host.Step(2);
        // The restart replaces the snake, so it has to be looked up again: the old variable still
        // refers to the one killed above, and NotSame proves that the lookup did not return it.
        SnakeScript fresh = EngineObject.FindObjectOfType<SnakeScript>()!;
        Assert.NotSame(snake, fresh);
        Assert.True(fresh.IsAlive);
    }
}
