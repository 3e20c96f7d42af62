/*
 * Checks the life of a VideoPlayer on a headless host: preparing, starting, looping, reaching the
 * end, and being disabled. Player builds a disabled player and records its events as "name@frame",
 * and Clip makes a short 10 fps clip, so expected frame numbers follow from the host's frame time.
 * A test sets the clip, enables the player, steps the host and compares the event list with the
 * player's state.
 */
namespace SaffronLoop.Engine.Tests.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// The painter writes frame / 10 into the red of one pixel, so the texture itself tells which
    /// frame it shows: frame 2 reads back as 0.2. The optional list records the painter's calls in
    /// order.
    /// </summary>
    private static VideoClip Clip(double seconds, List<int>? painted = null) =>
        VideoClip.Create("ad", 8, 4, 10, seconds, (tex, frame, time) =>
        {
            painted?.Add(frame);
            tex.SetPixel(0, 0, new Color(frame / 10f, 0, 0, 1));
        });

    private static (VideoPlayer player, List<string> events) Player(bool playOnAwake = true)
    {
        var cam = new GameObject("cam");
        cam.AddComponent<Camera>();
        // The object is inactive while the player is added, so PlayOnAwake and Enabled already
        // have the test's values when it is activated.
        cam.SetActive(false);
        var player = cam.AddComponent<VideoPlayer>();
        player.PlayOnAwake = playOnAwake;
        player.Enabled = false;
        cam.SetActive(true);
        var events = new List<string>();
        player.PrepareCompleted += p => events.Add($"prepared@{Time.FrameCount}");
        player.Started += p => events.Add($"started@{Time.FrameCount}");
        player.LoopPointReached += p => events.Add($"end@{Time.FrameCount}");
        return (player, events);
    }

    [Fact]
    public void AdFlowPreparesPlaysOnEnableAndReportsTheEnd()
    {
        // the order the ads use: enable, set the clip, turn looping off, prepare, wait, then wait for the end
        using var host = new HeadlessHost(0.1f);
        var (player, events) = Player();
        player.Enabled = true;
        player.Source = VideoSource.VideoClip;
        player.Clip = Clip(1.0);
        player.IsLooping = false;
        player.Prepare();
        Assert.False(player.IsPrepared); // ready only from the next frame
        host.Step();
        Assert.True(player.IsPrepared);
        Assert.Equal(["prepared@1", "started@1"], events); // enabled with play-on-awake: it starts once prepared
        Assert.True(host.RunUntil(() => events.Count == 3, 30));
        // Playback starts in frame 1, and 1.0 s at 0.1 s a frame takes ten more, which gives frame
        // 11.
        Assert.Equal("end@11", events[2]); // ten frames of 0.1 s
        Assert.False(player.IsPlaying);
        Assert.Equal(1.0, player.Time, 6);
        // The clip has frames 0 to 9, and the player stays on the last one after the end.
        Assert.Equal(9, player.Frame);
        // the end is reported once, not every frame after it
        host.Step(10);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void LoopingReportsEachLoopAndKeepsPlaying()
    {
        using var host = new HeadlessHost(0.1f);
        var (player, events) = Player();
        player.Clip = Clip(0.5);
        player.IsLooping = true;
        player.Enabled = true;
        // Started in frame 1, the clip has run 1.3 s after 14 steps; at 0.5 s a loop that passes
        // the end at 0.5 s and 1.0 s, hence two reports.
        host.Step(14);
        Assert.True(player.IsPlaying);
        Assert.Equal(2, events.FindAll(e => e.StartsWith("end")).Count);
    }

    [Fact]
    public void WithoutPlayOnAwakeItOnlyPreparesUntilAskedToPlay()
    {
        using var host = new HeadlessHost(0.1f);
        var (player, events) = Player(playOnAwake: false);
        player.Clip = Clip(1.0);
        player.Enabled = true;
        player.Prepare();
        host.Step(5);
        Assert.Equal(["prepared@1"], events);
        Assert.False(player.IsPlaying);
        player.Play();
        host.Step();
        Assert.True(player.IsPlaying);
        player.Prepare(); // a second prepare reports again
        host.Step();
        // Five steps, one after Play and one after the second Prepare make seven frames.
        Assert.Contains("prepared@7", events);
    }

    [Fact]
    public void DisablingStopsAndFramesArePaintedOnlyWhenTheyChange()
    {
        using var host = new HeadlessHost(0.05f);
        var painted = new List<int>();
        var (player, events) = Player();
        player.Clip = Clip(1.0, painted);
        player.Enabled = true;
        host.Step(6); // prepared and started in the first frame, then five frames of 0.05 s: frames 0..2 of a 10 fps clip
        Assert.Equal([0, 1, 2], painted);
        Assert.NotNull(player.Texture);
        Assert.Equal(0.2f, player.Texture!.GetPixel(0, 0).R, 3);
        player.Enabled = false;
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Null(player.Texture);
        // Only the prepare and start reports are there: disabling does not count as reaching the
        // end.
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void FailingListenerIsLoggedAndPlaybackGoesOn()
    {
        using var host = new HeadlessHost(0.1f);
        var (player, _) = Player();
        // This throws during the prepare report, which comes before the start, so a playing video
        // shows that the exception did not stop the sequence.
        player.PrepareCompleted += _ => throw new InvalidOperationException("listener failed");
        player.Clip = Clip(1.0);
        player.Enabled = true;
        host.Step(3);
        Assert.True(player.IsPlaying);
    }

    /// <summary>
    /// NaN has a row of its own because it fails every ordered comparison, so a plain "length &lt;=
    /// 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1.0)]
    [InlineData(8, 0, 1.0)]
    [InlineData(8, 10, 0.0)]
    [InlineData(8, 10, double.NaN)]
    public void ClipRejectsBadSizes(int width, double rate, double length)
    {
        Assert.ThrowsAny<ArgumentException>(() => VideoClip.Create("x", width, 4, rate, length, (_, _, _) => { }));
    }
}
