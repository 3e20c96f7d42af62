using System.Numerics;
using System.Runtime.CompilerServices;

namespace SaffronLoop.Engine;

/// <summary>
/// Told of every clip a source of its run starts, whether or not a device makes it heard: register one with the
/// runtime (<c>runtime.SetSystem&lt;IAudioTrace&gt;(trace)</c>) to see what a game plays, and when.
/// </summary>
public interface IAudioTrace
{
    /// <summary><paramref name="clip"/> started on <paramref name="source"/>, as its clip or once over it (<paramref name="oneShot"/>).</summary>
    void Started(AudioSource source, AudioClip clip, bool oneShot);
}

/// <summary>
/// Plays one clip (and any number of overlapping one-shots) on real time. The source itself keeps the playing
/// state and the position, whatever the backend: a non-looping clip stops once its length has played, with
/// or without a sound device, so logic that waits for the end of a clip behaves the same in tests.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField]
    private AudioClip? _clip;
    [SerializeField]
    private float _volume = 1f;
    [SerializeField]
    private float _pitch = 1f;
    [SerializeField]
    private bool _loop;
    [SerializeField]
    private bool _mute;

    private bool _playing;
    private bool _paused;
    private double _time;
    private int _startFrame = -1;
    private IAudioVoice? _voice;

    // one-shots overlap (the stars of a menu ring 0.2 s apart, each for longer than that): room for a burst, so the
    // sound that rings over the others finds its place made
    private readonly List<OneShot> _oneShots = new(16);
    private bool _destroyWhenDone;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            // a new clip stops the old one, as a player swapping its record would
            if (_playing || _paused)
                Stop();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            _voice?.SetLoop(value);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback rate; 1 is normal. The position advances at this rate.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, -3f, 3f) : 1f;
            _voice?.SetPitch(MathF.Abs(_pitch));
            for (int i = 0; i < _oneShots.Count; i++)
                _oneShots[i].Voice?.SetPitch(MathF.Abs(_pitch));
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts the clip whenever the source becomes active and enabled.</summary>
    [field: SerializeField]
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>The clip is playing (not paused, not stopped). One-shots do not count.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Position in the clip in seconds; setting it seeks.</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            double len = _clip?.LengthSeconds ?? 0;
            _time = double.IsFinite(value) ? Math.Clamp(value, 0, len) : 0;
            _voice?.Seek(_time);
        }
    }

    /// <summary>One-shots still sounding on this source.</summary>
    public int OneShotCount => _oneShots.Count;

    public void Play()
    {
        StopVoice();
        _paused = false;
        _time = 0;
        if (_clip is null || !IsActiveAndEnabled)
        {
            _playing = false;
            return;
        }
        _playing = true;
        _startFrame = Runtime.Current.Time.FrameCount;
        _voice = AudioDevice.Backend.Start(_clip, 0, EffectiveVolume(1f), MathF.Abs(_pitch), _loop);
        Runtime.Current.FindSystem<IAudioTrace>()?.Started(this, _clip, false);
    }

    public void Pause()
    {
        if (!_playing)
            return;
        _playing = false;
        _paused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_paused)
            return;
        _paused = false;
        _playing = true;
        _startFrame = Runtime.Current.Time.FrameCount;
        if (_voice is not null)
            _voice.Resume();
        else if (_clip is not null)
            _voice = AudioDevice.Backend.Start(_clip, _time, EffectiveVolume(1f), MathF.Abs(_pitch), _loop);
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        StopVoice();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays; it does not change <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled)
            return;
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        var voice = AudioDevice.Backend.Start(clip, 0, EffectiveVolume(scale), MathF.Abs(_pitch), false);
        _oneShots.Add(new OneShot(clip, scale, 0, Runtime.Current.Time.FrameCount, voice));
        Runtime.Current.FindSystem<IAudioTrace>()?.Started(this, clip, true);
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/> from a temporary object removed when it ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
            return;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source._destroyWhenDone = true;
        source.Play();
    }

    protected internal override void OnActivatedInternal()
    {
        if (PlayOnAwake && _clip is not null)
            Play();
    }

    protected internal override void OnDeactivatedInternal()
    {
        Stop();
        for (int i = 0; i < _oneShots.Count; i++)
            _oneShots[i].Voice?.Stop();
        _oneShots.Clear();
    }

    protected internal override void OnDestroyedInternal()
    {
        StopVoice();
    }

    protected internal override void Update()
    {
        // PERF: one pass over this source's voices per frame; one-shots live in a reused list of structs.
        var t = Runtime.Current.Time;
        double dt = t.UnscaledDeltaTime * MathF.Abs(_pitch);
        int frame = t.FrameCount;
        if (_playing && _clip is not null)
        {
            // a clip started in this frame has not played yet: its first frame of sound is the next one
            if (_startFrame != frame)
            {
                _time += dt;
                double len = _clip.LengthSeconds;
                if (_time >= len)
                {
                    if (_loop && len > 0)
                    {
                        _time %= len;
                    }
                    else
                    {
                        _playing = false;
                        _time = 0;
                        StopVoice();
                    }
                }
            }
            _voice?.Pump();
        }

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            if (s.StartFrame != frame)
                s.Time += dt;
            if (s.Time >= s.Clip.LengthSeconds)
            {
                s.Voice?.Stop();
                _oneShots.RemoveAt(i);
                continue;
            }
            s.Voice?.Pump();
            _oneShots[i] = s;
        }

        if (_destroyWhenDone && !_playing && !_paused && _oneShots.Count == 0)
        {
            _destroyWhenDone = false;
            Destroy(GameObject);
        }
    }

    internal void ApplyVolume()
    {
        _voice?.SetVolume(EffectiveVolume(1f));
        for (int i = 0; i < _oneShots.Count; i++)
            _oneShots[i].Voice?.SetVolume(EffectiveVolume(_oneShots[i].VolumeScale));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale;

    private void StopVoice()
    {
        var v = _voice;
        _voice = null;
        v?.Stop();
    }

    private struct OneShot(AudioClip clip, float volumeScale, double time, int startFrame, IAudioVoice? voice)
    {
        public readonly AudioClip Clip = clip;
        public readonly float VolumeScale = volumeScale;
        public double Time = time;
        public readonly int StartFrame = startFrame;
        public readonly IAudioVoice? Voice = voice;
    }
}

/// <summary>The ears of the scene. <see cref="Volume"/> scales every sound (0 silences all).</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1 of the running engine.</summary>
    public static float Volume
    {
        get => AudioRegistry.Current.ListenerVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            AudioRegistry.Current.ListenerVolume = v;
            AudioDevice.Backend.SetMasterVolume(v);
        }
    }
}

/// <summary>Audio state of one runtime (a system of it): the listener volume.</summary>
internal sealed class AudioRegistry : RuntimeSystem
{
    public float ListenerVolume = 1f;

    public static AudioRegistry Current => Runtime.Current.GetSystem<AudioRegistry>();

    // a fresh runtime starts at full volume on the device as well
    protected internal override void OnCreated() => AudioDevice.Backend.SetMasterVolume(1f);
}
