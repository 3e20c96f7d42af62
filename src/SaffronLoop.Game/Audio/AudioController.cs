using SaffronLoop.Engine;

namespace SaffronLoop.Game.Audio;

/// <summary>
/// Plays the short UI and game sounds of a scene through one source, and owns the sound mute, which
/// silences everything through the listener volume and is kept in the settings.
/// </summary>
public sealed class AudioController : Behaviour
{
    public const string IsMutedKey = "IsMuted";

    /// <summary>The source that plays every sound of this controller.</summary>
    public AudioSource? audioSource;

    /// <summary>The button click.</summary>
    public AudioClip? clickClip;

    /// <summary>The sound mute; read from and written to the settings on every access.</summary>
    public bool IsMuted
    {
        get => Settings.GetInt(IsMutedKey) != 0;
        set
        {
            Settings.SetInt(IsMutedKey, value ? 1 : 0);
            AudioVolumes.ApplyListener(value);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is sounding; nothing while muted (it is not queued).</summary>
    public void PlayOnce(AudioClip? clip)
    {
        if (AudioListener.Volume > 0f && EngineObject.IsAlive(audioSource) && clip is not null)
            audioSource!.PlayOneShot(clip);
    }

    /// <summary>Bound to buttons in the scenes.</summary>
    public void PlayClick() => PlayOnce(clickClip);

    protected override void Start()
    {
        // the mute chosen in one scene holds in the next
        AudioVolumes.ApplyListener(IsMuted);
        ApplyEffectsVolume();
    }

    /// <summary>Takes the player's effects level for this controller's source.</summary>
    public void ApplyEffectsVolume()
    {
        if (EngineObject.IsAlive(audioSource))
            audioSource!.Volume = AudioVolumes.Effects;
    }
}
