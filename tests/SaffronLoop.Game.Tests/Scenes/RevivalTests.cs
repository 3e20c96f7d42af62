using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>A snake revived by a rewind gets a chance: it does not die again at once on what killed it.</summary>
public class RevivalTests
{
    private static readonly Vector3 s_rock = new(5.6f, 0f, -4.4f);

    public enum Cause
    {
        Rock,
        OwnBody,
    }

    private static (HeadlessHost Host, Game Game) Load()
    {
        var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(3);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        host.Step(2);
        return (host, EngineObject.FindObjectOfType<Game>()!);
    }

    /// <summary>Straight at the rock from a few units before it, or round in the tightest circle until the head meets the body.</summary>
    private static void Die(HeadlessHost host, SnakeScript snake, Cause cause)
    {
        snake.snakingFactor = 0f;
        snake.SnakingAnimation = 0;
        if (cause == Cause.Rock)
        {
            snake.ResetPosition(s_rock + new Vector3(-4.5f, 0f, 0f), 90);
        }
        else
        {
            snake.SnakeLength = 6;
            snake.ResetPosition(new Vector3(-1f, 0f, -0.5f), 0);
            host.Step(240);
            host.Runtime.Input.SetKey(KeyCode.LeftArrow, true);
        }
        Assert.True(host.RunUntil(() => snake.IsDead, 60 * 20), $"the snake never died on {cause}");
        host.Runtime.Input.SetKey(KeyCode.LeftArrow, false);
    }

    private static void Rewind(HeadlessHost host, Game game, int heldFrames)
    {
        var button = Utils.FindTag(UITagEnum.RewindButton);
        Assert.True(host.RunUntil(() => button.GameObject.ActiveInHierarchy, 120));
        game.RewindGame();
        var control = game.RewindControl!;
        Assert.True(host.RunUntil(() => control.CurrentState == RewindControl.State.Shown, 120));
        host.Runtime.Input.SetKey(KeyCode.Return, true);
        host.Step(heldFrames);
        host.Runtime.Input.SetKey(KeyCode.Return, false);
        host.Step();
        Assert.Equal(RewindControl.State.Hidden, control.CurrentState);
        Assert.False(game.Snake!.IsDead);
    }

    /// <summary>
    /// However short the hold (one frame of rewinding is no distance at all), the revived head is a second and a
    /// half of crawl back along its path: left alone it lives on for a second, and a turn takes it past.
    /// </summary>
    [Theory]
    [InlineData(Cause.Rock, 1)]
    [InlineData(Cause.Rock, 6)]
    [InlineData(Cause.Rock, 30)]
    [InlineData(Cause.OwnBody, 1)]
    [InlineData(Cause.OwnBody, 30)]
    public void ARevivedSnakeHasTimeToSteerAwayFromWhatKilledIt(Cause cause, int heldFrames)
    {
        var (host, game) = Load();
        using var _ = host;
        var snake = game.Snake!;
        Die(host, snake, cause);
        var died = snake.HeadPosition;

        Rewind(host, game, heldFrames);
        float back = Vector3.Distance(died, snake.HeadPosition);
        if (cause == Cause.Rock)
            Assert.True(back > 0.95f, $"the head is only {back} from where it died");
        host.Step(60);
        Assert.False(snake.IsDead, $"left alone, the snake revived after {cause} died again within a second");

        // a quarter turn away, then straight on: it never meets the rock again
        host.Runtime.Input.SetKey(cause == Cause.Rock ? KeyCode.LeftArrow : KeyCode.RightArrow, true);
        host.Step(30);
        host.Runtime.Input.SetKey(cause == Cause.Rock ? KeyCode.LeftArrow : KeyCode.RightArrow, false);
        host.Step(120);
        Assert.False(snake.IsDead);
        Assert.Equal(1, game.RewindsCount);
    }

    /// <summary>
    /// A death in the first second of a round, the snake still shorter than 2: the rewind takes the head back to
    /// where the round began rather than leaving it in the rock, so the revived snake lives and can turn away.
    /// </summary>
    [Fact]
    public void ADeathInTheFirstSecondOfARoundRevivesOffTheRock()
    {
        // where the head meets the rock when it crawls straight at it
        float surface;
        {
            var (probeHost, probeGame) = Load();
            using var _ = probeHost;
            Die(probeHost, probeGame.Snake!, Cause.Rock);
            surface = probeGame.Snake!.HeadPosition.X;
        }

        var (host, game) = Load();
        using var __ = host;
        var snake = game.Snake!;
        snake.snakingFactor = 0f;
        snake.SnakingAnimation = 0;
        var start = new Vector3(surface - 0.6f, 0f, s_rock.Z);
        snake.ResetPosition(start, 90);
        Assert.True(host.RunUntil(() => snake.IsDead, 120), "the snake never reached the rock");
        Assert.True(snake.ActualSnakeLength < 2);
        var died = snake.HeadPosition;

        Rewind(host, game, 1);
        Assert.True(Vector3.Distance(died, snake.HeadPosition) > 0.5f, "the head stayed at the rock");
        Assert.True(Vector3.Distance(start, snake.HeadPosition) < 0.1f);
        host.Step(20);
        Assert.False(snake.IsDead, "the revived snake died again at once");

        host.Runtime.Input.SetKey(KeyCode.LeftArrow, true);
        host.Step(30);
        host.Runtime.Input.SetKey(KeyCode.LeftArrow, false);
        host.Step(120);
        Assert.False(snake.IsDead);
    }

    [Fact]
    public void AHoldLongerThanTheMinimumIsNotLengthened()
    {
        var (host, game) = Load();
        using var _ = host;
        var snake = game.Snake!;
        snake.SnakeLength = 8;
        Die(host, snake, Cause.Rock);
        var died = snake.HeadPosition;
        // two seconds of hold: two units back along the straight path, nothing added at the release
        Rewind(host, game, 120);
        Assert.InRange(Vector3.Distance(died, snake.HeadPosition), 1.8f, 2.1f);
    }
}
