/*
 * Tests the sound and music components on a headless host with frames of 0.1 s, reading the state
 * of the audio sources instead of any output. Controller and Music build components on new
 * objects, after the test has created its host. One-shot sounds are judged by OneShotCount, music
 * by the source's clip, time and volume. Two tests hand one settings store to two hosts in turn,
 * to show what carries over between runs. The music handlers are mostly called directly; the last
 * test lets a real game raise the events.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Tests.Gameplay;

namespace SaffronLoop.Game.Tests.Audio;

public class AudioTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// A silent clip with one sample per millisecond: 0.3 s gives 300 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(1000 * seconds)], 1, 1000);

    private static AudioController Controller(out AudioSource source)
    {
        var go = new GameObject("game");
        source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var controller = go.AddComponent<AudioController>();
        controller.audioSource = source;
        return controller;
    }

    /// <summary>
    /// Source and clips are assigned before the test's first step, so the script finds them when it
    /// starts running. Called without arguments, this gives a script with no clips.
    /// </summary>
    private static GameMusicScript Music(params AudioClip[] clips)
    {
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var music = go.AddComponent<GameMusicScript>();
        music.musicSource = source;
        music.musicClips = clips;
        return music;
    }

    [Fact]
    public void MutedSoundPlaysNothingAndQueuesNothingAndTheMuteOutlivesTheScene()
    {
        // Made outside both hosts, so the stored mute survives the disposal of the first.
        var settings = new SettingsStore(null, new RecordingLog());
        using (var host = new HeadlessHost(Frame, settings: settings))
        {
            var controller = Controller(out var source);
            var bite = Clip("bite", 0.3f);
            host.Step();
            Assert.False(controller.IsMuted);

            controller.IsMuted = true;
            Assert.Equal(1, settings.GetInt("IsMuted"));
            Assert.Equal(0f, AudioListener.Volume);
            controller.PlayOnce(bite);
            Assert.Equal(0, source.OneShotCount);

            controller.IsMuted = false;
            Assert.Equal(0, settings.GetInt("IsMuted"));
            // Still zero after unmuting: the sound asked for while muted was dropped, not held
            // back.
            Assert.Equal(0, source.OneShotCount);
            controller.PlayOnce(bite);
            controller.PlayOnce(bite);
            Assert.Equal(2, source.OneShotCount);

            // A missing clip and a missing source are both ignored without an exception, so the
            // count stays at two.
            controller.PlayOnce(null);
            controller.audioSource = null;
            controller.PlayOnce(bite);
            Assert.Equal(2, source.OneShotCount);
            controller.IsMuted = true;
        }

        // the next run (or scene) starts silent because the setting says so
        using (var host = new HeadlessHost(Frame, settings: settings))
        {
            // A new host begins at full volume; it is the controller that reads the stored mute
            // and silences the listener.
            Assert.Equal(1f, AudioListener.Volume);
            var controller = Controller(out _);
            host.Step();
            Assert.True(controller.IsMuted);
            Assert.Equal(0f, AudioListener.Volume);
        }
    }

    [Fact]
    public void ClickPlaysTheClickClip()
    {
        using var host = new HeadlessHost(Frame);
        var controller = Controller(out var source);
        controller.clickClip = Clip("click", 0.1f);
        host.Step();
        controller.PlayClick();
        Assert.Equal(1, source.OneShotCount);
    }

    [Fact]
    public void SourceControllerMakesAQuietSourceOnce()
    {
        using var host = new HeadlessHost(Frame);
        var go = new GameObject("button");
        var player = go.AddComponent<AudioSourceController>();
        // The first read creates the source and later reads return the same one, so callers need
        // not add one themselves.
        var source = player.AudioSource;
        Assert.Same(source, player.AudioSource);
        Assert.False(source.PlayOnAwake);
        Assert.False(source.Loop);
        player.PlayOnce(Clip("pop", 0.2f));
        player.PlayOnce(null);
        Assert.Equal(1, source.OneShotCount);
    }

    [Fact]
    public void ClipChoiceRepeatsOneAlternatesTwoAndNeverRepeatsMore()
    {
        using var host = new HeadlessHost(Frame);
        Assert.Null(Music().PickClip());
        var a = Clip("a", 1f);
        var b = Clip("b", 1f);
        var c = Clip("c", 1f);

        var one = Music(a);
        for (int i = 0; i < 5; i++)
            Assert.Same(a, one.PickClip());

        var two = Music(a, b);
        var first = two.PickClip();
        // With two clips, never repeating the last one means strict alternation.
        for (int i = 0; i < 20; i++)
        {
            var next = two.PickClip();
            Assert.NotSame(first, next);
            first = next;
        }

        var three = Music(a, b, c);
        var seen = new HashSet<AudioClip>();
        var last = three.PickClip()!;
        // Enough draws for every clip to turn up, which the set confirms; a mere alternation
        // between two of the three would leave it at two.
        for (int i = 0; i < 200; i++)
        {
            var next = three.PickClip()!;
            Assert.NotSame(last, next);
            seen.Add(next);
            last = next;
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void MusicFadesInPlaysClipAfterClipAndStopsAtOnceWhenMuted()
    {
        using var host = new HeadlessHost(Frame);
        var a = Clip("a", 1f);
        var b = Clip("b", 1f);
        var music = Music(a, b);
        var source = music.musicSource!;
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.False(source.Loop);
        var firstClip = source.Clip;
        // One frame into the fade-in the volume is just above zero.
        Assert.InRange(source.Volume, 0.001f, 0.05f);

        // 13 frames are 1.3 s, past the end of the 1 s clip. The source does not loop, so the new
        // clip was set by the script.
        host.Step(12);
        Assert.NotSame(firstClip, source.Clip);
        Assert.True(source.IsPlaying);
        host.Step(20);
        // After 3.3 s the fade-in has ended at its full level of 0.666, although the clip changed
        // on the way.
        Assert.Equal(0.666f, source.Volume, 4);

        // the sound mute silences the music through the listener; the music itself runs on
        var sounds = new GameObject("sounds").AddComponent<AudioController>();
        sounds.IsMuted = true;
        host.Step(3);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(source.IsPlaying);
        sounds.IsMuted = false;

        // Unlike the sound mute, this one stops the source itself on the next frame, without a
        // fade, and keeps it stopped.
        GameMusicScript.IsMusicMuted = true;
        host.Step();
        Assert.False(source.IsPlaying);
        host.Step(5);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, host.Settings.GetInt("IsMusicMuted"));

        GameMusicScript.IsMusicMuted = false;
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0, host.Settings.GetInt("IsMusicMuted"));
    }

    [Fact]
    public void MusicMuteIsReadOncePerRun()
    {
        var settings = new SettingsStore(null, new RecordingLog());
        settings.SetInt("IsMusicMuted", 1);
        using (var host = new HeadlessHost(Frame, settings: settings))
        {
            // The first read fetches the setting and keeps it, so the change written to the store
            // below goes unseen in this run. The next host reads the store afresh.
            Assert.True(GameMusicScript.IsMusicMuted);
            settings.SetInt("IsMusicMuted", 0);
            Assert.True(GameMusicScript.IsMusicMuted);
            var music = Music(Clip("a", 1f));
            host.Step(3);
            Assert.False(music.musicSource!.IsPlaying);
        }
        using (var host = new HeadlessHost(Frame, settings: settings))
            Assert.False(GameMusicScript.IsMusicMuted);
    }

    [Fact]
    public void PauseAndResumeContinueTheSameClipFromWhereItWas()
    {
        using var host = new HeadlessHost(Frame);
        var music = Music(Clip("a", 10f), Clip("b", 10f));
        var source = music.musicSource!;
        host.Step(31);
        var clip = source.Clip;
        float at = source.Time;
        Assert.True(at > 2f);

        // With the time scale at zero, 50 frames pass without moving the music; clip and position
        // must be the same afterwards.
        music.OnGamePaused(null, EventArgs.Empty);
        Time.TimeScale = 0f;
        host.Step(50);
        Assert.False(source.IsPlaying);
        Assert.Same(clip, source.Clip);
        Assert.Equal(at, source.Time, 3);

        music.OnGameResumed(null, EventArgs.Empty);
        Time.TimeScale = 1f;
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.Same(clip, source.Clip);
        // Exactly one frame further on: the source resumed from its position and did not start
        // over.
        Assert.Equal(at + Frame, source.Time, 3);
    }

    [Fact]
    public void EndedFadesOutButKeepsPlayingAndTheNextRoundFadesBackIn()
    {
        using var host = new HeadlessHost(Frame);
        // Clips of 100 s far outlast the 13 s this test runs, so no change of clip disturbs the
        // volumes.
        var music = Music(Clip("a", 100f), Clip("b", 100f));
        var source = music.musicSource!;
        host.Step(40);
        Assert.Equal(0.666f, source.Volume, 4);

        music.OnGameEnded(null, EventArgs.Empty);
        host.Step(10);
        // One second into the fade-out the volume lies between full and silent, so the resume
        // below really does interrupt a running fade.
        Assert.InRange(source.Volume, 0.3f, 0.5f);
        // the next round resumes while the fade-out still runs: the fade-in wins
        music.OnGameResumed(null, EventArgs.Empty);
        host.Step(40);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.666f, source.Volume, 4);

        music.OnGameEnded(null, EventArgs.Empty);
        host.Step(40);
        Assert.Equal(0f, source.Volume);
        // The faded music plays on at zero volume, so a next round has only to fade it in again.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void ResumeWhileMusicIsMutedDoesNotRestartIt()
    {
        using var host = new HeadlessHost(Frame);
        var music = Music(Clip("a", 10f));
        var source = music.musicSource!;
        host.Step(5);
        music.OnGamePaused(null, EventArgs.Empty);
        GameMusicScript.IsMusicMuted = true;
        music.OnGameResumed(null, EventArgs.Empty);
        // Resuming clears the pause even under the mute, so from here on the mute alone keeps the
        // source silent.
        Assert.False(music.IsPausedForTests);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void MusicWithoutSourceOrClipsDoesNothing()
    {
        using var host = new HeadlessHost(Frame);
        var noClips = Music();
        var noSource = Music(Clip("a", 1f));
        noSource.musicSource = null;
        host.Step(3);
        Assert.False(noClips.musicSource!.IsPlaying);
        // The volume is still 1: without clips the script does not begin a fade, which would have
        // lowered it.
        Assert.Equal(1f, noClips.musicSource.Volume);
    }

    [Fact]
    public void MusicBesideTheGameFollowsItsPauseResumeAndEnd()
    {
        using var kit = new GameFixture(frame: Frame, withRewindButton: true);
        var owner = kit.Game.GameObject;
        var source = owner.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var music = owner.AddComponent<GameMusicScript>();
        music.musicSource = source;
        // 60 s clips keep a change of clip out of the 9 s or so of this test, so positions can be
        // compared directly.
        music.musicClips = [Clip("a", 60f), Clip("b", 60f)];
        kit.Host.Step(40);
        Assert.True(source.IsPlaying);
        float at = source.Time;

        kit.Game.PauseGame();
        kit.Host.Step(10);
        Assert.False(source.IsPlaying);
        Assert.Equal(at, source.Time, 3);

        kit.Game.ResumeGame();
        kit.Host.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(at + Frame, source.Time, 3);

        kit.Game.EndGame(false);
        kit.Host.Step(40);
        Assert.Equal(0f, source.Volume);
        Assert.True(source.IsPlaying);

        // gone with its object: the game's events reach it no more
        EngineObject.Destroy(music);
        // The step lets the destruction take effect before the game raises its next pause.
        kit.Host.Step();
        kit.Game.PauseGame();
        Assert.True(source.IsPlaying);
    }
}
