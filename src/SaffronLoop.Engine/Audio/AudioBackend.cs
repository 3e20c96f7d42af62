namespace SaffronLoop.Engine;

/// <summary>The sound output. Playback state and timing live in <see cref="AudioSource"/>; a backend only makes it audible.</summary>
internal interface IAudioBackend
{
    bool IsAudible { get; }

    /// <summary>Starts a voice for <paramref name="clip"/> at <paramref name="startSeconds"/>; null when nothing can be heard.</summary>
    IAudioVoice? Start(AudioClip clip, double startSeconds, float volume, float pitch, bool loop);

    void SetMasterVolume(float volume);

    void Shutdown();
}

internal interface IAudioVoice
{
    void SetVolume(float volume);

    void SetPitch(float pitch);

    void SetLoop(bool loop);

    void Pause();

    void Resume();

    void Seek(double seconds);

    /// <summary>Keeps a streaming voice fed; called once per frame while it plays.</summary>
    void Pump();

    void Stop();
}

/// <summary>Plays nothing. Used headless, in tests and whenever no audio device opened.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public bool IsAudible => false;

    public IAudioVoice? Start(AudioClip clip, double startSeconds, float volume, float pitch, bool loop) => null;

    public void SetMasterVolume(float volume)
    {
    }

    public void Shutdown()
    {
    }
}

/// <summary>
/// Which sound output the engine uses; the silent one until a host opens a device. Process-wide because the
/// audio device is: raylib opens one per process. What belongs to a run (the listener volume) is the runtime's.
/// </summary>
public static class AudioDevice
{
    private static IAudioBackend s_backend = SilentAudioBackend.Instance;
    private static int s_backendThread;

    /// <summary>
    /// The opened device on the thread that opened it (the window's); every other thread hears nothing, so a
    /// runtime working in the background never plays through the player's speakers or sets their volume.
    /// </summary>
    internal static IAudioBackend Backend
    {
        get => Environment.CurrentManagedThreadId == s_backendThread ? s_backend : SilentAudioBackend.Instance;
        private set
        {
            s_backend = value;
            s_backendThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>True when sounds are actually heard (a device opened).</summary>
    public static bool IsAudible => Backend.IsAudible;

    /// <summary>
    /// Tries the system's audio device (raylib). With no device the silent backend stays: playback state and
    /// timing are the same either way. Returns whether a device opened.
    /// </summary>
    public static bool TryOpen(ILog? log = null)
    {
        if (Backend.IsAudible)
            return true;
        var backend = RaylibAudioBackend.TryCreate(log);
        if (backend is null)
            return false;
        Backend = backend;
        backend.SetMasterVolume(Runtime.HasCurrent ? AudioListener.Volume : 1f);
        return true;
    }

    /// <summary>Closes the device (window host shutdown); the silent backend takes over.</summary>
    public static void Close()
    {
        var b = s_backend;
        Backend = SilentAudioBackend.Instance;
        b.Shutdown();
    }
}
