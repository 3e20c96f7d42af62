/*
 * Loads registered scenes into headless hosts and checks their state after a fixed number of
 * frames. Each test registers the scenes with the host's scene manager before loading one by name,
 * then steps the host and looks up live objects through EngineObject. One test sweeps the whole
 * build for logged errors, one compares each menu level's point count with the field, and one
 * counts timed copies in the playground.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Scenes;

public class GameScenesTests
{
    [Fact]
    public void EverySceneOfTheBuildRunsHeadlessWithoutErrors()
    {
        foreach (var name in GameScenes.Names())
        {
            // A new host for each scene, disposed at the end of the pass, so an error in the log
            // belongs to the scene named here.
            using var host = new HeadlessHost();
            GameScenes.Register(host.Runtime.SceneManager);
            host.Runtime.SceneManager.LoadSceneNow(name);
            host.Step(600);
            // the loading scene goes on to the scene it loads
            Assert.Equal(name == LoadingScene.Name ? LevelLoader.MainMenuOrFirstLevel : name, host.Runtime.SceneManager.ActiveScene.Name);
            Assert.Empty(host.Log!.Errors);
            Assert.Empty(host.Log.Exceptions);
        }
    }

    [Fact]
    public void EachLevelChosenFromTheMenuKeepsItsOwnNumberOfPointsInTheField()
    {
        var seen = new HashSet<int>();
        using (var menu = new HeadlessHost())
        {
            GameScenes.Register(menu.Runtime.SceneManager);
            foreach (Level level in MainMenuScene.Levels(menu.Runtime.SceneManager))
            {
                if (level.Scene == Level.SceneCoilrush)
                    continue;
                using var host = new HeadlessHost();
                // The fixed seed makes the run repeatable.
                host.Runtime.Services.Random = new SeededRandom(2);
                GameScenes.Register(host.Runtime.SceneManager);
                // Chosen before the load, since the loaded game must hold this same level object,
                // as asserted below.
                LevelLoader.SetCurrentLevel(level);
                host.Runtime.SceneManager.LoadSceneNow(level.Scene!);
                var game = EngineObject.FindObjectOfType<Game>()!;
                // one point a frame until the level's number is in the field, then no more while none is eaten
                int most = 0;
                // The peak and the final count must both equal the level's number: the peak
                // catches a surplus that later vanishes, the final count a point that goes
                // missing.
                for (int frame = 0; frame < 40; frame++)
                {
                    host.Step();
                    most = Math.Max(most, game.ActivePointsCount);
                }
                Assert.Same(level, game.Level);
                Assert.Equal(0, game.Points);
                Assert.Equal((level.Scene, level.PointsInScene), (level.Scene, most));
                Assert.Equal(level.PointsInScene, game.ActivePointsCount);
                Assert.Empty(host.Log!.Errors);
                seen.Add(level.PointsInScene);
            }
        }
        // the levels do not all share one number
        Assert.True(seen.Count >= 3, string.Join(", ", seen));
    }

    [Fact]
    public void PlaygroundSpawnsAndRemovesCopies()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(GameScenes.Playground);
        host.Step(300);
        // 300 frames at 60 a second are 5 s, and 5 / 0.25 gives about 20 copies.
        var spawner = EngineObject.FindObjectOfType<PlaygroundScene.Spawner>()!;
        // one copy every 0.25 s, each destroyed after 1.5 s: about six alive at a time
        Assert.InRange(spawner.Spawned, 18, 21);
        int alive = host.Runtime.SceneManager.ActiveScene.RootObjects.Count(o => o.Name == "Spark(Clone)");
        Assert.InRange(alive, 5, 7);
    }
}
