using SaffronLoop.Engine;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>
/// What a game pays: a level started from the menu's record, played by the autopilot until it has eaten a few
/// points and reached a few stars, then quit from the pause menu. The coins grow by the points times the stars on
/// the HUD, which are the achievements the level's statistics keep from this first game.
/// </summary>
public class LevelPayoutTests
{
    [Theory]
    [InlineData(TerrariumScene.Name, 1)]
    [InlineData(DesertScene.Name, 3)]
    public void AQuitGamePaysItsPointsTimesItsStarsInCoins(string scene, int seed)
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(seed);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = true;
        const int coinsBefore = 7;
        host.Settings.SetInt(UserStats.CoinsKey, coinsBefore);
        var record = MainMenuScene.Levels(host.Runtime.SceneManager).Single(l => l.Scene == scene);
        LevelLoader.LoadLevel(record);
        Game? game = null;
        Assert.True(host.RunUntil(() => (game = EngineObject.FindObjectOfType<Game>()) is { Level: not null }, 600));
        // the game keeps as many points in the level as the menu's record says
        Assert.Equal(MainMenuScene.LevelTable.Single(l => l.Scene == scene).PointsInScene, game!.Level.PointsInScene);

        // 10 points bring "first point" and "10 points" at the least
        Assert.True(host.RunUntil(() => game.Points >= 10 || game.Snake!.IsDead, 60 * 240), $"{game.Points} points in 4 minutes");
        Assert.True(game.Points >= 10, $"the snake died with {game.Points} points");
        host.Step();
        int points = game.Points;
        var starTemplate = game.starIcon!;
        int stars = starTemplate.Transform.Parent!.Children.Count(c => c.GameObject != starTemplate.GameObject && c.GameObject.ActiveSelf && c.GameObject.GetComponent<StarAnimationScript>() is not null);
        Assert.True(stars >= 2, $"{stars} stars on the HUD");

        host.Runtime.Input.PressKey(KeyCode.Escape);
        host.Step();
        host.Runtime.Input.ReleaseKey(KeyCode.Escape);
        Assert.True(game.IsPaused);
        // the pause menu's quit button
        game.QuitGame();

        Assert.Equal(coinsBefore + (long)points * stars, UserStats.Coins);
        var stats = LevelStats.GetStats(scene);
        Assert.Equal(points, stats.Points);
        Assert.Equal(stars, stats.Achievements!.Count);
        // the books close once: a second press pays nothing more
        game.QuitGame();
        Assert.Equal(coinsBefore + (long)points * stars, UserStats.Coins);
        Assert.Empty(host.Log!.Errors);
    }
}
