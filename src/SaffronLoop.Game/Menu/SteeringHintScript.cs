using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// A small hint with the steering keys for a keyboard or gamepad player who has never steered: shown from the
/// level's start when the touch tutorial was never completed, it fades once the player has made the first turns,
/// and it never shows again once the player has steered (<see cref="SteeringHintSeenKey"/>, saved at the first
/// turn). It only watches the arrow keys (a gamepad's d-pad and stick arrive as them): the steering stays the
/// player's. Touch devices get the touch tutorial instead.
/// </summary>
public sealed class SteeringHintScript : Behaviour
{
    /// <summary>Settings key: 1 once the player has steered with the keys or the pad.</summary>
    public const string SteeringHintSeenKey = "SteeringHintSeen";

    /// <summary>Turns (presses of an arrow) after which the hint fades.</summary>
    public const int TurnsBeforeFade = 2;

    public const float FadeTime = 0.6f;

    public const string KeyboardCaption = "STEER WITH THE ARROW KEYS";

    public const string GamepadCaption = "STEER WITH THE D-PAD OR STICK";

    /// <summary>The line that names the keys (or the pad's controls); set in the scene.</summary>
    public Text? captionText;

    private Graphic[] _graphics = [];
    private float[] _alphas = [];
    private int _turns;
    private float _fade = -1f;
    private bool _gamepad;

    /// <summary>Whether the player has steered in some level before.</summary>
    public static bool Seen => Settings.GetInt(SteeringHintSeenKey) != 0;

    /// <summary>Whether the hint is showing (and not fading yet).</summary>
    public bool IsShowing => Enabled && _fade < 0f;

    protected override void Start()
    {
        if (Input.TouchSupported || TutorialScript.Completed || Seen)
        {
            Enabled = false;
            Destroy(GameObject);
            return;
        }
        _graphics = GetComponentsInChildren<Graphic>(includeInactive: true);
        _alphas = new float[_graphics.Length];
        for (int i = 0; i < _graphics.Length; i++)
            _alphas[i] = _graphics[i].Color.A;
        ShowKeys(Input.GamepadPresent);
    }

    protected override void Update()
    {
        if (_gamepad != Input.GamepadPresent)
            ShowKeys(Input.GamepadPresent);
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow))
        {
            if (_turns++ == 0)
            {
                Settings.SetInt(SteeringHintSeenKey, 1);
                Settings.Save();
            }
        }
        if (_fade < 0f)
        {
            // fades once the last of the first turns is over
            if (_turns >= TurnsBeforeFade && !Input.GetKey(KeyCode.LeftArrow) && !Input.GetKey(KeyCode.RightArrow))
                _fade = 0f;
            return;
        }
        _fade += Time.DeltaTime;
        float k = Math.Clamp(1f - _fade / FadeTime, 0f, 1f);
        for (int i = 0; i < _graphics.Length; i++)
        {
            if (_graphics[i])
                _graphics[i].Color = Utils.WithAlpha(_graphics[i].Color, _alphas[i] * k);
        }
        if (k <= 0f)
        {
            Enabled = false;
            Destroy(GameObject);
        }
    }

    private void ShowKeys(bool gamepad)
    {
        _gamepad = gamepad;
        if (captionText is not null)
            captionText.Value = gamepad ? GamepadCaption : KeyboardCaption;
    }
}
