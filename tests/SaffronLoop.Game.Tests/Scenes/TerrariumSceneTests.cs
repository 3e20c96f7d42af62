using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>The first level, loaded from the build and played headless.</summary>
public class TerrariumSceneTests
{
    private static HeadlessHost Load(bool autopilot, int seed = 0)
        => LevelHosts.Load(TerrariumScene.Name, autopilot, seed);

    [Fact]
    public void TheSceneGivesTheGameEverythingItNeeds()
    {
        using HeadlessHost host = Load(autopilot: false);
        host.Step(2);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        Assert.NotNull(game.GetComponent<AudioController>()?.audioSource);
        GameMusicScript music = game.GetComponent<GameMusicScript>()!;
        Assert.True(music.musicClips!.Length >= 2);
        Assert.NotNull(music.musicSource);
        Assert.Same(game, game.Snake!.game);

        Assert.True(game.throwArea!.Length >= 2);
        Assert.All(game.pointObjects!, p => Assert.NotNull(p.GetComponent<DestructibleScript>()));
        // the golden star is the rare one, and the only one that always throws more
        Assert.Single(game.pointObjects!, p => p.GetComponent<GoldenPointScript>() is not null);
        Assert.Equal(3, game.Progress!.CheckpointCount);
        Assert.Equal(game.Progress.CheckpointCount + 1, game.Progress.Checkmarks!.Length);
        foreach (UITag? tag in (UITag?[])[game.timeText, game.lengthText, game.pointsText, game.gemIcon, game.starIcon, game.roundText])
            Assert.NotNull(tag);
        Assert.NotNull(game.pointEatenUI);
        Assert.NotNull(game.startAudio);
        Assert.NotNull(game.pointEatenSound);
        Assert.NotNull(game.levelUpSound);
        Assert.NotNull(game.personalRecordIcon);

        // exactly one subtitle template; the mute button is tagged
        Assert.NotNull(Utils.FindTag(UITagEnum.SubTitle));
        Assert.Contains(EngineObject.FindObjectsOfType<UITag>(true), t => t.tagType == UITagEnum.MuteUnmuteButton);

        // one gem of each kind, each for its own checkpoint, hidden until then; the gate is sunk and hidden
        GemScript[] gems = EngineObject.FindObjectsOfType<GemScript>(true);
        Assert.Equal(Enum.GetValues<GemFunction>().Order(), gems.Select(g => g.Function).Order());
        Assert.Equal(gems.Length, gems.Select(g => g.Checkmark).Distinct().Count());
        Assert.All(gems, g => Assert.False(g.GameObject.ActiveSelf));
        Portal portal = Assert.Single(EngineObject.FindObjectsOfType<Portal>(true));
        Assert.False(portal.GameObject.ActiveSelf);
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void AnEatenGoldenStarThrowsFiveMorePoints()
    {
        using HeadlessHost host = Load(autopilot: false);
        host.Step(3);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        GameObject star = game.pointObjects!.Single(p => p.GetComponent<GoldenPointScript>() is not null);
        game.pointObjects = [star];
        int before = game.ActivePointsCount;
        game.ThrowPoint();
        host.Step();
        DestructibleScript thrown = EngineObject.FindObjectsOfType<DestructibleScript>()
            .First(d => d.GameObject.Name.StartsWith("GoldenStar", StringComparison.Ordinal) && !d.IsDestructed);
        int points = game.Points;
        thrown.Destruct(default);
        Assert.Equal(points + thrown.GamePoints, game.Points);
        // five from the star itself; the game's own random bonus may add five more
        Assert.Contains(game.ActivePointsCount - before - 1, (int[])[5, 10]);
    }

    /// <summary>
    /// After the round's third checkpoint the gate rises in the middle of the bed, and the scripted
    /// player finds its opening and crawls in: the round ends once the body is drawn in.
    /// </summary>
    [Fact]
    public void TheAutopilotCrawlsIntoTheRisenGate()
    {
        using HeadlessHost host = Load(autopilot: true);
        host.Step(60 * 5);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        // as many bites as the three checkpoints take (14, 20 and 40), one checkpoint per frame
        var bite = new GameObject("Bite").AddComponent<DestructibleScript>();
        bite.SnakeLength = 0f;
        foreach (int bites in (ReadOnlySpan<int>)[14, 20, 40])
        {
            for (int i = 0; i < bites; i++)
                game.PointEaten(bite);
            host.Step();
        }
        Assert.Equal(3, game.Checkpoint);
        Portal portal = EngineObject.FindObjectOfType<Portal>()!;
        Assert.True(portal.IsShown);
        Assert.True(host.RunUntil(() => game.IsRoundFinished(), 60 * 60), $"the snake did not get into the gate: {string.Join("; ", host.Log!.Infos.Where(l => l.Contains("portal") || l.Contains("hit ") || l.Contains("Killed")))}");
        Assert.Contains("head inside portal", host.Log!.Infos);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Several minutes of play by the scripted player: it eats points, the first checkpoint is
    /// passed, its gem appears and is taken, and nothing logs an error on the way.
    /// </summary>
    [Fact]
    public void TheAutopilotEatsFillsTheBarAndTakesAGemWithoutErrors()
    {
        using HeadlessHost host = Load(autopilot: true);
        host.Step();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        SnakeScript snake = game.Snake!;
        int points = 0;
        bool done = host.RunUntil(() =>
        {
            points = Math.Max(points, game.Points);
            return game.GemsEaten > 0 || snake.IsDead;
        }, 60 * 60 * 6);
        Assert.True(done, $"no gem after six minutes: {game.Points} points, checkpoint {game.Checkpoint}");
        Assert.True(snake.IsAlive, $"the snake died: {string.Join("; ", host.Log!.Infos.Where(l => l.Contains("Killed") || l.Contains("hit ")))}");
        Assert.True(game.Points >= 14, $"{game.Points} points");
        Assert.True(game.Checkpoint >= 1);
        Assert.True(game.PlayTime > TimeSpan.FromMinutes(1));
        Assert.Empty(host.Log!.Errors);
        Assert.Empty(host.Log.Exceptions);
    }
}
