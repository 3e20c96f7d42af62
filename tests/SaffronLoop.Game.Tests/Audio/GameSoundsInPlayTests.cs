using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Audio;

/// <summary>The sounds a short game of Terrarium plays, each at the moment of its event, heard through the run's audio trace.</summary>
public class GameSoundsInPlayTests
{
    /// <summary>Every clip started in the run, with the frame it started in.</summary>
    private sealed class Trace : IAudioTrace
    {
        public readonly List<(int Frame, string Clip, bool OneShot)> Heard = [];

        // a clip played at a point gets a source of its own, which plays it once
        public void Started(AudioSource source, AudioClip clip, bool oneShot)
            => Heard.Add((Time.FrameCount, clip.Name, oneShot || source.GameObject.Name == "One shot audio"));
    }

    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.Runtime.Input.PressKey(key);
        host.Step();
        host.Runtime.Input.ReleaseKey(key);
        host.Step();
    }

    private static void Click(HeadlessHost host, float x, float y)
    {
        var input = host.Runtime.Input;
        input.SetMousePosition(new System.Numerics.Vector2(x, y));
        input.SetMouseButton(0, true);
        host.Step();
        input.SetMouseButton(0, false);
        host.Step();
    }

    [Fact]
    public void EachEventOfAShortGamePlaysItsSoundWhenItHappens()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        host.Runtime.SetSystem<IAudioTrace>(trace);
        host.Runtime.Services.Random = new SeededRandom(4);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.GetSystem<DebugKeysSwitch>().Enabled = true;
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        host.Step(2);
        var game = EngineObject.FindObjectOfType<Game>()!;
        var snake = game.Snake!;
        var music = game.GetComponent<GameMusicScript>()!.musicSource!;
        var crawl = snake.SnakeHead!.audioSource;

        // the start: the jingle, the crawl and the first piece of music
        Assert.Contains(trace.Heard, s => s.Clip == "Start" && s.OneShot);
        Assert.Contains(trace.Heard, s => s.Clip == "Crawl" && !s.OneShot);
        Assert.Contains(trace.Heard, s => s == (s.Frame, music.Clip!.Name, false));
        Assert.True(crawl.IsPlaying);

        // Heard since the mark, in order.
        int mark = 0;
        string[] Since()
        {
            var heard = trace.Heard.Skip(mark).Where(s => s.OneShot || s.Clip == "Rewind").Select(s => s.Clip).ToArray();
            mark = trace.Heard.Count;
            return heard;
        }
        _ = Since();

        // a bitten apple and a bitten coin: the bite, and for the coin its ring, in the frame of the bite
        host.Step(60);
        var points = EngineObject.FindObjectsOfType<DestructibleScript>().Where(d => !d.IsDestructed).ToArray();
        var apple = points.First(d => d.GetComponent<AppleScript>() is not null);
        var coin = points.First(d => d.GetComponent<CoinScript>() is not null);
        foreach (var point in (DestructibleScript[])[apple, coin])
        {
            int frame = Time.FrameCount;
            point.Destruct(default);
            Assert.Equal(point == coin ? ["Eat", "Coin"] : ["Eat"], Since());
            Assert.Equal(frame, trace.Heard[^1].Frame);
            host.Step();
        }

        // a checkpoint brings its gem out; biting it levels the snake up
        Press(host, KeyCode.F5);
        host.Step(30);
        var gem = EngineObject.FindObjectsOfType<GemScript>().Single(g => g.GameObject.ActiveInHierarchy);
        _ = Since();
        gem.GetComponent<DestructibleScript>()!.Destruct(default);
        host.Step();
        Assert.Contains("LevelUp", Since());

        // the round's last checkpoint raises the gate with its sound; the head going in, its own
        Press(host, KeyCode.F5);
        host.Step(30);
        Press(host, KeyCode.F5);
        Assert.Contains("PortalAppear", Since());
        host.Step(90);
        Press(host, KeyCode.F6);
        Assert.Contains("PortalEnter", Since());
        Assert.True(host.RunUntil(game.IsRoundFinished, 600));
        // no crawl sound while it is gone; the next round starts with the jingle and the crawl again
        Assert.False(crawl.IsPlaying);
        host.Step(30);
        _ = Since();
        Press(host, KeyCode.Return);
        Assert.Contains("Start", Since());
        Assert.True(crawl.IsPlaying);

        // the HUD's pause button clicks (1280 × 720 over a 960 × 540 canvas: under the mute button, top right)
        Click(host, 1280f - 34f * 4f / 3f, 720f - 84f * 4f / 3f);
        Assert.True(game.IsPaused);
        Assert.Equal(["Click"], Since());
        Press(host, KeyCode.Escape);
        Assert.Empty(Since());

        // a death: the crawl stops at once, the music fades away, and each lit star of the menu rings as it lights
        host.Step(30);
        snake.Kill();
        host.Step();
        Assert.False(crawl.IsPlaying);
        int stars = Math.Min(game.AchievementCount, TerrariumMenus.EndGameStars);
        Assert.True(stars > 0);
        host.Step((int)(GameMenuScript.StarInterval * 60 * (stars + 1)));
        Assert.Equal(Enumerable.Repeat("LevelUp", stars), Since());
        host.Step(200);
        Assert.True(music.Volume < 0.01f, $"the music is still at {music.Volume} three seconds after the death");

        // the rewind: R presses the button (a click), holding Return plays the tape sound, letting go revives
        Press(host, KeyCode.R);
        Assert.True(host.RunUntil(() => game.RewindControl!.CurrentState == RewindControl.State.Shown, 120));
        Assert.Equal(["Click"], Since());
        host.Runtime.Input.PressKey(KeyCode.Return);
        host.Step(30);
        Assert.Equal(["Rewind"], Since());
        host.Runtime.Input.ReleaseKey(KeyCode.Return);
        host.Step();
        Assert.False(snake.IsDead);
        Assert.True(crawl.IsPlaying);
        Assert.Empty(host.Log!.Errors);
    }
}
