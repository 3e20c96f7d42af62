using SaffronLoop.Engine;

namespace SaffronLoop.Game.Common;

/// <summary>Shared stateless helpers; this file holds the sound and random-pick ones.</summary>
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
        AudioSource.PlayClipAtPoint(clip, camera is not null ? camera.Transform.Position : obj.Transform.Position, volume);
    }

    /// <summary>A uniformly chosen element of <paramref name="array"/>.</summary>
    public static T Random<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length == 0)
            throw new ArgumentException("The array is empty.", nameof(array));
        return array[Rng.Range(0, array.Length)];
    }
}
