using System.Collections;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Ghost;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Replays;

/// <summary>
/// Records every game of a level and plays replays back. When a level wakes it seeds the gameplay generator
/// (a fresh seed while recording, the replay's while playing) and lines the fixed steps up with the frames;
/// while the game runs it notes each frame's steering, the rewind hold and the player's other commands with the
/// place in the frame where they took effect; when the game closes the recording is offered to the
/// <see cref="ReplayStore"/> as the level's best. Playing, it blocks the viewer's input, turns the snake and
/// issues the commands at the same frames and places, and checks at the end that the game came out the same.
/// </summary>
public sealed class ReplaySystem : RuntimeSystem
{
    private Game? _game;
    private SnakeControllerScript? _controller;
    private int _firstFrame;
    private ReplayPhase _phase;

    // recording
    private Replay? _recording;
    private int _steer;
    private int _framesSteered;

    // playing
    private Replay? _pending;
    private Replay? _playing;
    private Replay.SteeringCursor _steerCursor;
    private Replay.HoldCursor _holdCursor;
    private int _nextCommand;
    private bool _finished;

    /// <summary>Whether finished games are recorded (on unless switched off).</summary>
    public bool RecordGames { get; set; } = true;

    /// <summary>A replay is being played (or has just ended and its level still shows).</summary>
    public bool IsPlaying => _playing is not null;

    /// <summary>The replay that plays, or the one that played last.</summary>
    public Replay? Playing => _playing;

    /// <summary>How the last replay ended, once its last frame ran.</summary>
    public ReplayResult? PlayedResult { get; private set; }

    /// <summary>The played replay ended exactly as it was recorded.</summary>
    public bool PlayedAsRecorded => _playing is not null && PlayedResult == _playing.Result;

    /// <summary>Why the last replay asked for was not played (null when it was).</summary>
    public string? Refusal { get; private set; }

    /// <summary>The last game recorded to its end (also when no data folder keeps it).</summary>
    public Replay? LastRecorded { get; private set; }

    /// <summary>
    /// Called when a replay has ended or was refused; null: back to the main menu after a moment (a window),
    /// or at once on a refusal. The headless run sets its own, which prints the result and quits.
    /// </summary>
    public Action<ReplaySystem>? Ended { get; set; }

    /// <summary>Frames since the level woke (0 is its first frame).</summary>
    private int Frame => Runtime.Time.FrameCount - _firstFrame;

    protected override void OnCreated() => Runtime.SceneManager.SceneActivating += OnSceneActivating;

    protected override void OnShutdown() => Runtime.SceneManager.SceneActivating -= OnSceneActivating;

    /// <summary>Plays <paramref name="replay"/> when its level next wakes (the caller loads the level).</summary>
    public void PlayNext(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        _pending = replay;
        Refusal = null;
    }

    /// <summary>Asks for <paramref name="replay"/> and loads its level (through the loading scene when the build has one).</summary>
    public void Play(Replay replay)
    {
        PlayNext(replay);
        LevelLoader.LoadLevel(replay.Level);
    }

    // ---- the level wakes ----

    private void OnSceneActivating(Scene scene)
    {
        EndLevel();
        Game? game = null;
        foreach (var root in scene.RootObjects)
        {
            game = root.GetComponentInChildren<Game>(includeInactive: true);
            if (game is not null)
                break;
        }
        var pending = _pending;
        if (game is null)
        {
            // the loading scene comes on the way to the level
            if (pending is not null && scene.Name != LevelLoader.LoadingSceneName)
            {
                _pending = null;
                Refuse($"The replay is of the level '{pending.Level}', but the scene '{scene.Name}' was loaded.");
            }
            return;
        }
        _pending = null;
        ulong level = ReplayFingerprints.Level(scene);
        if (pending is not null)
        {
            string? problem = pending.BuildFingerprint != ReplayFingerprints.Build
                ? "The replay was made by another version of the game; it is not played, since it would not play out the same."
                : pending.Level != scene.Name
                    ? $"The replay is of the level '{pending.Level}', not of '{scene.Name}'."
                    : pending.LevelFingerprint != level
                        ? $"The replay was made on another version of the level '{pending.Level}'; it is not played, since it would not play out the same."
                        : null;
            if (problem is not null)
            {
                Refuse(problem);
                return;
            }
            StartPlaying(pending, game, scene);
        }
        else if (RecordGames)
        {
            StartRecording(game, scene, level);
        }
        else
        {
            return;
        }
        // the fixed steps fall on the same frames in every run of the level, whatever came before it
        Runtime.Time.FixedAccumulator = 0;
        _game = game;
        _controller = game.Snake?.GetComponent<SnakeControllerScript>();
        _firstFrame = Runtime.Time.FrameCount + 1;
        _phase = ReplayPhase.EndOfFrame;
        var marks = new GameObject("Replay");
        marks.AddComponent<ReplayStartMark>().system = this;
        marks.AddComponent<ReplaySteering>().system = this;
        marks.AddComponent<ReplayLateMark>().system = this;
    }

    private void StartRecording(Game game, Scene scene, ulong level)
    {
        // drawn from the generator, so a run given --seed records the same games every time
        int seed = Rng.Range(int.MinValue, int.MaxValue);
        Rng.InitState(seed);
        _recording = new Replay(16384, 256)
        {
            BuildFingerprint = ReplayFingerprints.Build,
            Level = scene.Name,
            LevelFingerprint = level,
            Seed = seed,
            FrameTime = Runtime.Time.UnscaledDeltaTime > 0 ? Runtime.Time.UnscaledDeltaTime : 1f / 60f,
            StartSpeed = game.Snake?.SnakeSpeed ?? 0,
            StartRound = game.Round,
            PointsInScene = LevelLoader.GetCurrentLevel().PointsInScene,
            StartTime = Clock.UtcNow,
            PlayerName = Runtime.Settings.GetString(SocialPlatformImpl.UserNameKey, ""),
        };
        _steer = 0;
        _framesSteered = 0;
    }

    private void StartPlaying(Replay replay, Game game, Scene scene)
    {
        Rng.InitState(replay.Seed);
        // the level's settings as they were, however the replay was started
        LevelLoader.SetCurrentLevel(new Level { Scene = replay.Level, PointsInScene = replay.PointsInScene });
        _playing = replay;
        _steerCursor = default;
        _holdCursor = default;
        _nextCommand = 0;
        _finished = false;
        PlayedResult = null;
        Refusal = null;
        // the viewer watches: keys, clicks and touches must not steer or pause the game
        Runtime.Input.Blocked = true;
        if (game.Snake is { } snake)
        {
            foreach (var pilot in snake.GetComponents<SnakeAutopilot>())
                pilot.Enabled = false;
            if (snake.GetComponent<SnakeControllerScript>() is { } controller)
                controller.controllerMode = SnakeControllerMode.Disabled;
        }
        // the player's hints would ask the viewer to steer: the replay says what it is instead
        foreach (var root in scene.RootObjects)
        {
            foreach (var hint in root.GetComponentsInChildren<SteeringHintScript>(includeInactive: true))
                hint.GameObject.SetActive(false);
            foreach (var tutorial in root.GetComponentsInChildren<TutorialScript>(includeInactive: true))
                tutorial.GameObject.SetActive(false);
        }
        if (game.pointsText?.GetComponentInParent<Canvas>(includeInactive: true) is { } hud)
        {
            var label = UiParts.Element("Replay Label", hud.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(520f, 30f))
                .GameObject.AddComponent<Text>();
            label.Value = string.IsNullOrEmpty(replay.PlayerName) ? $"{ReplayCaption} · ESC TO LEAVE" : $"{ReplayCaption} OF {replay.PlayerName.ToUpperInvariant()} · ESC TO LEAVE";
            label.FontSize = 20;
            label.FontStyle = FontStyle.Bold;
            label.Color = new Color(1f, 0.93f, 0.7f, 0.9f);
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
        }
        Runtime.Log.Info($"replay: playing {replay.Level} of {replay.StartTime:yyyy-MM-dd HH:mm} ({replay.FrameCount} frames, {replay.Result})");
    }

    /// <summary>The HUD's caption while a replay plays.</summary>
    public const string ReplayCaption = "REPLAY";

    private void Refuse(string problem)
    {
        Refusal = problem;
        _playing = null;
        Runtime.Log.Alert(problem);
        if (Ended is { } ended)
            ended(this);
        else
            LevelLoader.LoadMainMenu();
    }

    /// <summary>The level is left: an unfinished recording is dropped, a playback lets the input go.</summary>
    private void EndLevel()
    {
        _recording = null;
        _game = null;
        _controller = null;
        if (_playing is not null)
        {
            Runtime.Input.Blocked = false;
            _playing = null;
        }
    }

    // ---- the frame ----

    protected override void BeginFrame()
    {
        if (_game is null)
            return;
        _phase = ReplayPhase.BeforeUpdate;
        if (_playing is not { } replay || _finished)
            return;
        if (Runtime.Input.GetKeyDownUnblocked(KeyCode.Escape))
        {
            Runtime.Log.Info("replay: stopped by the viewer");
            _finished = true;
            LevelLoader.LoadMainMenu();
            return;
        }
        float frameTime = Runtime.Time.UnscaledDeltaTime;
        if (MathF.Abs(frameTime - replay.FrameTime) > 1e-6f)
        {
            // frames of another length would play another game: stop rather than show it (the level stays the
            // replay's, with the input blocked, until it is left)
            _finished = true;
            Refusal = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"The replay's frames last {replay.FrameTime * 1000:0.###} ms, this run's {frameTime * 1000:0.###} ms; it is not played on.");
            Runtime.Log.Alert(Refusal);
            if (Ended is { } ended)
                ended(this);
            else
                LevelLoader.LoadMainMenu();
        }
    }

    protected override void BeforeUpdate() => Reach(ReplayPhase.BeforeUpdate);

    protected override void AfterUpdate() => Reach(ReplayPhase.AfterUpdate);

    protected override void EndFrame()
    {
        if (_game is null)
            return;
        if (_recording is not null && Frame >= 0)
        {
            _recording.AddSteering(_steer);
            _steer = 0;
            _framesSteered = Frame + 1;
        }
        Reach(ReplayPhase.EndOfFrame);
    }

    /// <summary>The frame reached <paramref name="phase"/>: noted while recording, its commands issued while playing.</summary>
    internal void Reach(ReplayPhase phase)
    {
        if (_game is null)
            return;
        _phase = phase;
        if (_playing is { } replay && !_finished)
        {
            var commands = replay.Commands;
            int frame = Frame;
            while (_nextCommand < commands.Count && !_finished)
            {
                var c = commands[_nextCommand];
                if (c.Frame > frame || (c.Frame == frame && c.Phase > phase))
                    break;
                _nextCommand++;
                Issue(c.Kind);
            }
        }
    }

    /// <summary>The replay's steering of this frame, at the place the player's controller turns the snake.</summary>
    internal void Steer()
    {
        if (_playing is not { } replay || _finished || _controller is null)
            return;
        int v = _steerCursor.Next(replay);
        if (v != 0)
            _controller.Turn(v);
    }

    private void Issue(ReplayCommandKind kind)
    {
        var game = _game!;
        switch (kind)
        {
            case ReplayCommandKind.Pause:
                game.PauseGame();
                break;
            case ReplayCommandKind.Resume:
                game.ResumeGame();
                break;
            case ReplayCommandKind.NextRound:
                game.NextRound();
                break;
            case ReplayCommandKind.BeginRewind:
                game.BeginRewind();
                break;
            case ReplayCommandKind.CompleteCheckpoint:
                game.CompleteCheckpoint();
                break;
            case ReplayCommandKind.EnterPortal:
                if (game.Snake is { IsDead: false } snake && EngineObject.FindObjectOfType<Portal>() is { IsShown: true } portal)
                    portal.OnEnterPortal(snake);
                break;
            case ReplayCommandKind.Close:
                FinishPlaying();
                break;
        }
    }

    private void FinishPlaying()
    {
        var replay = _playing!;
        _finished = true;
        var result = ResultOf(_game!);
        PlayedResult = result;
        bool same = result == replay.Result;
        string line = same
            ? $"replay: {replay.Level} ended as recorded: {result}"
            : $"replay: {replay.Level} ended differently from the recording: {result}; recorded {replay.Result}";
        if (same)
            Runtime.Log.Info(line);
        else
            Runtime.Log.Error(line);
        // the record ends here: the picture stays still until the viewer is taken back
        Time.TimeScale = 0f;
        _game!.SubTitle(same ? "end of the replay" : "the replay did not play out as recorded", null);
        if (Ended is { } ended)
            ended(this);
        else
            _game.StartCoroutine(BackToMenu());
    }

    private static IEnumerator BackToMenu()
    {
        yield return new WaitForSecondsRealtime(3f);
        LevelLoader.LoadMainMenu();
    }

    // ---- what the game reports while recording ----

    private static ReplaySystem? For(Runtime runtime) => runtime.FindSystem<ReplaySystem>();

    /// <summary>A turn of the snake by the player's controller, the autopilot or the tutorial.</summary>
    internal static void NoteSteering(int direction)
    {
        if (Runtime.HasCurrent && For(Runtime.Current) is { _recording: not null } s)
            s._steer += direction;
    }

    /// <summary>Whether turns from the player's side are ignored (a replay steers).</summary>
    internal static bool SteersByItself => Runtime.HasCurrent && For(Runtime.Current) is { _playing: not null };

    /// <summary>A command of the player took effect now.</summary>
    internal static void NoteCommand(ReplayCommandKind kind)
    {
        if (Runtime.HasCurrent && For(Runtime.Current) is { _recording: { } r, _game: not null } s && s.Frame >= 0)
            r.AddCommand(new ReplayCommand(s.Frame, s._phase, kind));
    }

    /// <summary>One sample of the rewind hold: recorded as it is, or replaced by the replay's.</summary>
    internal static bool RewindHold(bool pressed)
    {
        if (!Runtime.HasCurrent || For(Runtime.Current) is not { _game: not null } s)
            return pressed;
        if (s._playing is { } replay)
            return !s._finished && s._holdCursor.Next(replay);
        s._recording?.AddHold(pressed);
        return pressed;
    }

    /// <summary>Whether <paramref name="game"/> is a replay's: it closes without paying coins or keeping statistics.</summary>
    internal static bool IsReplayed(Game game)
        => Runtime.HasCurrent && For(Runtime.Current) is { _playing: not null } s && ReferenceEquals(s._game, game);

    /// <summary>The game closes (restart or quit): the recording ends here and is offered as the level's best.</summary>
    internal static void GameClosing(Game game)
    {
        if (!Runtime.HasCurrent || For(Runtime.Current) is not { _recording: { } r } s || !ReferenceEquals(s._game, game) || s.Frame < 0)
            return;
        // the frame the game closes in counts, whether it closed inside it or right after it
        if (s._framesSteered < s.Frame + 1)
            r.AddSteering(s._steer);
        s._steer = 0;
        r.FrameCount = s.Frame + 1;
        r.AddCommand(new ReplayCommand(s.Frame, s._phase, ReplayCommandKind.Close));
        r.Result = ResultOf(game);
        r.Ghost = game.GetComponent<GhostRecorder>()?.Finish();
        s._recording = null;
        s.LastRecorded = r;
        s.Runtime.Log.Info($"replay: recorded {r.Level}, {r.FrameCount} frames ({r.Result})");
        ReplayStore.OfferBest(s.Runtime, r);
    }

    /// <summary>What a game's end is compared by.</summary>
    public static ReplayResult ResultOf(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return new ReplayResult(game.Points, game.Snake?.ActualSnakeLength ?? 0, game.Checkpoint, game.Round, game.Score,
            (long)game.PlayTime.TotalMilliseconds, ReplayFingerprints.State(game));
    }
}

/// <summary>Marks the start of the update pass for the replay (before every other behaviour).</summary>
[ExecutionOrder(int.MinValue)]
internal sealed class ReplayStartMark : Behaviour
{
    public ReplaySystem? system;

    protected override void Update() => system?.Reach(ReplayPhase.UpdateStart);
}

/// <summary>Turns the snake by the replay where the player's controller would.</summary>
[ExecutionOrder(-50)]
internal sealed class ReplaySteering : Behaviour
{
    public ReplaySystem? system;

    protected override void Update() => system?.Steer();
}

/// <summary>Marks the part of the update pass where the menus read their keys (after the snake and the game).</summary>
[ExecutionOrder(150)]
internal sealed class ReplayLateMark : Behaviour
{
    public ReplaySystem? system;

    protected override void Update() => system?.Reach(ReplayPhase.UpdateLate);
}
