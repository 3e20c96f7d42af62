/*
 * Drives a RewardController through AdsFixture, mostly over the house ads, and over ScriptedAds
 * where the moment or absence of an answer matters. A test begins an operation with Start and then
 * carries it on by stepping frames, either itself or through SkipHouseAd and Finish, the latter
 * returning the result. The outcome is judged by that result, the screen stack, the frames of
 * fallback video and the logged lines. Two further tests look at the fallback picture and at the
 * settings handed to the SDK.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Ads;
using static SaffronLoop.Game.Ads.RewardController;

namespace SaffronLoop.Game.Tests.Ads;

public class RewardControllerTests
{
    /// <summary>
    /// Only Skip makes a test act. ToTheEnd and Nothing both just let the frames run; Nothing marks
    /// the rows in which no house ad gets to play.
    /// </summary>
    public enum Watch
    {
        ToTheEnd,
        Skip,
        Nothing,
    }

    /// <summary>
    /// Every path of a shown ad through the house ads: what the network does, whether the fallback is allowed and
    /// there, and what the caller gets. The fallback plays only for a failed (or skipped) ad that allows it.
    /// </summary>
    [Theory]
    // mode, rewarded, allow fallback, clip, how it is watched → success, message, fallback video played
    [InlineData(HouseAdsMode.Fill, true, true, true, Watch.ToTheEnd, true, null, false)]
    [InlineData(HouseAdsMode.Fill, true, true, true, Watch.Skip, true, null, true)]
    [InlineData(HouseAdsMode.Fill, true, true, false, Watch.Skip, false, "Skipped", false)]
    [InlineData(HouseAdsMode.Fill, false, false, true, Watch.ToTheEnd, true, null, false)]
    [InlineData(HouseAdsMode.Fill, false, false, true, Watch.Skip, false, "Skipped", false)]
    [InlineData(HouseAdsMode.NoFill, true, true, true, Watch.Nothing, true, null, true)]
    [InlineData(HouseAdsMode.NoFill, false, false, true, Watch.Nothing, false, "NoFill: no house ad to fill Interstitial_Android", false)]
    [InlineData(HouseAdsMode.Offline, true, true, true, Watch.Nothing, true, null, true)]
    [InlineData(HouseAdsMode.Offline, true, false, true, Watch.Nothing, false, "initialization failed", false)]
    [InlineData(HouseAdsMode.FailShow, true, true, true, Watch.Nothing, true, null, true)]
    [InlineData(HouseAdsMode.FailShow, false, false, true, Watch.Nothing, false, "VideoPlayerError: the house ad could not be played", false)]
    public void ShowRewardAnswersForEveryPath(HouseAdsMode mode, bool rewarded, bool allowDefault, bool clip, Watch watch,
        bool success, string? message, bool fallbackPlayed)
    {
        using var f = new AdsFixture(new HouseAdsProvider(mode), withClip: clip);
        string unit = rewarded ? AdUnitId_Rewarded : AdUnitId_Interstitial;
        // Start puts the engine's synchronization context in place for the call, so the awaits
        // inside resume on the main thread as frames are stepped. The part before the first wait
        // has already run when Start returns, which is why the root screen is hidden without a
        // step.
        var task = f.Start(() => f.Rewards.ShowReward(unit, allowDefault));

        // while the ad runs, an empty screen is on top: the menus below hear no key
        Assert.Equal(1, f.Root.Hides);
        f.Host.Runtime.Input.PressKey(KeyCode.Return);
        f.Host.Step();
        f.Host.Runtime.Input.ReleaseKey(KeyCode.Return);
        Assert.Equal(0, f.Root.Keys);

        if (watch == Watch.Skip)
            f.SkipHouseAd();
        var result = f.Finish(task);

        Assert.Equal(new OperationResult(unit, success, message), result);
        // Video frames are counted only inside Finish, so a test that steps past the fallback by
        // itself would miss them.
        Assert.Equal(fallbackPlayed, f.VideoFrames > 0);
        // The tolerance of 0.2 s is six frames at the fixture's 1/30 s.
        if (fallbackPlayed)
        {
            // the whole clip ran, and the player is off again
            Assert.InRange(f.VideoFrames * f.Host.FrameTime, DefaultAdVideo.Length - 0.2, DefaultAdVideo.Length + 0.2);
            Assert.False(f.Player.Enabled);
        }
        // the empty screen is gone and the menu below is back on top
        Assert.Same(f.Root, f.Screens.ActiveScreen);
        // Shown once when it became the root screen, and once more when the empty screen above it
        // went.
        Assert.Equal(2, f.Root.Shows);
        Assert.Null(f.House!.Showing);
    }

    [Theory]
    [InlineData(HouseAdsMode.Fill, Watch.ToTheEnd, new[] { "initialization complete", "ad {0} loaded", "ad {0} show start", "ad {0} show complete (Completed)" })]
    [InlineData(HouseAdsMode.Fill, Watch.Skip, new[] { "initialization complete", "ad {0} loaded", "ad {0} show start", "ad {0} show complete (Skipped)" })]
    [InlineData(HouseAdsMode.NoFill, Watch.Nothing, new[] { "initialization complete", "ad {0} load failed" })]
    [InlineData(HouseAdsMode.Offline, Watch.Nothing, new[] { "initialization failed (NoConnection): the ad network cannot be reached" })]
    [InlineData(HouseAdsMode.FailShow, Watch.Nothing, new[] { "initialization complete", "ad {0} loaded", "ad {0} show fail" })]
    public void EveryReportIsLogged(HouseAdsMode mode, Watch watch, string[] expected)
    {
        using var f = new AdsFixture(new HouseAdsProvider(mode), withClip: false);
        var task = f.Start(() => f.Rewards.ShowReward(AdUnitId_Rewarded, false));
        if (watch == Watch.Skip)
            f.SkipHouseAd();
        f.Finish(task);
        // The lists must match in order and length, so an extra or repeated report fails the test
        // too. {0} in the expected text becomes the ad unit.
        Assert.Equal([.. expected.Select(e => "ads: " + string.Format(e, AdUnitId_Rewarded))], f.AdLines);
    }

    [Fact]
    public void HouseAdCountsDownAndMaySkipOnlyAfterFiveSeconds()
    {
        using var f = new AdsFixture(new HouseAdsProvider(), withClip: false);
        var task = f.Start(() => f.Rewards.ShowReward(AdUnitId_Rewarded, false));
        Assert.True(f.Host.RunUntil(() => f.House!.Showing is not null, 100));
        var view = f.House!.Showing!;
        f.Host.Step();
        Assert.True(view.IsRewarded);
        Assert.Equal("Reward in 12 s", view.CountdownText);
        Assert.Equal("Skip in 5", view.SkipText);

        // Escape and the skip button do nothing before the five seconds are up
        f.Host.Step((int)(3.1f / f.Host.FrameTime));
        Assert.Equal("Skip in 2", view.SkipText);
        view.Skip();
        f.Host.Runtime.Input.PressKey(KeyCode.Escape);
        f.Host.Step();
        f.Host.Runtime.Input.ReleaseKey(KeyCode.Escape);
        Assert.False(task.IsCompleted);
        Assert.Same(view, f.House.Showing);

        f.Host.Step((int)(2.1f / f.Host.FrameTime));
        Assert.Equal("Skip \u2715", view.SkipText);
        // A click is reported but does not end the ad; the skip after it does, and with no
        // fallback allowed the caller gets "Skipped".
        view.Click();
        view.Skip();
        Assert.Equal(OperationResult.Fail(AdUnitId_Rewarded, "Skipped"), f.Finish(task));
        Assert.Contains("ads: ad " + AdUnitId_Rewarded + " show click", f.AdLines);
    }

    [Fact]
    public void AnInitialisedSdkIsNotWaitedForAndUnknownCountsAsWatched()
    {
        // This SDK answers inside Load and Show themselves, so the callback arrives before the
        // call has returned. The controller must cope with an answer that is there before it
        // starts to wait.
        var sdk = new ScriptedAds { IsInitialized = true, FillLoads = true, ShowAnswer = AdsShowCompletionState.Unknown };
        using var f = new AdsFixture(sdk);
        Assert.Equal(0, sdk.Initializations);
        var load = f.Start(() => f.Rewards.LoadReward(AdUnitId_Rewarded));
        Assert.Equal(OperationResult.Ok(AdUnitId_Rewarded), f.Finish(load, 0.2f));

        var show = f.Start(() => f.Rewards.ShowReward(AdUnitId_Rewarded, true));
        Assert.Equal(OperationResult.Ok(AdUnitId_Rewarded), f.Finish(show, 0.2f));
        // The fallback was allowed and a clip was present, yet no video ran: Unknown is treated as
        // watched, not as a failure.
        Assert.Equal(0, f.VideoFrames);
    }

    /// <summary>A network that never answers: each wait gives up after 30 seconds and the empty screen goes.</summary>
    [Theory]
    [InlineData("init", false, "initialization failed")]
    [InlineData("load", false, TimeoutMessage)]
    [InlineData("show", false, TimeoutMessage)]
    [InlineData("show", true, null)]
    public void ACallbackThatNeverComesFailsAfterThirtySeconds(string silent, bool allowDefault, string? message)
    {
        // Each value of silent lets the steps before it succeed: "init" never becomes initialized,
        // "load" is initialized but gets no load answer, and "show" loads at once but gets no show
        // answer.
        var sdk = new ScriptedAds
        {
            IsInitialized = silent != "init",
            FillLoads = silent == "show",
            ShowAnswer = null,
        };
        using var f = new AdsFixture(sdk);
        var task = f.Start(() => f.Rewards.ShowReward(AdUnitId_Rewarded, allowDefault));

        // 29 s is just short of the limit, so the operation must still be waiting with the empty
        // screen on top.
        f.Host.Step((int)(29f / f.Host.FrameTime));
        Assert.False(task.IsCompleted);
        Assert.NotSame(f.Root, f.Screens.ActiveScreen);

        // Ten more seconds cover the last second of the wait and, in the row that allows it, the
        // whole fallback clip, which is at most 8 s long.
        var result = f.Finish(task, 10f);
        Assert.Equal(message is null, result.Success);
        Assert.Equal(message, result.Message);
        Assert.Same(f.Root, f.Screens.ActiveScreen);

        // an answer that comes after all is ignored
        sdk.ShowListener?.OnShowComplete(AdUnitId_Rewarded, AdsShowCompletionState.Completed);
        // In rows that gave up earlier, Load or Show was not reached and no listener was recorded,
        // hence the null checks.
        sdk.LoadListener?.OnAdLoaded(AdUnitId_Rewarded);
        f.Host.Step();
    }

    [Fact]
    public void TheFallbackVideoIsAFewSecondsOfAMovingPicture()
    {
        var clip = DefaultAdVideo.Create();
        Assert.InRange(clip.Length, 2, 8);
        // Four bytes a pixel, of which the colour checks use the first three.
        var a = new byte[DefaultAdVideo.Width * DefaultAdVideo.Height * 4];
        var b = new byte[a.Length];
        DefaultAdVideo.Paint(a, 1.0);
        DefaultAdVideo.Paint(b, 1.5);
        // a picture (many colours), and a different one half a second later
        Assert.True(a.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 50);
        // This counts bytes, not pixels: 1001 differing bytes could come from as few as 251
        // pixels.
        Assert.True(a.Zip(b).Count(p => p.First != p.Second) > 1000);
        // black at the very start (it fades in)
        DefaultAdVideo.Paint(a, 0);
        Assert.All(a.Chunk(4), p => Assert.True(p[0] == 0 && p[1] == 0 && p[2] == 0));
    }

    [Fact]
    public void SettingsGiveTheGameIdAndTestMode()
    {
        using var host = new HeadlessHost();
        // The settings must be written before the fixture is built: no frame is stepped
        // afterwards, so the values reach the SDK while the fixture is being constructed.
        host.Settings.SetString(GameIdKey, "house-42");
        host.Settings.SetInt(TestModeKey, 1);
        var house = new HouseAdsProvider();
        using var f = new AdsFixture(house, host: host);
        Assert.Equal("house-42", house.GameId);
        Assert.True(house.TestMode);
    }
}
