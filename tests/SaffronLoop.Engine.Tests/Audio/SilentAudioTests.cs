/*
 * Checks the state an AudioSource keeps while a HeadlessHost steps frames of a set length, so the
 * expected clip position is the number of frames times the frame length. A test opens its host
 * first, then builds silent clips with Clip and a speaker with Source, starts playback and steps.
 * Summed steps of 0.1f are not exact, so positions are compared to three decimals. PlaysInUpdate
 * starts a clip from inside a frame, and Trace records which starts the engine reports.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Audio;

public class SilentAudioTests
{
    /// <summary>
    /// The sample count is seconds times frequency, cut to a whole number, on one channel: 0.25 s
    /// at 1000 Hz gives 250 samples. The low default rate keeps the arrays small.
    /// </summary>
    private static AudioClip Clip(float seconds, int frequency = 1000) =>
        AudioClip.Create("tone", new float[(int)(seconds * frequency)], 1, frequency);

    /// <summary>
    /// The object is active, so the component wakes inside AddComponent, before Clip is set.
    /// Play-on-awake then has no clip to start, and a test must call Play itself.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Nine frames reach 0.9 s of a 1 s clip. The next two go to 1.1 s, one frame past the end, so
    /// rounding in the sum cannot decide the result. A clip that ends by itself also puts Time back
    /// to 0.
    /// </summary>
    [Fact]
    public void NonLoopingClipStopsWhenItsLengthHasPlayed()
    {
        using var host = new HeadlessHost(0.1f);
        var source = Source(Clip(1f));
        source.Play();
        host.Step(9);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.9f, source.Time, 3);
        host.Step(2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// Four frames make 0.4 s; less one full pass of 0.25 s that leaves 0.15 s. The remainder has
    /// to be carried over, as a restart from 0 at the wrap would give another position.
    /// </summary>
    [Fact]
    public void LoopingClipWrapsAndKeepsPlaying()
    {
        using var host = new HeadlessHost(0.1f);
        var source = Source(Clip(0.25f));
        source.Loop = true;
        source.Play();
        host.Step(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.15f, source.Time, 3);
    }

    /// <summary>
    /// Each frame moves the clip by 0.1 s times the pitch. At pitch 2 six frames cover 1.2 s of the
    /// 1 s clip, and at 0.5 fifteen frames cover 0.75 s.
    /// </summary>
    [Theory]
    [InlineData(2f, 6, false)]  // twice as fast: 1 s clip over in 0.5 s
    [InlineData(0.5f, 15, true)] // half speed: still playing after 1.4 s
    public void PitchScalesThePlaybackClock(float pitch, int frames, bool stillPlaying)
    {
        using var host = new HeadlessHost(0.1f);
        var source = Source(Clip(1f));
        source.Pitch = pitch;
        source.Play();
        host.Step(frames);
        Assert.Equal(stillPlaying, source.IsPlaying);
    }

    [Fact]
    public void PauseKeepsThePositionAndTimeScaleDoesNotStopSound()
    {
        using var host = new HeadlessHost(0.1f);
        var source = Source(Clip(1f));
        source.Play();
        host.Step(4);
        source.Pause();
        Assert.False(source.IsPlaying);
        // Twenty frames are twice the clip's length, so a clock that ran on during the pause could
        // not still show 0.4 s.
        host.Step(20);
        Assert.Equal(0.4f, source.Time, 3);
        source.UnPause();
        SaffronLoop.Engine.Time.TimeScale = 0; // the game's pause does not freeze sound
        // Three frames with the time scale at 0 still add 0.3 s to the held 0.4 s, which shows
        // that playback counts unscaled time.
        host.Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.7f, source.Time, 3);
        source.Stop();
        Assert.Equal((false, 0f), (source.IsPlaying, source.Time));
        source.UnPause(); // nothing to resume after a stop
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The shots start one frame apart and last 0.3 s each. After two frames they stand at 0.2 s
    /// and 0.1 s, so both count; three more frames take them to 0.5 s and 0.4 s, past their ends.
    /// The music on the same source plays through it all.
    /// </summary>
    [Fact]
    public void OneShotsOverlapAndLeaveTheClipAlone()
    {
        using var host = new HeadlessHost(0.1f);
        var music = Clip(5f);
        var source = Source(music);
        source.Play();
        source.PlayOneShot(Clip(0.3f));
        host.Step();
        source.PlayOneShot(Clip(0.3f), 0.5f);
        host.Step();
        Assert.Equal(2, source.OneShotCount);
        host.Step(3);
        Assert.Equal(0, source.OneShotCount);
        Assert.Same(music, source.Clip);
        Assert.True(source.IsPlaying);
    }

    // a menu's stars ring one after the other, each over the ones before: a burst of one-shots on a new source finds
    // its room made
    [Fact]
    public void ABurstOfOverlappingOneShotsAllocatesNothing()
    {
        using var host = new HeadlessHost(0.1f);
        var bell = Clip(2f);
        AudioSource? source = null;
        long bytes = Diagnostics.AllocationMeter.SteadyBytes(
            () =>
            {
                for (int i = 0; i < 8; i++)
                    source!.PlayOneShot(bell);
            },
            beforeEachPass: () =>
            {
                if (source is not null)
                    EngineObject.Destroy(source.GameObject);
                host.Step();
                source = Source();
            });
        Assert.Equal(8, source!.OneShotCount);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The source is looked up by type, as the test makes no other. Seven frames in all make 0.7 s,
    /// beyond the 0.5 s clip, with room for the deferred destroy at the end of a frame.
    /// </summary>
    [Fact]
    public void PlayClipAtPointRemovesItsObjectWhenDone()
    {
        using var host = new HeadlessHost(0.1f);
        AudioSource.PlayClipAtPoint(Clip(0.5f), new Vector3(1, 2, 3));
        host.Step();
        var s = EngineObject.FindObjectOfType<AudioSource>();
        Assert.NotNull(s);
        Assert.True(s.IsPlaying);
        Assert.Equal(new Vector3(1, 2, 3), s.Transform.Position);
        host.Step(6);
        Assert.Null(EngineObject.FindObjectOfType<AudioSource>());
    }

    /// <summary>
    /// Starts Target in the first frame only; a Play in every frame would keep interfering with the
    /// position under test.
    /// </summary>
    private sealed class PlaysInUpdate : Behaviour
    {
        public AudioSource? Target;

        protected internal override void Update()
        {
            if (Runtime.Current.Time.FrameCount == 1)
                Target!.Play();
        }
    }

    [Fact]
    public void ClipStartedDuringAFrameStartsCountingInTheNext()
    {
        using var host = new HeadlessHost(0.1f);
        // the caller updates before the source, so the source's own update in that frame sees the fresh start
        var caller = new GameObject("caller").AddComponent<PlaysInUpdate>();
        var source = Source(Clip(1f));
        caller.Target = source;
        host.Step();
        Assert.Equal((true, 0f), (source.IsPlaying, source.Time));
        // The starting frame counted nothing, so nine more reach 0.9 s and the tenth ends the
        // clip. Had the first frame counted, the clip would already be over here.
        host.Step(9);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwakeDisableAndClipSwapStopPlayback()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("speaker");
        // Keeping the object inactive lets the clip be set before the source wakes, so
        // play-on-awake has something to start on activation.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Enabled = true; // play-on-awake starts it again
        Assert.True(source.IsPlaying);
        // Setting another clip stops the one that plays and does not start the new one. With no
        // clip at all, Play does nothing and does not throw.
        source.Clip = Clip(2f);
        Assert.False(source.IsPlaying);
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ListenerVolumeAndSourceSettingsAreClamped()
    {
        using var host = new HeadlessHost();
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = 3f;
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = 0f;
        Assert.Equal(0f, AudioListener.Volume);
        var source = Source(Clip(1f));
        source.Volume = -1f;
        Assert.Equal(0f, source.Volume);
        // A position past the end is held at the clip's length, here 1 s.
        source.Time = 10f;
        Assert.Equal(1f, source.Time);
    }

    [Fact]
    public void ClipLengthAndStreamedData()
    {
        // Length counts samples per channel: 88200 values over 2 channels at 44100 Hz give 1 s.
        // Three values cannot be shared evenly between two channels, so that clip is refused.
        var stereo = AudioClip.Create("s", new float[44100 * 2], 2, 44100);
        Assert.Equal(1f, stereo.Length);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("bad", new float[3], 2, 44100));
        // The callback fills a buffer from sample position start, so each sample's value equals
        // its index and a read shows where it came from.
        var ramp = AudioClip.Create("r", 100, 1, 10, (buf, start) =>
        {
            for (int i = 0; i < buf.Length; i++)
                buf[i] = start + i;
        });
        Assert.True(ramp.IsStreaming);
        Assert.Equal(10f, ramp.Length);
        var data = new float[4];
        Assert.True(ramp.GetData(data, 98));
        Assert.Equal([98f, 99f, 0f, 0f], data); // past the end reads silence
        Assert.False(ramp.GetData(data, 101));
    }

    private sealed class Trace : IAudioTrace
    {
        public readonly List<(string Clip, bool OneShot, int Frame)> Heard = [];

        public void Started(AudioSource source, AudioClip clip, bool oneShot) => Heard.Add((clip.Name, oneShot, Time.FrameCount));
    }

    /// <summary>
    /// Of the calls below just three start a clip. A null one-shot, a resume after a pause and
    /// calls on a disabled source leave no entry. PlayClipAtPoint is reported as a normal start,
    /// not a one-shot, and in frame 2 because two steps have run by then.
    /// </summary>
    [Fact]
    public void TheRunsTraceHearsEveryClipStartedAndNothingThatDidNotStart()
    {
        using var host = new HeadlessHost(0.1f);
        var trace = new Trace();
        host.Runtime.SetSystem<IAudioTrace>(trace);
        var bell = AudioClip.Create("bell", new float[100], 1, 1000);
        var source = Source(Clip(1f));
        host.Step();
        source.Play();
        source.PlayOneShot(bell);
        source.PlayOneShot(null);
        source.Pause();
        source.UnPause();
        host.Step();
        AudioSource.PlayClipAtPoint(bell, Vector3.Zero);
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(bell);
        Assert.Equal([("tone", false, 1), ("bell", true, 1), ("bell", false, 2)], trace.Heard);
    }
}
