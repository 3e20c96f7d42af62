using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Audio;

/// <summary>
/// Background music: a random clip (never the same twice in a row when there is a choice), the next one
/// when it ends, a fade-in at the start, and, beside a <c>Game</c>, pause and resume with the game and a
/// fade-out when it ends. Owns the music mute.
/// </summary>
public sealed class GameMusicScript : Behaviour
{
    public const string IsMusicMutedKey = "IsMusicMuted";

    /// <summary>The clips to choose from.</summary>
    public AudioClip[]? musicClips;

    /// <summary>The source that plays the music.</summary>
    public AudioSource? musicSource;

    /// <summary>The volume the fades aim at.</summary>
    public float volume = 0.666f;

    private int _lastPick = -1;
    private Coroutine? _fade;
    private Game? _game;

    /// <summary>The music is paused because the game is.</summary>
    private bool IsPaused { get; set; }

    /// <summary>The music mute; read from the settings once per run, then from the cache.</summary>
    public static bool IsMusicMuted
    {
        get
        {
            var cache = Runtime.Current.GetSystem<MusicMuteCache>();
            cache.IsMusicMuted ??= Settings.GetInt(IsMusicMutedKey) != 0;
            return cache.IsMusicMuted.Value;
        }
        set
        {
            Runtime.Current.GetSystem<MusicMuteCache>().IsMusicMuted = value;
            Settings.SetInt(IsMusicMutedKey, value ? 1 : 0);
        }
    }

    internal bool IsPausedForTests => IsPaused;

    private bool HasMusic => EngineObject.IsAlive(musicSource) && musicClips is { Length: > 0 };

    /// <summary>The next clip: random, but not the last one again when there are several.</summary>
    internal AudioClip? PickClip()
    {
        if (musicClips is not { Length: > 0 } clips)
            return null;
        if (clips.Length == 1)
            return clips[0];
        // the sound device decides when a clip ends: the gameplay generator must not feel it
        int i = Rng.Cosmetic.Range(0, clips.Length);
        if (i == _lastPick)
            i = (i + 1) % clips.Length;
        _lastPick = i;
        return clips[i];
    }

    protected override void Start()
    {
        if (!HasMusic)
            return;
        SubscribeToGame();
        musicSource!.Loop = false;
        musicSource.Volume = 0f;
        FadeTo(PlayVolume, 3f);
    }

    protected override void Update()
    {
        if (!HasMusic)
            return;
        var source = musicSource!;
        if (IsMusicMuted)
        {
            if (source.IsPlaying)
                source.Stop();
            return;
        }
        if (!source.IsPlaying && !IsPaused)
        {
            source.Clip = PickClip();
            source.Play();
        }
    }

    protected override void OnDestroy() => UnsubscribeFromGame();

    private void SubscribeToGame()
    {
        _game = GetComponent<Game>();
        if (_game is null)
            return;
        _game.OnGamePaused += OnGamePaused;
        _game.OnGameResumed += OnGameResumed;
        _game.OnGameEnded += OnGameEnded;
    }

    private void UnsubscribeFromGame()
    {
        if (_game is null)
            return;
        _game.OnGamePaused -= OnGamePaused;
        _game.OnGameResumed -= OnGameResumed;
        _game.OnGameEnded -= OnGameEnded;
        _game = null;
    }

    internal void OnGamePaused(object? sender, EventArgs e)
    {
        if (!HasMusic)
            return;
        musicSource!.Pause();
        IsPaused = true;
    }

    internal void OnGameResumed(object? sender, EventArgs e)
    {
        if (HasMusic && !IsMusicMuted)
        {
            FadeTo(PlayVolume, 1f);
            if (IsPaused)
                musicSource!.UnPause();
        }
        IsPaused = false;
    }

    internal void OnGameEnded(object? sender, EventArgs e)
    {
        if (HasMusic)
            FadeTo(0f, 3f);
    }

    /// <summary>What the fades aim at: <see cref="volume"/> scaled by the player's music level.</summary>
    private float PlayVolume => volume * AudioVolumes.Music;

    /// <summary>Takes a changed music level at once (the options screen's slider); a running fade stops there.</summary>
    public void ApplyVolume()
    {
        if (!HasMusic || IsPaused)
            return;
        StopCoroutine(_fade);
        _fade = null;
        musicSource!.Volume = PlayVolume;
    }

    private void FadeTo(float target, float seconds)
    {
        // one fade at a time: an end-of-round fade-out still running must not undo the next round's fade-in
        StopCoroutine(_fade);
        _fade = IsActiveAndEnabled ? Utils.FadeAudio(this, musicSource!, seconds, target) : null;
    }

    /// <summary>The music mute of one run, shared by all its scenes.</summary>
    private sealed class MusicMuteCache : RuntimeSystem
    {
        public bool? IsMusicMuted;
    }
}
