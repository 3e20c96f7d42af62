using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.SnakeObject;

// Declared in the game's root namespace: inside SaffronLoop.Game.* the simple name Game then finds
// this type rather than the namespace SaffronLoop.Game.
namespace SaffronLoop.Game;

/// <summary>
/// The controller of one game in a level scene: its state, round, points and play time, the rewinds
/// left, the record to beat and this game's achievements. Throws points into the level, scores them,
/// fills the round's progress bar, keeps the status line and raises the game's events.
/// </summary>
// after the snake's crawl (order 0), so the status line shows this frame's length
[ExecutionOrder(100)]
public partial class Game : Behaviour
{
    /// <summary>The game's state flags.</summary>
    [Flags]
    public enum GameStateFlags
    {
        Initial = 0,

        /// <summary>Set when a round ends in the portal; cleared by the next round.</summary>
        RoundFinished = 1,

        /// <summary>Set when the game's books are closed (restart or quit); the scene is left afterwards.</summary>
        Closed = 2,
    }

    public GameStateFlags State { get; private set; }

    /// <summary>The eating-rhythm tracker read by the achievements.</summary>
    public FastEaterState FastEater { get; } = new();

    /// <summary>Raised by <see cref="PauseGame"/>.</summary>
    public event EventHandler? OnGamePaused;

    /// <summary>Raised by <see cref="ResumeGame"/>.</summary>
    public event EventHandler? OnGameResumed;

    /// <summary>Raised when a game (death) or a round (portal) has ended.</summary>
    public event EventHandler? OnGameEnded;

    /// <summary>The level being played; set at start.</summary>
    public Level Level { get; private set; } = null!;

    /// <summary>The round number, shown as "round {0}".</summary>
    public int Round { get; private set; } = 1;

    /// <summary>Templates of the points thrown into the level.</summary>
    public GameObject[]? pointObjects;

    /// <summary>Template of the floating label shown where a point was eaten.</summary>
    public GameObject? pointEatenUI;

    /// <summary>Volumes into which points are thrown.</summary>
    public BoxCollider[]? throwArea;

    public AudioClip? pointEatenSound;

    /// <summary>Played when a gem is activated.</summary>
    public AudioClip? levelUpSound;

    /// <summary>The round's progress bar.</summary>
    public ProgressScript? Progress;

    /// <summary>Points eaten in this game, over all rounds.</summary>
    public int Points { get; private set; }

    /// <summary>Time played while the snake lived.</summary>
    public TimeSpan PlayTime { get; private set; }

    /// <summary>When the game started (UTC).</summary>
    public DateTime StartTime { get; private set; }

    private int _rewindsAvailable = 3;
    private int _rewindCount = 0;
    private bool _rewindFree = true;
    private long _personalRecordToBeat = -1;
    private AchievementsCollection _achievements = null!;

    public UITag? timeText;
    public UITag? lengthText;

    /// <summary>HUD points; its canvas is the game UI.</summary>
    public UITag? pointsText;

    public UITag? endGameScoreText;

    /// <summary>Template of a collected-gem icon.</summary>
    public UITag? gemIcon;

    /// <summary>Template of an achievement star.</summary>
    public UITag? starIcon;

    /// <summary>The "round {0}" banner.</summary>
    public UITag? roundText;

    public Sprite? personalRecordIcon;

    /// <summary>Played at the start of the game and of each round.</summary>
    public AudioClip? startAudio;

    private int _activePointsCount;
    private int _achievementCount;

    /// <summary>Checkpoints passed in this round.</summary>
    public int Checkpoint { get; private set; }

    /// <summary>Progress per point eaten, before the multiplier.</summary>
    public float ProgressSpeed = 0.025f;

    private double _checkpointProgress;

    /// <summary>The snake; required.</summary>
    public SnakeScript? Snake;

    private Vector3 _snakeContinuePosition;
    private double _snakeContinueDirection360;
    private int _gemsCount = 0;

    // ---- beyond the table: caches that keep the frame step free of allocations ----

    private readonly EventHandler<DestructibleScript> _onPointDestroyed;
    private readonly EventHandler<DestructibleScript> _onPointDestructed;
    private readonly EventHandler<DestructibleScript> _onBonusPointDestructed;
    private readonly AchievementsCollection.UpdateCallback _onAchieved;
    private bool _started;
    private long _shownSeconds = long.MinValue;
    private int _shownLength = int.MinValue;
    private int _shownPoints = int.MinValue;

    public Game()
    {
        _onPointDestroyed = (_, _) => _activePointsCount--;
        _onPointDestructed = (_, d) => PointEaten(d);
        _onBonusPointDestructed = (_, _) =>
        {
            for (int i = 0; i < BonusPointThrows; i++)
                ThrowPoint();
        };
        _onAchieved = OnAchieved;
    }

    /// <summary>Points a bonus point throws when eaten.</summary>
    internal const int BonusPointThrows = 5;

    /// <summary>Chance threshold of a bonus point: a uniform value above it makes one.</summary>
    internal const float BonusPointThreshold = 0.85f;

    internal const string PersonalRecordText = "new personal record";

    /// <summary>The time scale is 0.</summary>
    public bool IsPaused => Time.TimeScale == 0f;

    /// <summary>The name of the active scene.</summary>
    public string SceneName => Runtime.Current.SceneManager.ActiveScene.Name;

    /// <summary>The sound player on the game's own object.</summary>
    public AudioController? UIAudioController => GetComponent<AudioController>();

    public int RewindsCount => _rewindCount;

    public int GemsEaten => _gemsCount;

    /// <summary>Points times stars: what the end-of-game menu shows and what the player is paid in coins.</summary>
    internal long Score => (long)_achievementCount * Points;

    /// <summary>Rewinds the player may still use.</summary>
    internal int RewindsAvailable => _rewindsAvailable;

    /// <summary>The next rewind costs no ad.</summary>
    internal bool RewindFree => _rewindFree;

    /// <summary>Stars earned in this game.</summary>
    internal int AchievementCount => _achievementCount;

    /// <summary>Points thrown and not yet gone.</summary>
    internal int ActivePointsCount => _activePointsCount;

    internal double CheckpointProgress => _checkpointProgress;

    internal AchievementsCollection Achievements => _achievements;

    internal long PersonalRecordToBeat => _personalRecordToBeat;

    internal Vector3 SnakeContinuePosition => _snakeContinuePosition;

    internal double SnakeContinueDirection360 => _snakeContinueDirection360;

    protected override void Start()
    {
        Level = LevelLoader.GetCurrentLevel();
        StartTime = Clock.UtcNow;

        var stats = LevelStats.GetStats(Level.Scene ?? SceneName);
        _personalRecordToBeat = stats.BestPoints;
        _achievements = new AchievementsCollection(stats.Achievements);

        if (Snake is null)
            throw new InvalidOperationException("Snake was not assigned.");

        // templates and the banner: shown only on demand
        gemIcon?.GameObject.SetActive(false);
        starIcon?.GameObject.SetActive(false);
        roundText?.GameObject.SetActive(false);

        OnGameEnded += (_, _) => SetGameUIActive(false);
        OnGamePaused += (_, _) => SetGameUIActive(false);
        OnGameResumed += (_, _) => SetGameUIActive(true);

        _started = true;
        UpdateStatus();
        SetMuteIcon();
        UIAudioController?.PlayOnce(startAudio);

        HideGems();
        // PERF: the contacts of the level's points, pieces and snake at once, made room for now rather than in
        // the frames where a thrown point or a piece first reaches them
        Physics.ReserveContacts(GameObject, ReservedContacts);
    }

    private const int ReservedContacts = 512;

    /// <summary>The frame step; runs while paused too (with a frame time of 0).</summary>
    protected override void Update()
    {
        if (!_started)
            return;
        if (!Snake!.IsDead)
        {
            if (_activePointsCount < Level.PointsInScene)
                ThrowPoint();
            PlayTime += FrameTimeSpan(Time.DeltaTime);
            FastEater.Update(this);
        }
        UpdateProgress();
        UpdateStatus();
    }

    /// <summary>A frame time as a time span, rounded to the nearest millisecond.</summary>
    internal static TimeSpan FrameTimeSpan(float seconds)
        => TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero));

    // ---- points and scoring ----

    /// <summary>Throws one point into the level: a copy of a random template at a random spot of the throw areas.</summary>
    public void ThrowPoint()
    {
        if (pointObjects is null || pointObjects.Length == 0)
            return;
        var template = Utils.Random(pointObjects);
        var position = RandomThrowPosition();
        // a broken template fails before a copy is made, so it leaves no uncounted point behind
        if (template.GetComponent<DestructibleScript>() is null)
            throw new InvalidOperationException($"The point template '{template.Name}' has no DestructibleScript.");

        var copy = Instantiate(template, position, template.Transform.Rotation);
        copy.SetActive(true);
        var body = copy.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.AddForce(Rng.OnUnitSphere * 0.2f, ForceMode.Impulse);
            body.AddTorque(Rng.InsideUnitSphere, ForceMode.Impulse);
        }

        var d = copy.GetComponent<DestructibleScript>()!;
        if (_activePointsCount <= Level.PointsInScene && Rng.Value > BonusPointThreshold)
        {
            // before the copy's start, so it shows the colour from its first frame
            d.Color = d.HighlightedColor;
            d.OnObjectDestructed += _onBonusPointDestructed;
        }
        d.OnObjectDestroyed += _onPointDestroyed;
        d.OnObjectDestructed += _onPointDestructed;
        _activePointsCount++;
    }

    /// <summary>A random position inside a random throw box (every box equally likely, whatever its size).</summary>
    public Vector3 RandomThrowPosition()
    {
        var box = Utils.Random(throwArea!);
        float rx = Rng.Value, ry = Rng.Value, rz = Rng.Value;
        var size = box.Size;
        var centre = box.Center;
        var local = new Vector3(
            rx * size.X - size.X / 2 + centre.X,
            ry * size.Y - size.Y / 2 + centre.Y,
            rz * size.Z - size.Z / 2 + centre.Z);
        return box.Transform.TransformPoint(local);
    }

    /// <summary>Scores the eaten point <paramref name="d"/>: points, progress, length, sound, popup and the personal record.</summary>
    internal void PointEaten(DestructibleScript d)
    {
        ArgumentNullException.ThrowIfNull(d);
        Points += d.GamePoints;
        _checkpointProgress += ProgressSpeed * GetProgressMultiplier();
        Snake!.AddLength(d.SnakeLength);
        if (pointEatenSound is not null)
            UIAudioController?.PlayOnce(pointEatenSound);

        if (pointEatenUI is not null)
        {
            var popup = Instantiate(pointEatenUI, pointEatenUI.Transform.Parent);
            var animation = popup.GetComponent<PointEatenAnimation>();
            if (animation is not null)
                animation.Initialize(d.SnakeLength, d.GamePoints, d.Transform.Position);
            else
                Destroy(popup);
        }

        if (_personalRecordToBeat > 0 && _personalRecordToBeat < Points)
        {
            _personalRecordToBeat = -1;
            SubTitle(PersonalRecordText, personalRecordIcon);
        }
    }

    /// <summary>Progress multiplier by the checkpoints already passed in the round: 3, then 2, then 1.</summary>
    public float GetProgressMultiplier() => Checkpoint switch
    {
        0 => 3f,
        1 => 2f,
        _ => 1f,
    };

    /// <summary>Moves the progress bar; a full bar is a checkpoint.</summary>
    public void UpdateProgress()
    {
        Progress?.SetProgress(Checkpoint, (float)_checkpointProgress);
        if (_checkpointProgress < 1)
            return;

        ReachCheckpointGem();

        // the excess over a full bar is dropped
        _checkpointProgress = 0;
        Progress?.SetFinished(Checkpoint, null);
        Checkpoint++;
        if (Progress is not null && Checkpoint >= Progress.CheckpointCount)
            ShowPortal();
    }

    /// <summary>Rewrites the status texts that changed and evaluates the achievements.</summary>
    public void UpdateStatus()
    {
        if (timeText is not null)
        {
            long seconds = (long)Math.Floor(PlayTime.TotalSeconds);
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                timeText.SetText(ClockText(PlayTime));
            }
        }
        if (lengthText is not null && Snake is not null)
        {
            int length = RoundedLength(Snake.ActualSnakeLength);
            if (length != _shownLength)
            {
                _shownLength = length;
                lengthText.SetText(NumberText(length));
            }
        }
        if (pointsText is not null && Points != _shownPoints)
        {
            _shownPoints = Points;
            pointsText.SetText(NumberText(Points));
        }
        _achievements.Update(this, _onAchieved);
    }

    // PERF: the status texts change every second (the time) and as the snake grows (the length), also in
    // frames where nothing is eaten; their strings are made once, so those frames allocate nothing
    private const int CachedNumbers = 4096;
    private const int CachedClockSeconds = 3600;
    private static string[]? s_numberTexts;
    private static string[]? s_clockTexts;

    /// <summary>The status line's text of a play time: minutes and seconds, hours in front when there are any.</summary>
    internal static string ClockText(TimeSpan playTime)
    {
        long seconds = (long)Math.Floor(playTime.TotalSeconds);
        if (seconds < 0 || seconds >= CachedClockSeconds)
            return Utils.ToMmSsString(playTime);
        if (s_clockTexts is null)
        {
            var texts = new string[CachedClockSeconds];
            for (int i = 0; i < texts.Length; i++)
                texts[i] = Utils.ToMmSsString(TimeSpan.FromSeconds(i));
            s_clockTexts = texts;
        }
        return s_clockTexts[seconds];
    }

    /// <summary>A whole number as the status line writes it.</summary>
    internal static string NumberText(int n)
    {
        if (n < 0 || n >= CachedNumbers)
            return n.ToString(CultureInfo.InvariantCulture);
        if (s_numberTexts is null)
        {
            var texts = new string[CachedNumbers];
            for (int i = 0; i < texts.Length; i++)
                texts[i] = i.ToString(CultureInfo.InvariantCulture);
            s_numberTexts = texts;
        }
        return s_numberTexts[n];
    }

    /// <summary>The snake's length as the HUD shows it: in single precision, rounded half to even.</summary>
    internal static int RoundedLength(double actualSnakeLength)
        => (int)MathF.Round((float)actualSnakeLength, MidpointRounding.ToEven);

    private void OnAchieved(Achievement achievement, bool isNewAchievement)
    {
        AddStarIcon(achievement);
        SubTitle(achievement.Title ?? achievement.AchievementText(), starIcon?.FindGraphicsComponent<Image>()?.Sprite);
    }

    /// <summary>Adds one star to the HUD: rows of six, 24 units apart towards the left, every row 15 lower and every second row 8 further left.</summary>
    public GameObject? AddStarIcon(Achievement a)
    {
        _ = a;
        int n = _achievementCount;
        // the star counts for the score even when the scene has no star template to show it
        _achievementCount++;
        if (starIcon is null)
            return null;

        var copy = Instantiate(starIcon.GameObject, starIcon.Transform.Parent);
        if (copy.RectTransform is { } rect && starIcon.GameObject.RectTransform is { } template)
            rect.AnchoredPosition = template.AnchoredPosition + StarOffset(n);
        copy.SetActive(true);
        var tag = copy.GetComponent<UITag>();
        if (tag is not null && tag.IsActiveAndEnabled)
            Utils.FadeOut<Image>(tag, 0f, 1f, 0.3f);
        Utils.GetOrAddComponent<StarAnimationScript>(copy).Appear();
        return copy;
    }

    /// <summary>Where star number <paramref name="n"/> (from 0) stands relative to the template.</summary>
    internal static Vector2 StarOffset(int n)
        => new(-((n % 6) * 24 + (n / 6 % 2) * 8), -(n / 6) * 15);

    // ---- subtitles, mute and the game UI ----

    /// <summary>Shows a floating subtitle; nothing when there is neither a text nor an icon.</summary>
    public void SubTitle(string? value, Sprite? icon)
    {
        if (value is null && icon is null)
            return;
        var line = Utils.CreateGameSubTitleObject(value, icon, null);
        if (line is null)
            return;
        var script = Utils.GetOrAddComponent<SubTitleScript>(line);
        script.Scale = 1.2f;
        script.TimeOut = 1.5f;
    }

    /// <summary>Toggles the sound mute (the mute button).</summary>
    public void Mute_Unmute()
    {
        var audio = UIAudioController;
        if (audio is not null)
            audio.IsMuted = !audio.IsMuted;
        SetMuteIcon();
    }

    /// <summary>The mute button shows its image at half alpha while the sound is muted.</summary>
    internal void SetMuteIcon()
    {
        bool muted = UIAudioController?.IsMuted ?? false;
        foreach (var tag in FindObjectsOfType<UITag>(includeInactive: true))
        {
            if (tag.tagType == UITagEnum.MuteUnmuteButton)
            {
                tag.SetImageAlpha(muted ? 0.5f : 1f);
                break;
            }
        }
    }

    /// <summary>Hides or shows the game UI: the canvas that is the nearest parent of <see cref="pointsText"/>.</summary>
    private void SetGameUIActive(bool active)
    {
        var canvas = pointsText?.GetComponentInParent<Canvas>(includeInactive: true);
        canvas?.GameObject.SetActive(active);
    }

    /// <summary>Where the snake starts the next round: its start at first, then where its head entered the portal.</summary>
    public void SetContinueAt(Vector3 head, double direction360)
    {
        _snakeContinuePosition = head;
        _snakeContinueDirection360 = direction360;
    }

    /// <summary>The eating rhythm: how long since the points last changed, and how many quick eating events in a row.</summary>
    public sealed class FastEaterState
    {
        /// <summary>A gap longer than this ends a run.</summary>
        internal const float RunGap = 1.75f;

        private float _noteating;
        private long _lastpoints;
        private long _coinsInRow;

        /// <summary>Seconds since the points last changed.</summary>
        public float NotEatingTime => _noteating;

        /// <summary>Frames with eating in the current run (two points in one frame count once).</summary>
        public long CoinsInRow => _coinsInRow;

        /// <summary>Advances the tracker by one frame of <paramref name="g"/> (while the snake lives).</summary>
        public void Update(Game g)
        {
            ArgumentNullException.ThrowIfNull(g);
            Update(g.Points, Time.DeltaTime);
        }

        internal void Update(long points, float frameTime)
        {
            if (points == _lastpoints)
            {
                _noteating += frameTime;
                if (_noteating > RunGap)
                    _coinsInRow = 0;
            }
            else
            {
                _lastpoints = points;
                _noteating = 0;
                _coinsInRow++;
            }
        }
    }
}
