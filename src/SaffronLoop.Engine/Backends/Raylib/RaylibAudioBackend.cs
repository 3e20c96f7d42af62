/*
 * Plays audio clips by copying their samples, piece by piece, into raylib streams. TryCreate opens
 * the device; Start reuses a stopped voice of the same format or loads a new stream, and
 * Voice.Begin fills it and sets it playing. From then on the voice must be pumped regularly, or
 * its stream runs out of samples. Stop hands the voice back to the free list, and Shutdown unloads
 * the streams before closing the device. No lock guards the lists or the voices' state.
 */
using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>
/// Sound through raylib's device. Every voice is an audio stream that we feed from the clip ourselves, so
/// long (streaming) clips need no full buffer, and seeking, looping and pausing work the same for all clips.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // PERF: about 93 ms at 44.1 kHz per half of raylib's double buffer: enough to ride out a slow frame
    // without glitches, small enough to start quickly.
    private const int BufferFrames = 4096;

    /// <summary>
    /// Stopped voices whose streams are still loaded; each is also in _all.
    /// </summary>
    private readonly List<Voice> _free = new(16);
    /// <summary>
    /// Holds playing and stopped voices alike, so Shutdown reaches every stream.
    /// </summary>
    private readonly List<Voice> _all = new(16);
    private bool _closed;

    private RaylibAudioBackend()
    {
    }

    public bool IsAudible => !_closed;

    /// <summary>Opens the device; null (and the device closed again) when none is ready. Never throws.</summary>
    public static RaylibAudioBackend? TryCreate(ILog? log)
    {
        try
        {
            // raylib reads this default when a stream is loaded, so it must be set before the
            // first Start and must equal the frame count Pump writes.
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            // ALSA prints its own lines while it looks for a device; they are only noise when none opens
            bool silenced = AlsaErrors.Silence();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
                log?.Info($"audio: no audio device is ready; sound stays off{(silenced ? $" (ALSA reported {AlsaErrors.Count} errors)" : "")}");
                return null;
            }
            if (silenced)
                AlsaErrors.Restore();
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log?.Error("audio: the audio library could not be loaded; sound stays off (" + e.Message + ")");
            return null;
        }
    }

    public IAudioVoice? Start(AudioClip clip, double startSeconds, float volume, float pitch, bool loop)
    {
        if (_closed)
            return null;
        Voice? v = null;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            // A stream's rate and channel count are fixed when it is loaded, so a stereo voice
            // cannot serve a mono clip.
            if (_free[i].Frequency == clip.Frequency && _free[i].Channels == clip.Channels)
            {
                v = _free[i];
                _free.RemoveAt(i);
                break;
            }
        }
        if (v is null)
        {
            // 32 bits per sample means float samples, which is what Voice's buffer holds.
            var stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
                return null;
            v = new Voice(this, stream, clip.Frequency, clip.Channels);
            _all.Add(v);
        }
        v.Begin(clip, startSeconds, volume, pitch, loop);
        return v;
    }

    public void SetMasterVolume(float volume)
    {
        if (!_closed)
            Raylib.SetMasterVolume(volume);
    }

    public void Shutdown()
    {
        if (_closed)
            return;
        // Unload leaves each voice inactive, so a handle the caller still holds does nothing when
        // it is later stopped, pumped or paused.
        _closed = true;
        foreach (var v in _all)
            v.Unload();
        _all.Clear();
        _free.Clear();
        Raylib.CloseAudioDevice();
    }

    private void Release(Voice v)
    {
        if (!_closed)
            _free.Add(v);
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RaylibAudioBackend _owner;
        private readonly AudioStream _stream;
        private readonly float[] _buffer;
        private AudioClip? _clip;
        /// <summary>
        /// Next clip frame to copy, counted per channel group rather than per float. It runs ahead
        /// of what is heard, because raylib still holds filled buffers.
        /// </summary>
        private int _readFrame;
        private bool _loop;
        private bool _active;
        private bool _unloaded;

        public Voice(RaylibAudioBackend owner, AudioStream stream, int frequency, int channels)
        {
            _owner = owner;
            _stream = stream;
            Frequency = frequency;
            Channels = channels;
            _buffer = new float[BufferFrames * channels];
        }

        public int Frequency { get; }

        public int Channels { get; }

        public void Begin(AudioClip clip, double startSeconds, float volume, float pitch, bool loop)
        {
            _clip = clip;
            _loop = loop;
            // 2.5 s at 44100 Hz is frame 110250. A negative start becomes 0, and one past the end
            // becomes Samples, where Fill wraps or writes silence.
            _readFrame = (int)Math.Clamp(startSeconds * clip.Frequency, 0, clip.Samples);
            _active = true;
            Raylib.SetAudioStreamVolume(_stream, volume);
            Raylib.SetAudioStreamPitch(_stream, pitch);
            // Filled before playing, so that the stream starts with this clip's samples.
            Pump();
            Raylib.PlayAudioStream(_stream);
        }

        public void SetVolume(float volume)
        {
            if (_active)
                Raylib.SetAudioStreamVolume(_stream, volume);
        }

        public void SetPitch(float pitch)
        {
            if (_active)
                Raylib.SetAudioStreamPitch(_stream, pitch);
        }

        /// <summary>
        /// Fill looks at this only when it reaches the clip's end, so a change takes effect there.
        /// </summary>
        public void SetLoop(bool loop) => _loop = loop;

        public void Pause()
        {
            if (_active)
                Raylib.PauseAudioStream(_stream);
        }

        public void Resume()
        {
            if (_active)
                Raylib.ResumeAudioStream(_stream);
        }

        public void Seek(double seconds)
        {
            // Only the reading position moves: up to 8192 frames already handed to raylib, about
            // 186 ms at 44.1 kHz, are heard first.
            if (_clip is not null)
                _readFrame = (int)Math.Clamp(seconds * _clip.Frequency, 0, _clip.Samples);
        }

        public void Pump()
        {
            if (!_active || _unloaded || _clip is null)
                return;
            // PERF: fills raylib's free half-buffers from the clip into one reused array
            while (Raylib.IsAudioStreamProcessed(_stream))
            {
                Fill();
                fixed (float* p = _buffer)
                    Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            }
        }

        /// <summary>
        /// Fills the whole buffer, going round the clip as often as needed. With a looping clip of
        /// 3000 frames read up to 2000, it copies 1000, then 3000, then 96 frames and leaves
        /// _readFrame at 96. Without looping it copies 1000 and clears the other 3096.
        /// </summary>
        private void Fill()
        {
            var clip = _clip!;
            var span = _buffer.AsSpan();
            int written = 0;
            while (written < BufferFrames)
            {
                int remaining = clip.Samples - _readFrame;
                if (remaining <= 0)
                {
                    // An empty clip must leave here even when looping, or the loop would never
                    // advance. A clip that has ended keeps feeding silence, and its voice stays
                    // active until Stop.
                    if (!_loop || clip.Samples == 0)
                    {
                        span[(written * Channels)..].Clear();
                        return;
                    }
                    _readFrame = 0;
                    remaining = clip.Samples;
                }
                int n = Math.Min(remaining, BufferFrames - written);
                clip.Read(span.Slice(written * Channels, n * Channels), _readFrame);
                _readFrame += n;
                written += n;
            }
        }

        public void Stop()
        {
            if (!_active)
                return;
            // Cleared first so that a second Stop returns early; the voice must enter the free
            // list once, or two Starts could share one stream. After Stop, Start may hand this
            // same object out again.
            _active = false;
            _clip = null;
            if (!_unloaded)
                Raylib.StopAudioStream(_stream);
            _owner.Release(this);
        }

        public void Unload()
        {
            if (_unloaded)
                return;
            _unloaded = true;
            _active = false;
            Raylib.UnloadAudioStream(_stream);
        }
    }
}
