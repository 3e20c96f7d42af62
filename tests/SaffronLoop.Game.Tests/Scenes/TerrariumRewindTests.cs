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
}
