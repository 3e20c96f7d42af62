using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Effects;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>The level's rewind and ads, as the scene sets them up.</summary>
public class TerrariumRewindTests
{
    [Fact]
    public void TheLevelHasTheRewindAndTheAds()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        host.Step(2);

        var game = EngineObject.FindObjectOfType<Game>()!;
        var rewards = game.GetComponent<RewardController>()!;
        Assert.NotNull(rewards.DefaultAdVideo);
        var control = game.GetComponent<RewindControl>()!;
        Assert.False(control.Enabled);
        Assert.Equal(RewindControl.State.Hidden, control.CurrentState);
        Assert.NotNull(control.RewindAudio);
        Assert.NotNull(control.RewindButton!.GetComponent<PressedHandler>());
        Assert.NotNull(control.RewindButton.GetComponent<PulseAnimationScript>());
        Assert.False(control.RewindButton.ActiveSelf);

        // the glitch and the fallback clip's player wait, switched off, on the main camera
        var camera = Camera.Main!;
        Assert.False(camera.GetComponent<AnalogGlitch>()!.Enabled);
        var player = camera.GetComponent<VideoPlayer>()!;
        Assert.False(player.Enabled);
        Assert.True(player.PlayOnAwake);

        // one rewind button and one count, hidden until a death
        var button = Utils.FindTag(UITagEnum.RewindButton);
        Assert.False(button.GameObject.ActiveSelf);
        Assert.NotNull(button.GetComponent<Button>());
        Assert.False(Utils.FindTag(UITagEnum.RewindDetailsText).GameObject.ActiveSelf);
        // a run with no SDK of its own gets the house ads
        Assert.IsType<HouseAdsProvider>(Advertisement.Sdk);
    }

    /// <summary>A steering key pressed just as the snake dies is not taken for the rewind button's; a moment later it is.</summary>
    [Fact]
    public void LeftPressedAtTheDeathTakesNoRewind()
    {
        using var host = new HeadlessHost(1f / 30f);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        host.Step(2);
        var game = EngineObject.FindObjectOfType<Game>()!;
        game.Snake!.SnakeLength = 5;
        host.Step(150);
        game.Snake.Kill();
        var button = Utils.FindTag(UITagEnum.RewindButton);
        Assert.True(host.RunUntil(() => button.GameObject.ActiveInHierarchy, 30));
        host.Runtime.Input.PressKey(KeyCode.LeftArrow);
        host.Step(3);
        host.Runtime.Input.ReleaseKey(KeyCode.LeftArrow);
        host.Step(30);
        Assert.Equal(RewindControl.State.Hidden, game.RewindControl!.CurrentState);
        Assert.Equal(3, game.RewindsAvailable);
        Assert.IsType<GameMenuScript.EndGameMenu>(MenuScreenManager.Instance.ActiveScreen);

        host.Runtime.Input.PressKey(KeyCode.LeftArrow);
        host.Step();
        host.Runtime.Input.ReleaseKey(KeyCode.LeftArrow);
        Assert.True(host.RunUntil(() => game.RewindControl.CurrentState == RewindControl.State.Shown, 30));
    }

    /// <summary>
    /// A whole rewind in the level: a death opens the end-of-game menu with the rewind button (free the first time,
    /// after a house ad the second), pressing it by key opens the hold button, holding Return crawls the snake back and
    /// letting go revives it with the game running.
    /// </summary>
    [Fact]
    public void DeathRewindAndReviveInTheLevel()
    {
        using var host = new HeadlessHost(1f / 30f);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        host.Step(2);
        var game = EngineObject.FindObjectOfType<Game>()!;
        var snake = game.Snake!;
        snake.SnakeLength = 8;
        // crawl until it is long enough to go back a good way (or until it runs into something itself)
        Assert.True(host.RunUntil(() => snake.ActualSnakeLength > 5 || snake.IsDead, 900));
        var control = game.RewindControl!;
        var button = Utils.FindTag(UITagEnum.RewindButton);
        var details = Utils.FindTag(UITagEnum.RewindDetailsText);

        for (int death = 1; death <= 2; death++)
        {
            snake.Kill();
            // the first death's rewind is free: the button at once; the second waits for a loaded ad
            Assert.True(host.RunUntil(() => button.GameObject.ActiveInHierarchy, 120), $"no rewind button after death {death}");
            Assert.Equal(death == 2, details.GameObject.ActiveInHierarchy);
            // keyboard and gamepad players press it with R, or left on the pad's d-pad, once it has come up with the box
            var key = death == 1 ? KeyCode.R : KeyCode.LeftArrow;
            host.Step((int)(TerrariumRewind.RewindKeysArmSeconds * 30) + 1);
            host.Runtime.Input.SetKey(key, true);
            host.Step();
            host.Runtime.Input.SetKey(key, false);
            if (death == 2)
            {
                var house = (HouseAdsProvider)Advertisement.Sdk!;
                Assert.True(host.RunUntil(() => house.Showing is not null, 120));
                Assert.True(host.RunUntil(() => house.Showing is null, (int)(HouseAdView.RewardedLength * 30) + 60));
            }
            Assert.True(host.RunUntil(() => control.CurrentState == RewindControl.State.Shown, 120));
            Assert.True(control.RewindButton!.ActiveInHierarchy);

            var head = snake.HeadPosition;
            host.Runtime.Input.SetKey(KeyCode.Return, true);
            host.Step(16);
            Assert.Equal(RewindControl.State.Rewinding, control.CurrentState);
            Assert.True(Camera.Main!.GetComponent<AnalogGlitch>()!.Enabled);
            Assert.InRange(System.Numerics.Vector3.Distance(head, snake.HeadPosition), 0.3f, 0.6f);
            host.Runtime.Input.SetKey(KeyCode.Return, false);
            host.Step();

            Assert.False(snake.IsDead);
            Assert.Equal(death, game.RewindsCount);
            Assert.Equal(3 - death, game.RewindsAvailable);
            Assert.False(Camera.Main!.GetComponent<AnalogGlitch>()!.Enabled);
            Assert.False(control.RewindButton.ActiveInHierarchy);
            Assert.Equal(1f, Time.TimeScale);
            Assert.False(game.GameMenu!.endGameMenuObject!.ActiveInHierarchy);
            host.Step(10);
        }
        Assert.Empty(host.Log!.Exceptions);
    }
}
