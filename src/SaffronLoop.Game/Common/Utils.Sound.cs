using System.Collections;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;

namespace SaffronLoop.Game.Common;

/// <summary>Shared stateless helpers; this file holds the sound, random-pick and component ones.</summary>
public static partial class Utils
{
    /// <summary>
    /// Plays <paramref name="clip"/> once at the main camera with <paramref name="volume"/>, so a
    /// one-shot is heard at full strength wherever its source is; nothing without an object, a
    /// clip or a positive volume.
    /// </summary>
    public static void PlayClipAt(GameObject? obj, AudioClip? clip, float volume)
    {
        if (obj is null || clip is null || !(volume > 0f))
            return;
        Camera? camera = Camera.Main;
        // an effect like the others: the player's effects level scales it
        AudioSource.PlayClipAtPoint(clip, camera is not null ? camera.Transform.Position : obj.Transform.Position, volume * AudioVolumes.Effects);
    }

    /// <summary>A uniformly chosen element of <paramref name="array"/>.</summary>
    public static T Random<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
            throw new ArgumentException("The array is empty.", nameof(array));
        return array[Rng.Range(0, array.Length)];
    }

    /// <summary>
    /// Moves the source's volume from where it is to <paramref name="targetVolume"/> over
    /// <paramref name="duration"/> seconds of game time (so it waits while the game is paused), as a routine
    /// of <paramref name="owner"/>. A duration of 0 or less changes nothing.
    /// </summary>
    public static Coroutine FadeAudio(Behaviour owner, AudioSource source, float duration, float targetVolume)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(source);
        return owner.StartCoroutine(FadeVolume(source, duration, targetVolume));
    }

    private static IEnumerator FadeVolume(AudioSource source, float duration, float targetVolume)
    {
        float start = source.Volume;
        float t = 0f;
        while (t < duration)
        {
            t += Time.DeltaTime;
            if (source.IsDestroyed)
                yield break;
            source.Volume = start + Math.Clamp(t / duration, 0f, 1f) * (targetVolume - start);
            yield return null;
        }
    }

    /// <summary>The <typeparamref name="T"/> on the component's object, added when there is none.</summary>
    public static T GetOrAddComponent<T>(Component component) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        return GetOrAddComponent<T>(component.GameObject);
    }

    /// <summary>The <typeparamref name="T"/> on <paramref name="obj"/>, added when there is none.</summary>
    public static T GetOrAddComponent<T>(GameObject obj) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<T>() ?? obj.AddComponent<T>();
    }
}
