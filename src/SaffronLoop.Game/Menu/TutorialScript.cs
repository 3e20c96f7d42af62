using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Menu;

/// <summary>
/// The touch tutorial over a level: pulsing hints on the left and the right half of the screen, shown on a
/// touch device that is not a television until the player has completed it once. While it runs the snake's own
/// steering is off and the snake turns only while a hint is held; a hint fades when its finger lifts, and once
/// every hint has been released the tutorial is done for good and the overlay removes itself.
/// </summary>
public sealed class TutorialScript : Behaviour
{
    /// <summary>Settings key: 0 or missing while the tutorial is still to be shown, 1 once it is done.</summary>
    public const string ShowTutorialKey = "ShowTutorial";

    /// <summary>How close to a hint's centre a touch counts as on it, in fractions of the screen's width and height.</summary>
    public const float TouchRadius = 0.15f;

    /// <summary>Seconds each hint pulses for.</summary>
    public const float PulseTime = 30f;

    public const float FadeFrom = 1f;

    public const float FadeTo = 0.25f;

    public const float FadeTime = 0.5f;

    /// <summary>Seconds the done overlay stays before it is destroyed.</summary>
    public const float RemoveDelay = 1f;

    /// <summary>The steering of the level's snake; set in the scene.</summary>
    public SnakeControllerScript? snakeController;

    private UITag[] _touchTags = [];
    private bool[] _touchEnded = [];
    private bool _running;

    /// <summary>The tutorial is still to be shown (the stored value is 0).</summary>
    private static bool ShowTutorial
    {
        get => Settings.GetInt(ShowTutorialKey) == 0;
        set => Settings.SetInt(ShowTutorialKey, value ? 0 : 1);
    }

    /// <summary>The tutorial has been completed once (read by the keyboard hint, which is for those who never did).</summary>
    public static bool Completed => !ShowTutorial;

    /// <summary>Whether the hints are up and steering the snake.</summary>
    public bool IsRunning => _running;

    protected override void Start()
    {
        SnakeControllerScript controller = Controller;
        if (ShowTutorial && Input.TouchSupported && !AndroidTvChecker.IsAndroidOrFireTv())
        {
            controller.controllerMode = SnakeControllerMode.Disabled;
            UITag[] tags = GetComponentsInChildren<UITag>(includeInactive: true);
            _touchTags = Array.FindAll(tags, t => t.tagType == UITagEnum.TutorialLeftRightTouch);
            _touchEnded = new bool[_touchTags.Length];
            foreach (UITag tag in _touchTags)
            {
                tag.GameObject.SetActive(true);
                PulseAnimationScript pulse = tag.GetComponent<PulseAnimationScript>()
                    ?? throw new InvalidOperationException($"Tutorial hint '{tag.GameObject.Name}' has no pulse animation.");
                pulse.Pulse(PulseTime);
            }
            if (_touchTags.Length > 0)
            {
                _running = true;
                return;
            }
        }
        Remove(0f);
    }

    protected override void Update()
    {
        if (!_running)
            return;
        int direction = 0;
        for (int i = 0; i < _touchTags.Length; i++)
        {
            UITag tag = _touchTags[i];
            if (!tag)
                continue;
            TouchPhase? phase = TouchOn(tag);
            if (phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
            {
                // the later hint wins when both are held
                direction = Math.Sign(tag.GameObject.RectTransform!.AnchorMin.X - 0.5f);
            }
            else if (phase == TouchPhase.Ended)
            {
                Utils.FadeOut<Image>(tag, FadeFrom, FadeTo, FadeTime);
                Utils.FadeOut<Text>(tag, FadeFrom, FadeTo, FadeTime);
                _touchEnded[i] = true;
            }
        }
        Controller.ControlSnake(direction);
        if (Array.TrueForAll(_touchEnded, ended => ended))
        {
            ShowTutorial = false;
            // done for good, also if the game is killed before the loading screen saves
            Settings.Save();
            Remove(RemoveDelay);
        }
    }

    /// <summary>The phase of this frame's first touch within <see cref="TouchRadius"/> of the hint's centre, or none.</summary>
    private static TouchPhase? TouchOn(UITag tag)
    {
        RectTransform rect = tag.GameObject.RectTransform!;
        Vector2 centre = (rect.AnchorMin + rect.AnchorMax) / 2f;
        float width = Screen.Width, height = Screen.Height;
        int count = Input.TouchCount;
        for (int i = 0; i < count; i++)
        {
            Touch touch = Input.GetTouch(i);
            var at = new Vector2(touch.Position.X / width, touch.Position.Y / height);
            if (Vector2.Distance(at, centre) < TouchRadius)
                return touch.Phase;
        }
        return null;
    }

    /// <summary>Gives the steering back, stops at once and destroys the overlay after <paramref name="delay"/> seconds.</summary>
    private void Remove(float delay)
    {
        Controller.controllerMode = SnakeControllerMode.LeftRightBUttons;
        _running = false;
        Enabled = false;
        Destroy(GameObject, delay);
    }

    private SnakeControllerScript Controller
        => snakeController ?? throw new InvalidOperationException("Snake controller was not assigned.");
}
