using SaffronLoop.Engine;

namespace SaffronLoop.Game.Audio;

/// <summary>A one-shot player for a scene object that needs its own source (buttons, animations).</summary>
public sealed class AudioSourceController : Behaviour
{
    private AudioSource? _audioSource;

    /// <summary>The source on this object, added when missing; it never plays by itself and never loops.</summary>
    public AudioSource AudioSource
    {
        get
        {
            if (_audioSource is null || _audioSource.IsDestroyed)
            {
                _audioSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
                _audioSource.PlayOnAwake = false;
                _audioSource.Loop = false;
            }
            return _audioSource;
        }
    }

    public void PlayOnce(AudioClip? clip)
    {
        if (clip is not null)
            AudioSource.PlayOneShot(clip);
    }
}
