using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>The ice planet, loaded from the build and played headless.</summary>
public class FrozenSceneTests
{
    private static HeadlessHost Load(int seed)
    {
        var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(seed);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = true;
        host.Runtime.SceneManager.LoadSceneNow(FrozenScene.Name);
        return host;
    }

    /// <summary>
    /// A minute of the scripted player on the planet: it eats the apples that fall onto it from all
    /// sides, the loose blocks and snowballs stay on the planet, and nothing logs an error.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheAutopilotPlaysAMinuteOnThePlanetWithoutErrors(int seed)
    {
        using HeadlessHost host = Load(seed);
        host.Step();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        SnakeScript snake = game.Snake!;
        Assert.NotNull(snake.Globe);
        host.RunUntil(() => snake.IsDead, 60 * 60);
        Assert.True(snake.IsAlive, $"died after {game.PlayTime} at {snake.HeadPosition}: {string.Join("; ", host.Log!.Infos.Where(l => l.Contains("Killed") || l.Contains("Hit")))}");
        Assert.True(game.Points > 0, $"{game.Points} points");
        Assert.Equal(FrozenScene.Radius, Vector3.Distance(snake.HeadPosition, FrozenScene.Centre), 1);
        foreach (GlobeGravity loose in EngineObject.FindObjectsOfType<GlobeGravity>())
        {
            if (loose.body is null)
                continue;
            float height = Vector3.Distance(loose.body.Position, FrozenScene.Centre) - FrozenScene.Radius;
            Assert.True(height is > -0.3f and < 1.5f, $"{loose.GameObject.Name} is {height:0.00} above the planet");
        }
        Assert.Empty(host.Log!.Errors);
        Assert.Empty(host.Log.Exceptions);
    }

    /// <summary>After the round's third checkpoint the gate rises at the top of the planet and the scripted player crawls in.</summary>
    [Fact]
    public void TheAutopilotCrawlsIntoTheGateAtTheTop()
    {
        using HeadlessHost host = Load(3);
        host.Step(60 * 3);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        var bite = new GameObject("Bite").AddComponent<DestructibleScript>();
        bite.SnakeLength = 0f;
        foreach (int bites in (ReadOnlySpan<int>)[14, 20, 40])
        {
            for (int i = 0; i < bites; i++)
                game.PointEaten(bite);
            host.Step();
        }
        Assert.True(EngineObject.FindObjectOfType<Portal>()!.IsShown);
        Assert.True(host.RunUntil(() => game.IsRoundFinished(), 60 * 120), $"not into the gate: head at {game.Snake!.HeadPosition}, dead {game.Snake.IsDead}");
        Assert.Empty(host.Log!.Errors);
    }
}
