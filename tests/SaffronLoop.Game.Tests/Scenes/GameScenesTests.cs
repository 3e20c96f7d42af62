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
    public void PlaygroundSpawnsAndRemovesCopies()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(GameScenes.Playground);
        host.Step(300);
        var spawner = EngineObject.FindObjectOfType<PlaygroundScene.Spawner>()!;
        // one copy every 0.25 s, each destroyed after 1.5 s: about six alive at a time
        Assert.InRange(spawner.Spawned, 18, 21);
        int alive = host.Runtime.SceneManager.ActiveScene.RootObjects.Count(o => o.Name == "Spark(Clone)");
        Assert.InRange(alive, 5, 7);
    }
}
