namespace SaffronLoop.Engine;

public enum VideoSource
{
    VideoClip,
    Url,
}

public enum VideoAspectRatio
{
    /// <summary>The whole picture, centred, with black bars where the shapes differ.</summary>
    FitInside,
    Stretch,
}

/// <summary>
/// Plays a <see cref="VideoClip"/> over the picture of the camera on the same object, on real time.
/// <see cref="Prepare"/> readies the clip and raises <see cref="PrepareCompleted"/> in the next frame; a player
/// that is enabled with <see cref="PlayOnAwake"/> (or was asked to <see cref="Play"/>) starts once prepared, and
/// raises <see cref="LoopPointReached"/> each time the clip reaches its end (it then stops, or starts over
/// when looping). The picture is drawn full-screen over the camera while the player is enabled and prepared.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField]
    private VideoClip? _clip;
    private bool _preparing;
    private bool _prepared;
    private bool _wantsPlay;
    private bool _playing;
    private double _time;
    private int _actionFrame = -1;
    private long _paintedFrame = -1;
    private Texture2D? _texture;

    [field: SerializeField]
    public VideoSource Source { get; set; } = VideoSource.VideoClip;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            // a new clip must be prepared again; a pending wish to play stays
            ResetPlayback();
            _clip = value;
        }
    }

    [field: SerializeField]
    public bool IsLooping { get; set; }

    /// <summary>Start playing as soon as the player is enabled (preparing first if needed).</summary>
    [field: SerializeField]
    public bool PlayOnAwake { get; set; } = true;

    [field: SerializeField]
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitInside;

    /// <summary>Opacity of the picture over the camera's.</summary>
    [field: SerializeField]
    public float TargetCameraAlpha { get; set; } = 1f;

    public bool IsPrepared => _prepared;

    public bool IsPlaying => _playing;

    /// <summary>Playback position in seconds.</summary>
    public double Time => _time;

    public long Frame => _clip is null || !_prepared ? -1 : _clip.FrameAt(_time);

    /// <summary>The picture of the current frame (null until prepared).</summary>
    public Texture2D? Texture => _prepared ? _texture : null;

    public Camera? TargetCamera => GetComponent<Camera>();

    /// <summary>Raised once the clip is ready to play.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised when playback starts.</summary>
    public event Action<VideoPlayer>? Started;

    /// <summary>Raised each time the end of the clip is reached.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    public void Prepare()
    {
        if (_clip is null || Source != VideoSource.VideoClip)
            return;
        // a prepared player reports again, so a caller that waits for the report is never left hanging
        _preparing = true;
        _actionFrame = CurrentFrame;
    }

    public void Play()
    {
        if (_clip is null || Source != VideoSource.VideoClip)
            return;
        _wantsPlay = true;
        if (!_prepared && !_preparing)
            Prepare();
        _actionFrame = CurrentFrame;
    }

    public void Pause()
    {
        _wantsPlay = false;
        _playing = false;
    }

    /// <summary>Stops and forgets the preparation; the next play prepares again.</summary>
    public void Stop()
    {
        _wantsPlay = false;
        ResetPlayback();
    }

    private void ResetPlayback()
    {
        _playing = false;
        _preparing = false;
        _prepared = false;
        _time = 0;
        _paintedFrame = -1;
    }

    protected internal override void OnEnable()
    {
        VideoRegistry.Current.Players.Add(this);
        if (PlayOnAwake)
        {
            _wantsPlay = true;
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        VideoRegistry.Current.Players.Remove(this);
        // disabling ends playback, as switching a player off would
        Stop();
    }

    protected internal override void OnDestroy()
    {
        if (_texture is not null)
            Destroy(_texture);
        _texture = null;
    }

    protected internal override void Update()
    {
        int frame = CurrentFrame;
        if (_clip is null)
            return;
        // requests made in this frame are served from the next one, as a decoder would answer
        if (_actionFrame == frame)
            return;
        if (_wantsPlay && !_prepared && !_preparing)
        {
            Prepare();
            return;
        }
        if (_preparing)
        {
            _preparing = false;
            _prepared = true;
            EnsureTexture(_clip);
            Paint(_clip);
            Raise(PrepareCompleted);
            if (!IsActiveAndEnabled || _clip is null)
                return;
        }
        if (_prepared && _wantsPlay && !_playing)
        {
            _playing = true;
            Raise(Started);
            return;
        }
        if (!_playing)
            return;
        _time += Runtime.Current.Time.UnscaledDeltaTime;
        if (_time >= _clip.Length)
        {
            if (IsLooping)
            {
                _time %= _clip.Length;
            }
            else
            {
                _time = _clip.Length;
                _playing = false;
                _wantsPlay = false;
            }
            Paint(_clip);
            Raise(LoopPointReached);
            return;
        }
        Paint(_clip);
    }

    /// <summary>Whether the window host should draw the picture now.</summary>
    internal bool IsShowing => _prepared && _texture is not null && IsActiveAndEnabled;

    private void EnsureTexture(VideoClip clip)
    {
        if (_texture is not null && _texture.Width == clip.Width && _texture.Height == clip.Height)
            return;
        if (_texture is not null)
            Destroy(_texture);
        _texture = new Texture2D(clip.Width, clip.Height, false) { Name = clip.Name, WrapMode = TextureWrapMode.Clamp };
        _paintedFrame = -1;
    }

    private void Paint(VideoClip clip)
    {
        // PERF: the painter runs only when the shown frame changes, not every frame of the game
        long f = clip.FrameAt(_time);
        if (f == _paintedFrame || _texture is null)
            return;
        _paintedFrame = f;
        clip.Painter(_texture, (int)f, f / clip.FrameRate);
        _texture.Apply(false);
    }

    private void Raise(Action<VideoPlayer>? handler)
    {
        if (handler is null)
            return;
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Runtime.Current.Log.Exception(e);
        }
    }

    private static int CurrentFrame => Runtime.Current.Time.FrameCount;
}

/// <summary>The enabled video players of one runtime (a system of it).</summary>
internal sealed class VideoRegistry
{
    public readonly List<VideoPlayer> Players = new(2);

    public static VideoRegistry Current => Runtime.Current.GetSystem<VideoRegistry>();
}
