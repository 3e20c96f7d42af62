/*
 * Checks which level record LevelLoader gives as the current one: the one that was set, or else
 * one made from the loaded scene. The record lives with the running host, so a new host starts
 * without it. The scene names and the progress limit are pinned as plain values.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Tests.Progress;

public class LevelLoaderTests
{
    [Fact]
    public void ALevelStartedDirectlyGetsARecordNamedAfterItsScene()
    {
        using var host = new HeadlessHost();
        host.Runtime.SceneManager.Register("Terrarium", _ => { });
        host.Runtime.SceneManager.LoadSceneNow("Terrarium");

        var level = LevelLoader.GetCurrentLevel();

        Assert.Equal(("Terrarium", 0, 3), (level.Scene, level.Price, level.PointsInScene));
        // The second call must return the same object, so the record is made once and then kept.
        Assert.Same(level, LevelLoader.GetCurrentLevel());
    }

    [Fact]
    public void TheCurrentLevelBelongsToTheRun()
    {
        var chosen = new Level { Scene = "Desert", PointsInScene = 5 };
        // This host is disposed before the next one is created; a level kept in plain static state
        // would still turn up in the second run.
        using (var first = new HeadlessHost())
        {
            LevelLoader.SetCurrentLevel(chosen);
            Assert.Same(chosen, LevelLoader.GetCurrentLevel());
        }
        using var second = new HeadlessHost();
        Assert.NotSame(chosen, LevelLoader.GetCurrentLevel());
    }

    [Fact]
    public void TheFixedSceneNames()
    {
        Assert.Equal(("_Loading", "_MainMenu", "Terrarium"), (LevelLoader.LoadingSceneName, LevelLoader.MainMenuSceneName, LevelLoader.InitialSceneName));
        Assert.Equal(0.9f, LevelLoader.AsyncOperationMaxProgress);
    }
}
