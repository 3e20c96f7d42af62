using SaffronLoop.Engine;
using SaffronLoop.Game.Effects;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Replays;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Gameplay;

/// <summary>
/// The press-and-hold rewind, a screen of the menu stack: while shown it waits for a hold of its button (or of
/// Return, space or the gamepad's A), crawls the dead snake back along its path at <see cref="RewindSnakeSpeed"/>
/// with the picture glitching and the rewind sound looping, and on release closes itself and has the game
/// revive the snake. One hold is one rewind.
/// </summary>
public sealed class RewindControl : Behaviour, IActiveScreen
{
    public enum State
    {
        Hidden = 0,
        Shown = 1,
        Rewinding = 2,
    }

    /// <summary>The button to hold; carries a <see cref="PressedHandler"/> and a <see cref="PulseAnimationScript"/>.</summary>
    public GameObject? RewindButton;

    /// <summary>The looping rewind sound; the rewind is silent without it.</summary>
    public AudioClip? RewindAudio;

    internal const string NoGlitchMessage = "Glitch component was expected.";

    /// <summary>
    /// Seconds of crawl a revived snake has before it is back where it died: a hold shorter than this is made
    /// up at the release, so a tap does not revive the head inside the rock (or the body) that killed it.
    /// </summary>
    public const float MinimumRewindSeconds = 1.5f;

    // the made-up rest goes back in small steps, so a body too short to go further stops it as a hold would
    private const float CatchUpStep = 0.05f;

    private State _state = State.Hidden;

    // length moved back by the current hold
    private float _rewound;

    public State CurrentState => _state;

    /// <summary>Length moved back per second of real time.</summary>
    public float RewindSnakeSpeed => 1f;

    public Game Game => GetComponent<Game>() ?? throw new InvalidOperationException("The rewind control needs the Game on its object.");

    public SnakeScript Snake => Game.Snake ?? throw new InvalidOperationException("Snake was not assigned.");

    /// <summary>The audio source of the game's sound player.</summary>
    public AudioSource? AudioSource => Game.UIAudioController?.audioSource;

    /// <summary>The button is held by a pointer, or Return, space or joystick button 0 is held down.</summary>
    public bool IsPressed
    {
        get
        {
            if (RewindButton != null && RewindButton.GetComponent<PressedHandler>() is { IsPressed: true })
                return true;
            return Input.GetKey(KeyCode.Return) || Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.JoystickButton0);
        }
    }

    /// <summary>Whether the main camera's glitch is on; switching it without one logs an error and changes nothing.</summary>
    public bool IsGlitchEnabled
    {
        get => Glitch is { Enabled: true };
        set
        {
            var glitch = Glitch;
            if (glitch is null)
            {
                Debug.LogError(NoGlitchMessage);
                return;
            }
            glitch.Enabled = value;
        }
    }

    private static AnalogGlitch? Glitch => Camera.Main?.GetComponent<AnalogGlitch>();

    protected override void Update()
    {
        switch (_state)
        {
            case State.Rewinding:
                // the hold is sampled once a frame here: a replay gives back the samples of the game it recorded
                if (!ReplaySystem.RewindHold(IsPressed))
                    StopRewinding();
                else
                    // back at the stub it cannot go further and simply stays
                    MoveBack(Time.UnscaledDeltaTime * RewindSnakeSpeed);
                break;
            case State.Shown:
                if (ReplaySystem.RewindHold(IsPressed))
                    BeginRewinding();
                break;
        }
    }

    private bool MoveBack(float amount)
    {
        if (!Snake.MoveBack(amount))
            return false;
        _rewound += amount;
        return true;
    }

    /// <summary>The length a revived snake must have been moved back by: <see cref="MinimumRewindSeconds"/> of its crawl.</summary>
    internal float MinimumRewind => (float)(Snake.SnakeSpeed * MinimumRewindSeconds);

    private void BeginRewinding()
    {
        _state = State.Rewinding;
        _rewound = 0f;
        IsGlitchEnabled = true;
        Pulse(0f);
        var source = AudioSource;
        if (RewindAudio is not null && source is not null)
        {
            source.Clip = RewindAudio;
            source.Loop = true;
            source.Time = Rng.Range(0f, RewindAudio.Length);
            source.Play();
        }
    }

    private void StopRewinding()
    {
        var source = AudioSource;
        if (source is not null)
        {
            source.Clip = null;
            source.Loop = false;
            source.Stop();
        }
        float minimum = MinimumRewind;
        while (_rewound < minimum)
        {
            if (!MoveBack(MathF.Min(CatchUpStep, minimum - _rewound)))
                break;
        }
        // hides this screen: glitch off, button gone
        MenuScreenManager.CloseActive();
        Game.EndRewindGame();
    }

    private void Pulse(float seconds)
    {
        if (RewindButton != null && RewindButton.GetComponent<PulseAnimationScript>() is { } pulse)
            pulse.Pulse(seconds);
    }

    // ---- the screen: the keys do nothing here, the hold is read through IsPressed ----

    public void OnEnter()
    {
    }

    public void OnBack()
    {
    }

    public void OnLeft()
    {
    }

    public void OnRight()
    {
    }

    public void Show()
    {
        Enabled = true;
        _state = State.Shown;
        if (RewindButton != null)
            RewindButton.SetActive(true);
        // an invitation to press
        Pulse(30f);
    }

    public void Hide()
    {
        IsGlitchEnabled = false;
        Enabled = false;
        _state = State.Hidden;
        if (RewindButton != null)
            RewindButton.SetActive(false);
    }
}
