using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Content;

namespace SaffronLoop.Game.Scenes;

/// <summary>The sound player and the music a scene's controller object carries (the levels and the main menu).</summary>
internal static class SceneSound
{
    /// <summary>
    /// Adds the UI sound player with its click to <paramref name="go"/>, and the music on a child of its own so the
    /// two sources fade and pause apart.
    /// </summary>
    public static AudioController AddSoundAndMusic(GameObject go)
    {
        var audio = go.AddComponent<AudioController>();
        audio.audioSource = go.AddComponent<AudioSource>();
        audio.audioSource.PlayOnAwake = false;
        audio.clickClip = GameSounds.Get(GameSound.Click);

        var musicObject = new GameObject("Music");
        musicObject.Transform.SetParent(go.Transform, false);
        var music = go.AddComponent<GameMusicScript>();
        music.musicSource = musicObject.AddComponent<AudioSource>();
        music.musicSource.PlayOnAwake = false;
        music.musicClips = GameMusic.Clips();
        return audio;
    }
}
