/*
 * Runs the loading screen and LevelLoader in a headless host, from the request for a level to the
 * moment it becomes the active scene. Most tests call Build to register the scenes, enter one with
 * LoadSceneNow, then step frames by hand and watch which scene is active. Two tests put Forever in
 * the static Loading.LoaderCoRoutine before the loading scene is entered, so the screen stays up
 * and SetProgress alone drives it. The others let the real load run, with SlowBuild standing for a
 * level whose progress comes in steps.
 */
using System.Collections;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Tests.Progress;

public class LoadingTests
{
    /// <summary>The loading scene and the first level, plus a main menu when asked for and a level that builds over <paramref name="levelSteps"/> frames.</summary>
    private static HeadlessHost Build(bool mainMenu = false, int levelSteps = 0)
    {
        var host = new HeadlessHost();
        var scenes = host.Runtime.SceneManager;
        Layers.Name(host.Runtime.Layers);
        scenes.Register(LoadingScene.Name, LoadingScene.Build);
        scenes.Register(TerrariumScene.Name, TerrariumScene.Build);
        if (mainMenu)
            scenes.Register(LevelLoader.MainMenuSceneName, _ => new GameObject("menu"));
        // The lambda makes a new SlowBuild enumerator for each load, since an iterator that has
        // run out can't run again. With the default of 0 steps the level comes out empty.
        host.Runtime.SceneManager.Register("Slow", scene => SlowBuild(levelSteps));
        return host;
    }

    private static IEnumerator SlowBuild(int steps)
    {
        // Counting from 1 makes the last report exactly 1: eight steps give 0.125, 0.25 and so on
        // up to 1. The cast comes before the division, as whole-number division would give 0 for
        // all but the last step. With 0 steps the body is not entered, so nothing is divided by
        // zero.
        for (int i = 1; i <= steps; i++)
        {
            new GameObject("part " + i);
            yield return (float)i / steps;
        }
    }

    /// <summary>
    /// A loader that doesn't finish, which keeps the loading scene active for as long as a test
    /// steps frames.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    private static string Active(HeadlessHost host) => host.Runtime.SceneManager.ActiveScene.Name;

    /// <summary>
    /// A lower report leaves the shown value alone (0.5 then 0.2 stays 0.5), values outside 0 to 1
    /// are cut to the range, and NaN after 0.4 leaves 0.4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, 0.5f)]
    [InlineData(new[] { 0.5f, 0.2f }, 0.5f)]
    [InlineData(new[] { 0.2f, 0.7f, 0.6f }, 0.7f)]
    [InlineData(new[] { 1.5f }, 1f)]
    [InlineData(new[] { -1f }, 0f)]
    [InlineData(new[] { 0.4f, float.NaN }, 0.4f)]
    public void TheDisplayedProgressOnlyRisesAndStopsAtOne(float[] reports, float shown)
    {
        using var host = new HeadlessHost();
        var loading = new GameObject("screen").AddComponent<Loading>();
        foreach (var p in reports)
            loading.SetProgress(p);
        Assert.Equal(shown, loading.Progress);
    }

    [Theory]
    [InlineData(false, "Terrarium")]
    [InlineData(true, "_MainMenu")]
    public void StartedInTheLoadingSceneWithNoLoadAskedForItLoadsTheMainMenuOrWithoutOneTheFirstLevel(bool mainMenu, string loaded)
    {
        using var host = Build(mainMenu);
        host.Runtime.SceneManager.LoadSceneNow(LevelLoader.LoadingSceneName);
        // Counted after the scene is entered but before its first frame, so the rise checked below
        // belongs to that frame.
        int saves = host.Settings.SaveCount;
        host.Step();
        // the settings are flushed when the loading screen starts
        Assert.True(host.Settings.SaveCount > saves);
        Assert.True(host.RunUntil(() => Active(host) == loaded, 600));
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void LoadsGoThroughTheLoadingSceneAndSetOrClearTheCurrentLevel()
    {
        using var host = Build(mainMenu: true);
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        var level = new Level { Scene = TerrariumScene.Name, PointsInScene = 4 };

        LevelLoader.LoadLevel(level);
        // Terrarium is already active when it is asked for, so the loading scene must be seen
        // first. Without this step the wait below could succeed before anything was loaded.
        host.Step();
        Assert.Equal(LevelLoader.LoadingSceneName, Active(host));
        Assert.True(host.RunUntil(() => Active(host) == TerrariumScene.Name, 600));
        Assert.Same(level, LevelLoader.GetCurrentLevel());

        // a restart loads the same record again
        LevelLoader.LoadLevel(LevelLoader.GetCurrentLevel());
        host.Step();
        Assert.True(host.RunUntil(() => Active(host) == TerrariumScene.Name, 600));
        Assert.Same(level, LevelLoader.GetCurrentLevel());

        LevelLoader.LoadMainMenu();
        Assert.True(host.RunUntil(() => Active(host) == LevelLoader.MainMenuSceneName, 600));
        LevelLoader.LoadLevel(TerrariumScene.Name);
        Assert.True(host.RunUntil(() => Active(host) == TerrariumScene.Name, 600));
        var fresh = LevelLoader.GetCurrentLevel();
        Assert.NotSame(level, fresh);
        // Loading by name makes a new record with price 0 and 3 points. The earlier record had 4,
        // so a leftover would show here.
        Assert.Equal((TerrariumScene.Name, 0, 3), (fresh.Scene, fresh.Price, fresh.PointsInScene));
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void TheScreenIsFedTheLoadsRisingProgressAndTheSceneActivatesAfterwards()
    {
        using var host = Build(levelSteps: 8);
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        LevelLoader.LoadLevel("Slow");
        host.Step(2);
        var loading = EngineObject.FindObjectOfType<Loading>()!;
        var seen = new List<float>();
        while (Active(host) == LevelLoader.LoadingSceneName)
        {
            // Sampled before each step, so the last sample is from the last frame of the loading
            // scene. That is how the end of the list can show the bar reached 1 before the level
            // took over.
            seen.Add(loading.Progress);
            host.Step();
            Assert.True(seen.Count < 600);
        }
        Assert.Equal("Slow", Active(host));
        // Pairs each sample with the one after it; equal neighbours are allowed, a drop is not.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), string.Join(", ", seen));
        // from the snake's own share of the way, through several values, to the end
        Assert.InRange(seen[0], 0.29f, 0.31f);
        Assert.True(seen.Distinct().Count() >= 5, string.Join(", ", seen));
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(LoadingPriority.BelowNormal, host.Runtime.SceneManager.BackgroundLoadingPriority);
    }

    [Fact]
    public void TheSnakeCrawlsAsFarAsTheProgressAndTheCameraFramesTailAndTarget()
    {
        using var host = Build();
        Loading.LoaderCoRoutine = Forever;
        host.Runtime.SceneManager.LoadSceneNow(LevelLoader.LoadingSceneName);
        host.Step(30);
        var loading = EngineObject.FindObjectOfType<Loading>()!;
        var snake = loading.snakeObject!;
        var camera = loading.Camera!;
        Vector3 target = loading.CompleteSnakePosition;

        foreach (float progress in new[] { 0.3f, 0.5f, 0.8f, 1f })
        {
            loading.SetProgress(progress);
            host.Step(30);
            // Measured anew for each progress value. With the tail 10 units from the target and a
            // progress of 0.5, the head must be between 4.8 and 6 units from the tail.
            float d = Vector3.Distance(snake.TailPosition, target);
            float share = Vector3.Distance(snake.HeadPosition, snake.TailPosition) / d;
            // it stops once its body covers the shown share of the way from its tail to the target
            Assert.True(share >= progress - 0.02f && share <= progress + 0.1f, $"share {share} at {progress}: head {snake.HeadPosition}, tail {snake.TailPosition}, length {snake.SnakeLength}");
            Vector3 tail = snake.TailPosition;
            // the camera was placed from last frame's tail, before the snake moved
            Assert.Equal(0.5f * Vector3.Distance(tail, target), camera.OrthographicSize, 0.05f);
            Assert.Equal((tail.X + target.X) / 2f, camera.Transform.Position.X, 0.05f);
            Assert.Equal(10f, camera.Transform.Position.Y, 0.01f);
        }
        Assert.True(Vector3.Distance(snake.HeadPosition, target) < 0.5f, $"head at {snake.HeadPosition}");
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void ACameraThatIsNotOrthographicIsReportedEveryFrameAndTheSnakeStillCrawls()
    {
        using var host = Build();
        Loading.LoaderCoRoutine = Forever;
        host.Runtime.SceneManager.LoadSceneNow(LevelLoader.LoadingSceneName);
        var loading = EngineObject.FindObjectOfType<Loading>()!;
        loading.Camera!.Orthographic = false;
        host.Step(10);
        var head = loading.snakeObject!.HeadPosition;
        loading.SetProgress(1f);
        host.Step(10);
        // One error for each of the 10 + 10 stepped frames, so entering the scene must log none
        // itself.
        Assert.Equal(20, host.Log!.Errors.Count(e => e == "camera is expected to be orthographic"));
        var target = loading.CompleteSnakePosition;
        Assert.True(Vector3.Distance(loading.snakeObject.HeadPosition, target) < Vector3.Distance(head, target) - 1f);
    }

    [Fact]
    public void ThePersistentSocialObjectOfTheLoadingSceneOutlivesTheLevelsCopy()
    {
        using var host = Build();
        host.Runtime.SceneManager.LoadSceneNow(LevelLoader.LoadingSceneName);
        host.Step();
        var first = SocialBackgroundBehavior.s_Instance;
        Assert.True(host.RunUntil(() => Active(host) == TerrariumScene.Name, 600));
        // One more frame after the switch, so the objects are counted once the level's own copy
        // has had time to go.
        host.Step();
        Assert.Same(first, SocialBackgroundBehavior.s_Instance);
        Assert.Single(EngineObject.FindObjectsOfType<SocialBackgroundBehavior>());
    }
}
