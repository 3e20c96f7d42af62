using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>A pause stops the whole level, and play goes on from exactly where it stopped.</summary>
public class LevelPauseTests
{
    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.Runtime.Input.PressKey(key);
        host.Step();
        host.Runtime.Input.ReleaseKey(key);
        host.Step();
    }

    /// <summary>Where every object of the level stands: the snake's segments and head, the points, the props (not the UI).</summary>
    private static Dictionary<Transform, (Vector3 Position, Quaternion Rotation, Vector3 Scale)> World()
    {
        var world = new Dictionary<Transform, (Vector3, Quaternion, Vector3)>();
        foreach (var t in EngineObject.FindObjectsOfType<Transform>())
        {
            if (t is not RectTransform)
                world[t] = (t.Position, t.Rotation, t.LossyScale);
        }
        return world;
    }

    [Theory]
    [InlineData("Terrarium")]
    [InlineData("Maze")]
    [InlineData("Desert")]
    [InlineData("Garden")]
    [InlineData("Frozen")]
    public void TenSecondsOfPauseChangeNothingInTheLevelAndPlayGoesOnFromThere(string level)
    {
        using var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(2);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(level);
        // a second and a half in: points are still dropping and tumbling, the music is fading in
        host.Step(90);
        var game = EngineObject.FindObjectOfType<Game>()!;
        var snake = game.Snake!;
        var falling = EngineObject.FindObjectsOfType<Rigidbody>().Where(b => !b.IsKinematic && b.Velocity.Length() > 0.1f).ToArray();
        Assert.NotEmpty(falling);
        var music = game.GetComponent<GameMusicScript>()!.musicSource!;
        var crawl = snake.SnakeHead!.audioSource;
        Assert.True(music.IsPlaying);
        Assert.True(crawl.IsPlaying);

        Press(host, KeyCode.Escape);
        Assert.IsType<GameMenuScript.PauseMenu>(MenuScreenManager.Instance.ActiveScreen);
        var world = World();
        var head = snake.HeadPosition;
        (double direction, double weave) = (snake.SnakeDirection, snake.SnakingAnimation);
        var playTime = game.PlayTime;
        float notEating = game.FastEater.NotEatingTime;
        double fixedTime = Time.FixedTime;
        var velocities = falling.Select(b => b.Velocity).ToArray();
        (float musicAt, float musicVolume, float crawlAt) = (music.Time, music.Volume, crawl.Time);

        // ten seconds, the player holding an arrow key for a while in the middle
        host.Step(200);
        host.Runtime.Input.PressKey(KeyCode.LeftArrow);
        host.Step(200);
        host.Runtime.Input.ReleaseKey(KeyCode.LeftArrow);
        host.Step(200);

        Assert.True(game.IsPaused);
        foreach (var (t, was) in world)
        {
            Assert.False(t.IsDestroyed, $"{t.GameObject.Name} went away during the pause");
            Assert.Equal(was, (t.Position, t.Rotation, t.LossyScale));
        }
        Assert.Equal(world.Count, World().Count);
        Assert.Equal(head, snake.HeadPosition);
        Assert.Equal(direction, snake.SnakeDirection);
        Assert.Equal(weave, snake.SnakingAnimation);
        Assert.Equal(playTime, game.PlayTime);
        Assert.Equal(notEating, game.FastEater.NotEatingTime);
        Assert.Equal(fixedTime, Time.FixedTime);
        Assert.Equal(velocities, falling.Select(b => b.Velocity));
        // the music and the crawl are paused where they were, not stopped
        Assert.False(music.IsPlaying);
        Assert.False(crawl.IsPlaying);
        Assert.Equal((musicAt, musicVolume, crawlAt), (music.Time, music.Volume, crawl.Time));
        // the HUD of play is hidden, so its animations wait too
        Assert.False(game.pointsText!.GameObject.ActiveInHierarchy);

        Press(host, KeyCode.Escape);
        Assert.False(game.IsPaused);
        // one frame of play has passed since: no burst of physics steps, no jump of the snake or the clock
        Assert.InRange(Time.FixedTime - fixedTime, 0.0, 0.02 + 1e-6);
        Assert.InRange(Vector3.Distance(head, snake.HeadPosition), 0.001f, (float)snake.SnakeSpeed / 60f * 1.01f);
        Assert.InRange((game.PlayTime - playTime).TotalSeconds, 0.0, 1.0 / 60 + 0.001);
        foreach (var b in falling)
            Assert.True(Vector3.Distance(world[b.Transform].Position, b.Transform.Position) < 0.2f, $"{b.GameObject.Name} jumped on resume");
        Assert.True(music.IsPlaying);
        Assert.True(crawl.IsPlaying);
        Assert.InRange(music.Time - musicAt, 0f, 0.02f);
        Assert.True(game.pointsText.GameObject.ActiveInHierarchy);

        // and the level runs on as before
        host.Step(60);
        Assert.Contains(falling, b => Vector3.Distance(world[b.Transform].Position, b.Transform.Position) > 0.01f);
        Assert.Empty(host.Log!.Errors);
    }
}
