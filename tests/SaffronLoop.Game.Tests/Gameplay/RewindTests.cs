using System.Numerics;
using System.Reflection;
using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Effects;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Tests.Common;

namespace SaffronLoop.Game.Tests.Gameplay;

/// <summary>
/// A level with everything the rewind needs: the tagged rewind button and count text, the screen stack, the
/// ads over the house provider, the hold button of the rewind control (on a canvas, in the middle of the
/// screen), and a main camera with the glitch and a video player.
/// </summary>
internal sealed class RewindFixture : IDisposable
{
    public RewindFixture(HouseAdsMode ads = HouseAdsMode.Fill, bool freeRewind = true, bool glitch = true, bool clip = true)
    {
        Level = new GameFixture(frame: 1f / 30f);
        var host = Level.Host;
        host.Runtime.SetSystem<IAdvertisingSdk>(House = new HouseAdsProvider(ads));
        if (!freeRewind)
            UserStats.TakeFreeRewind();

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        if (glitch)
        {
            Glitch = camera.AddComponent<AnalogGlitch>();
            Glitch.Enabled = false;
        }
        var player = camera.AddComponent<VideoPlayer>();
        player.Enabled = false;

        Screens = new GameObject("Screens").AddComponent<MenuScreenManager>();

        Button = HudFixture.Element(Level.Canvas, UITagEnum.RewindButton, "rewind button");
        Button.GameObject.AddComponent<PulseAnimationScript>();
        Details = HudFixture.Element(Level.Canvas, UITagEnum.RewindDetailsText, "rewind count");

        var owner = Level.Game.GameObject;
        Rewards = owner.AddComponent<RewardController>();
        if (clip)
            Rewards.DefaultAdVideo = DefaultAdVideo.Create();
        Control = owner.AddComponent<RewindControl>();
        Control.Enabled = false;

        var canvas = GameObject.CreateUI("rewind canvas");
        canvas.AddComponent<Canvas>();
        Hold = GameObject.CreateUI("hold", canvas.Transform);
        var rect = Hold.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(200f, 100f);
        Hold.AddComponent<Image>();
        Hold.AddComponent<PressedHandler>();
        Hold.AddComponent<PulseAnimationScript>();
        Hold.SetActive(false);
        Control.RewindButton = Hold;

        Level.Snake.MoveEnabled = true;
        Level.Snake.snakingFactor = 0;
        Level.Snake.SnakeLength = 10;
        host.Step(300); // 10 s of crawling (and the game's start): about 6.7 long
    }

    public GameFixture Level { get; }

    public HeadlessHost Host => Level.Host;

    public Game Game => Level.Game;

    public HouseAdsProvider House { get; }

    public AnalogGlitch? Glitch { get; }

    public MenuScreenManager Screens { get; }

    public UITag Button { get; }

    public UITag Details { get; }

    public RewardController Rewards { get; }

    public RewindControl Control { get; }

    public GameObject Hold { get; }

    public IReadOnlyList<string> Lines => Host.Log!.Infos;

    /// <summary>Kills the snake and prepares the button, as the end of a game does; steps until the preparation is done.</summary>
    public Task Die(int maxFrames = 120)
    {
        Level.Snake.Kill();
        var task = OnMainThread(() => Game.PrepareRewindButtonAsync(true));
        Assert.True(Host.RunUntil(() => task.IsCompleted, maxFrames));
        return task;
    }

    /// <summary>Clicks the rewind button and steps until the rewind screen is open (or the frames run out).</summary>
    public void ClickRewind(int maxFrames = 900)
    {
        OnMainThread(() =>
        {
            Game.RewindGame();
            return Task.CompletedTask;
        });
        Host.RunUntil(() => Control.CurrentState != RewindControl.State.Hidden, maxFrames);
    }

    public Task OnMainThread(Func<Task> action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Runtime.MainThread);
        try
        {
            return action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void SetRewindsAvailable(int n)
        => typeof(Game).GetField("_rewindsAvailable", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(Game, n);

    public void Dispose() => Level.Dispose();
}

public class RewindTests
{
    public enum Hold
    {
        Return,
        Space,
        JoystickButton0,
        Pointer,
    }

    private static void Press(RewindFixture f, Hold how, bool down)
    {
        var input = f.Host.Runtime.Input;
        switch (how)
        {
            case Hold.Return:
                input.SetKey(KeyCode.Return, down);
                break;
            case Hold.Space:
                input.SetKey(KeyCode.Space, down);
                break;
            case Hold.JoystickButton0:
                input.SetKey(KeyCode.JoystickButton0, down);
                break;
            default:
                input.SetMousePosition(new Vector2(640f, 360f));
                input.SetMouseButton(0, down);
                break;
        }
    }

    /// <summary>
    /// The button after a death: at once for the free rewind (no ad is loaded, no count shown), otherwise only once a
    /// rewarded ad has loaded (with the count shown), never without rewinds left.
    /// </summary>
    [Theory]
    // free, ads, rewinds left → shown at once, shown in the end, count shown
    [InlineData(true, HouseAdsMode.Fill, 3, true, true, false)]
    [InlineData(true, HouseAdsMode.NoFill, 3, true, true, false)]
    [InlineData(false, HouseAdsMode.Fill, 3, false, true, true)]
    [InlineData(false, HouseAdsMode.Fill, 2, false, true, true)]
    [InlineData(false, HouseAdsMode.NoFill, 3, false, false, true)]
    [InlineData(false, HouseAdsMode.Offline, 3, false, false, true)]
    [InlineData(true, HouseAdsMode.Fill, 0, false, false, false)]
    [InlineData(false, HouseAdsMode.Fill, 0, false, false, true)]
    public void TheRewindButtonIsPreparedAfterADeath(bool free, HouseAdsMode ads, int rewinds, bool atOnce, bool inTheEnd, bool countShown)
    {
        using var f = new RewindFixture(ads, freeRewind: free);
        f.SetRewindsAvailable(rewinds);
        f.Button.GameObject.SetActive(true);

        f.Level.Snake.Kill();
        var task = f.OnMainThread(() => f.Game.PrepareRewindButtonAsync(true));
        Assert.Equal(atOnce, f.Button.GameObject.ActiveSelf);
        Assert.Equal(countShown, f.Details.GameObject.ActiveSelf);
        Assert.Equal("\u2715 " + rewinds, f.Details.FindGraphicsComponent<Text>()!.Value);

        Assert.True(f.Host.RunUntil(() => task.IsCompleted, 120));
        Assert.Equal(inTheEnd, f.Button.GameObject.ActiveSelf);
        Assert.Equal(free, f.Game.RewindFree);
        // the free rewind asks nothing of the ads; otherwise the rewarded ad was loaded (when rewinds are left and
        // the ads could be initialised)
        bool loaded = !free && rewinds > 0 && ads != HouseAdsMode.Offline;
        Assert.Equal(loaded, f.Lines.Any(l => l.StartsWith("ads: ad Rewarded_Android load", StringComparison.Ordinal)));
        if (inTheEnd)
            Assert.True(f.Button.GetComponent<PulseAnimationScript>()!.Enabled);
    }

    [Fact]
    public void PreparingDisabledOnlyHidesTheButton()
    {
        using var f = new RewindFixture();
        f.Button.GameObject.SetActive(true);
        var task = f.OnMainThread(() => f.Game.PrepareRewindButtonAsync(false));
        Assert.True(task.IsCompleted);
        Assert.False(f.Button.GameObject.ActiveSelf);
        Assert.True(f.Details.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheFreeRewindNeedsNoAdAndIsTakenForThePeriod()
    {
        using var f = new RewindFixture(freeRewind: true);
        f.Die();
        f.ClickRewind(maxFrames: 1);
        Assert.Equal(RewindControl.State.Shown, f.Control.CurrentState);
        Assert.Same(f.Control, f.Screens.ActiveScreen);
        Assert.Equal(2, f.Game.RewindsAvailable);
        Assert.False(UserStats.HasFreeRewindAvailable());
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("ads: ad", StringComparison.Ordinal));
        Assert.Contains("rewinding game ...", f.Lines);
        Assert.True(f.Hold.ActiveSelf);
    }

    /// <summary>
    /// A rewarded ad skipped after its five seconds: with the fallback clip it plays the clip and the rewind is
    /// paid; without one the "Skipped" message shows as a subtitle and the rewind goes on all the same.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewindPaidByASkippedAd(bool clip)
    {
        using var f = new RewindFixture(HouseAdsMode.Fill, freeRewind: false, clip: clip);
        f.Die();
        Assert.True(f.Button.GameObject.ActiveSelf);

        f.OnMainThread(() =>
        {
            f.Game.RewindGame();
            return Task.CompletedTask;
        });
        Assert.True(f.Host.RunUntil(() => f.House.Showing is { CanSkip: true }, 300));
        // a second click while the ad runs pays nothing more
        f.OnMainThread(() =>
        {
            f.Game.RewindGame();
            return Task.CompletedTask;
        });
        f.House.Showing!.Skip();
        Assert.True(f.Host.RunUntil(() => f.Control.CurrentState == RewindControl.State.Shown, 300));

        Assert.Contains("ads: ad Rewarded_Android show complete (Skipped)", f.Lines);
        Assert.Contains("rewinding game ...", f.Lines);
        Assert.Equal(2, f.Game.RewindsAvailable);
        Assert.Same(f.Control, f.Screens.ActiveScreen);
        var subtitles = EngineObject.FindObjectsOfType<UITag>().Where(t => t.tagType == UITagEnum.None && t.GameObject.Name.StartsWith("subtitle", StringComparison.Ordinal));
        Assert.Equal(!clip, subtitles.Any(t => t.FindGraphicsComponent<Text>()!.Value == "Skipped"));
    }

    [Theory]
    [InlineData(Hold.Return)]
    [InlineData(Hold.Space)]
    [InlineData(Hold.JoystickButton0)]
    [InlineData(Hold.Pointer)]
    public void HoldingRewindsAndLettingGoRevives(Hold how)
    {
        using var f = new RewindFixture();
        var snake = f.Level.Snake;
        f.Die();
        var deadHead = snake.HeadPosition;
        f.ClickRewind();
        Assert.False(f.Glitch!.Enabled);

        Press(f, how, true);
        f.Host.Step(31); // one frame to notice the hold, then 30 frames (1 s) of rewinding
        Assert.Equal(RewindControl.State.Rewinding, f.Control.CurrentState);
        Assert.True(f.Glitch.Enabled);
        Assert.True(snake.IsDead);
        // 1 unit per second of real time, back along the path (straight south here)
        Assert.Equal(1f, Vector3.Distance(deadHead, snake.HeadPosition), 1);
        Assert.True(snake.HeadPosition.Z < deadHead.Z);

        Press(f, how, false);
        f.Host.Step();
        Assert.Equal(RewindControl.State.Hidden, f.Control.CurrentState);
        Assert.False(f.Control.Enabled);
        Assert.False(f.Glitch.Enabled);
        Assert.False(f.Hold.ActiveSelf);
        Assert.False(snake.IsDead);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, f.Game.RewindsCount);
        Assert.Equal(2, f.Game.RewindsAvailable);
        Assert.NotSame(f.Control, f.Screens.ActiveScreen);

        // the revived snake crawls on from where the rewind left it
        var revived = snake.HeadPosition;
        f.Host.Step(15);
        Assert.True(snake.HeadPosition.Z > revived.Z);
    }

    /// <summary>
    /// A release after one frame of rewinding still ends the rewind and revives the snake, but not inside what
    /// killed it: the head goes back the rest of a second and a half of its crawl at once.
    /// </summary>
    [Fact]
    public void AReleaseAfterOneFrameRevivesTheSnakeTheMinimumBackAlongItsPath()
    {
        using var f = new RewindFixture();
        var snake = f.Level.Snake;
        f.Die();
        var deadHead = snake.HeadPosition;
        f.ClickRewind();
        Press(f, Hold.Space, true);
        f.Host.Step();
        Assert.Equal(RewindControl.State.Rewinding, f.Control.CurrentState);
        Press(f, Hold.Space, false);
        f.Host.Step();
        Assert.False(snake.IsDead);
        Assert.Equal(RewindControl.State.Hidden, f.Control.CurrentState);
        // the path is straight here
        Assert.Equal(snake.SnakeSpeed * RewindControl.MinimumRewindSeconds, Vector3.Distance(deadHead, snake.HeadPosition), 2);
    }

    [Fact]
    public void ABodyShorterThanTheMinimumGoesBackToAStub()
    {
        using var f = new RewindFixture();
        var snake = f.Level.Snake;
        // 0.6 long, as early in a round: the whole body but the stub a reset lays is crawled back
        snake.SnakeLength = 0.6;
        f.Host.Step(60);
        f.Die();
        var deadHead = snake.HeadPosition;
        var tail = snake.TailPosition;
        f.ClickRewind();
        Press(f, Hold.Space, true);
        f.Host.Step();
        Press(f, Hold.Space, false);
        f.Host.Step();
        Assert.False(snake.IsDead);
        Assert.Equal(0.6 - SnakeScript.MinBodyLength, Vector3.Distance(deadHead, snake.HeadPosition), 1);
        Assert.InRange(Vector3.Distance(tail, snake.HeadPosition), 0f, 0.1f);
    }

    [Fact]
    public void WithoutAGlitchTheRewindWorksAndSaysSo()
    {
        using var f = new RewindFixture(glitch: false);
        f.Die();
        f.ClickRewind();
        Press(f, Hold.Return, true);
        f.Host.Step(5);
        Press(f, Hold.Return, false);
        f.Host.Step();
        Assert.False(f.Level.Snake.IsDead);
        Assert.False(f.Control.IsGlitchEnabled);
        Assert.Contains(f.Host.Log!.Errors, e => e.Contains(RewindControl.NoGlitchMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void NoRewindWithoutRewindsLeftOrForALiveSnake()
    {
        using var f = new RewindFixture();
        // the hold button's click after a rewind reaches a living snake: nothing more is paid
        f.OnMainThread(() => f.Game.RewindGameAsync());
        f.Host.Step();
        Assert.Equal(RewindControl.State.Hidden, f.Control.CurrentState);

        f.Die();
        f.SetRewindsAvailable(0);
        f.OnMainThread(() => f.Game.RewindGameAsync());
        f.Host.Step();
        Assert.Equal(RewindControl.State.Hidden, f.Control.CurrentState);
        Assert.DoesNotContain("rewinding game ...", f.Lines);
    }

    [Fact]
    public void TheCountText()
    {
        using var f = new RewindFixture();
        Assert.Equal("\u2715 3", f.Game.GetRewindsCountString());
    }
}
