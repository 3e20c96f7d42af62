using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Social;
using SaffronLoop.Game.Tests.Social;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>
/// One game from the start of the program to the next unlock, through the real scenes and the keys: the start
/// scene reaches the main menu, Return starts Terrarium, the autopilot plays a while, the keys steer the snake
/// into a rock, R and a held Return take the free rewind, the snake dies on a rock again, Escape quits to the menu; the coins, the statistics and the score report (to a loopback server) are
/// what the game paid, and the coins unlock a level.
/// </summary>
public class RoadOfOneGameTests
{
    private const string Maze = "Maze";

    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.Runtime.Input.PressKey(key);
        host.Step();
        host.Runtime.Input.ReleaseKey(key);
        host.Step();
    }

    private static string Active(HeadlessHost host) => host.Runtime.SceneManager.ActiveScene.Name;

    [Fact]
    public void FromTheStartSceneThroughAGameOfTerrariumBackToTheMenuAndAnUnlock()
    {
        using var server = new LoopbackLeaderboard();
        using var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(1);
        host.Runtime.SetSystem<IHttpClient>(new DesktopHttpClient());
        SocialConstants.SetCommandLineApiUrl(host.Runtime, server.BaseUrl);
        host.Settings.SetString(SocialPlatformImpl.UserNameKey, "Ada");
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = true;
        // Maze's scene comes with a later build; registered here, the strip takes it in as it will then
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.Register(Maze, _ => new GameObject("maze"));
        // enough for Maze whatever the game pays
        int mazePrice = MainMenuScene.LevelTable.Single(l => l.Scene == Maze).Price;
        int coinsBefore = mazePrice;
        host.Settings.SetInt(UserStats.CoinsKey, coinsBefore);

        host.Runtime.SceneManager.LoadSceneNow(GameScenes.StartScene);
        Assert.True(host.RunUntil(() => Active(host) == MainMenuScene.Name && EngineObject.FindObjectOfType<MainMenuScript>()?.SelectedButton is not null, 600));
        var menu = EngineObject.FindObjectOfType<MainMenuScript>()!;
        Assert.Equal("Terrarium", menu.SelectedButton!.SceneName);
        Assert.Equal(coinsBefore.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.coinsText!.Value);

        Press(host, KeyCode.Return);
        Assert.True(host.RunUntil(() => Active(host) == TerrariumScene.Name && EngineObject.FindObjectOfType<Game>() is not null, 600));
        var game = EngineObject.FindObjectOfType<Game>()!;
        Assert.Equal("Terrarium", LevelLoader.GetCurrentLevel().Scene);

        // the autopilot plays for a while and eats
        Assert.True(host.RunUntil(() => game.Points > 10, 60 * 300), $"the autopilot ate only {game.Points} points in 5 minutes");
        Assert.False(game.Snake!.IsDead);

        // then the player takes over and steers into the nearest rock
        var autopilot = game.Snake.GetComponent<SnakeAutopilot>()!;
        autopilot.Enabled = false;
        Assert.True(SteerIntoARock(host, game.Snake, 60 * 30), "the snake did not die on a rock");
        int points = game.Points;
        Assert.True(host.RunUntil(() => MenuScreenManager.Instance.ActiveScreen is GameMenuScript.EndGameMenu, 600));

        // the first death's rewind is free: R presses the rewind button, holding Return crawls back, letting go revives
        var rewindButton = Utils.FindTag(UITagEnum.RewindButton);
        Assert.True(host.RunUntil(() => rewindButton.GameObject.ActiveInHierarchy, 120), "no rewind button after the death");
        // R works once the button has come up with the menu's box
        host.Step(60);
        Press(host, KeyCode.R);
        var control = game.RewindControl!;
        Assert.True(host.RunUntil(() => control.CurrentState == RewindControl.State.Shown, 120));
        host.Runtime.Input.PressKey(KeyCode.Return);
        host.Step(20);
        Assert.Equal(RewindControl.State.Rewinding, control.CurrentState);
        host.Runtime.Input.ReleaseKey(KeyCode.Return);
        host.Step();
        Assert.Equal(1, game.RewindsCount);
        Assert.Equal(points, game.Points);

        // and dies on a rock again
        Assert.True(SteerIntoARock(host, game.Snake, 60 * 30), "the revived snake did not die on a rock");
        points = game.Points;
        Assert.True(host.RunUntil(() => MenuScreenManager.Instance.ActiveScreen is GameMenuScript.EndGameMenu, 600));
        long score = game.Score;

        // Escape quits to the main menu; the game paid its score and kept its statistics
        Press(host, KeyCode.Escape);
        Assert.True(host.RunUntil(() => Active(host) == MainMenuScene.Name && EngineObject.FindObjectOfType<MainMenuScript>()?.SelectedButton is not null, 900));
        Assert.Equal(coinsBefore + score, UserStats.Coins);
        var stats = LevelStats.GetStats("Terrarium");
        Assert.Equal(points, stats.Points);
        Assert.Equal(points, stats.BestPoints);
        Assert.True(stats.TimePlayed > 0);
        // the game of more than 10 points went to the leaderboard (on the persistent object, across the scene change)
        for (int i = 0; i < 3000 && !server.Received.Any(r => r.Method == "POST"); i++)
        {
            host.Step();
            Thread.Sleep(10);
        }
        var post = Assert.Single(server.Received, r => r.Method == "POST");
        Assert.Equal("/api/saffronloop/update?levelId=1&name=Ada", post.RawUrl);
        Assert.EndsWith("&kills=0&suicides=0&apples=" + points.ToString(System.Globalization.CultureInfo.InvariantCulture), post.Body, StringComparison.Ordinal);

        menu = EngineObject.FindObjectOfType<MainMenuScript>()!;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "personal record\n{0} \u00A4", points),
            SaffronLoop.Game.Common.Utils.FindTag(SaffronLoop.Game.Common.UITagEnum.PersonalRecord).FindGraphicsComponent<Text>()!.Value);

        // right selects Maze, Return buys it, and the coins count down in 2.5 s
        Press(host, KeyCode.RightArrow);
        Assert.Equal(Maze, menu.SelectedButton!.SceneName);
        Assert.True(menu.unlockButton!.ActiveSelf);
        host.Step(200);
        long coins = UserStats.Coins;
        Press(host, KeyCode.Return);
        Assert.Equal(coins - mazePrice, UserStats.Coins);
        Assert.True(LevelStats.GetStats(Maze).IsUnlocked);
        Assert.True(menu.playButton!.ActiveSelf);
        long Shown() => long.Parse(menu.coinsText!.Value, System.Globalization.CultureInfo.InvariantCulture);
        host.Step(75);
        Assert.InRange(Shown(), coins - mazePrice + 1, coins - 1);
        host.Step(90);
        Assert.Equal(coins - mazePrice, Shown());
    }

    /// <summary>Holds left or right, whichever turns the head towards the nearest rock, until the snake dies.</summary>
    private static bool SteerIntoARock(HeadlessHost host, SnakeScript snake, int maxFrames)
    {
        var input = host.Runtime.Input;
        for (int i = 0; i < maxFrames && !snake.IsDead; i++)
        {
            var head = snake.HeadPosition;
            Vector3 target = Vector3.Zero;
            float best = float.MaxValue;
            foreach (var go in EngineObject.FindObjectsOfType<Transform>())
            {
                if (go.GameObject.Name != "Rock")
                    continue;
                float d = Vector3.DistanceSquared(go.Position, head);
                if (d < best)
                {
                    best = d;
                    target = go.Position;
                }
            }
            var to = target - head;
            var dir = snake.SnakeDirectionVector;
            // y of the cross product: positive when the target lies to the left of the heading (heading 90 is +x)
            float side = dir.Z * to.X - dir.X * to.Z;
            float ahead = dir.X * to.X + dir.Z * to.Z;
            bool right = side > 0.05f || (ahead < 0f && side >= 0f);
            bool left = side < -0.05f || (ahead < 0f && side < 0f);
            SetKey(input, KeyCode.RightArrow, right);
            SetKey(input, KeyCode.LeftArrow, left);
            host.Step();
        }
        input.ReleaseKey(KeyCode.RightArrow);
        input.ReleaseKey(KeyCode.LeftArrow);
        return snake.IsDead;
    }

    private static void SetKey(InputState input, KeyCode key, bool down)
    {
        if (down && !input.GetKey(key))
            input.PressKey(key);
        else if (!down && input.GetKey(key))
            input.ReleaseKey(key);
    }
}
