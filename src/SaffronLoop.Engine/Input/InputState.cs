using System.Numerics;
using System.Text;

namespace SaffronLoop.Engine;

/// <summary>
/// The input of one runtime. Hosts and tests write raw changes at any time (<see cref="SetKey"/>,
/// <see cref="BeginTouch"/>, …); the frame loop commits them once at the start of each frame, so every
/// reader in a frame sees the same keys, presses and touch phases. A press and release between two
/// frames is not lost: the key reads as pressed in one frame and released in the next.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    private static readonly int s_keyCount = Enum.GetValues<KeyCode>().Length;

    private readonly ButtonSet _keys = new(s_keyCount);
    private readonly ButtonSet _mouse = new(MouseButtonCount);

    private readonly List<RawTouch> _raw = new(4);
    private Touch[] _touches = new Touch[4];
    private int _touchCount;

    private readonly StringBuilder _typed = new(16);
    private string _inputString = string.Empty;

    public InputState()
    {
        SetScreenSize(1280, 720);
    }

    // ---- readers (committed frame state) ----

    /// <summary>
    /// While set, every reader sees no keys, buttons, touches or text (a replay plays and the viewer's hands must
    /// not steer it); the host still reads its own keys through <see cref="GetKeyDownUnblocked"/>.
    /// </summary>
    public bool Blocked { get; set; }

    public bool GetKey(KeyCode key) => !Blocked && _keys.Held((int)key);

    public bool GetKeyDown(KeyCode key) => !Blocked && _keys.Down((int)key);

    public bool GetKeyUp(KeyCode key) => !Blocked && _keys.Up((int)key);

    /// <summary>The key went down this frame, also while <see cref="Blocked"/>.</summary>
    public bool GetKeyDownUnblocked(KeyCode key) => _keys.Down((int)key);

    /// <summary>The key is held, also while <see cref="Blocked"/>.</summary>
    public bool GetKeyUnblocked(KeyCode key) => _keys.Held((int)key);

    public bool AnyKey => !Blocked && _keys.AnyHeld;

    public bool AnyKeyDown => !Blocked && _keys.AnyDown;

    public bool GetMouseButton(int button) => !Blocked && (uint)button < MouseButtonCount && _mouse.Held(button);

    public bool GetMouseButtonDown(int button) => !Blocked && (uint)button < MouseButtonCount && _mouse.Down(button);

    public bool GetMouseButtonUp(int button) => !Blocked && (uint)button < MouseButtonCount && _mouse.Up(button);

    public Vector2 MousePosition { get; private set; }

    private Vector2 _rawMouse;

    public bool MousePresent { get; set; } = true;

    /// <summary>Whether the device reports touches (on the desktop only when the mouse emulates one).</summary>
    public bool TouchSupported { get; set; }

    /// <summary>Whether a gamepad is connected (its d-pad and stick arrive as the arrow keys).</summary>
    public bool GamepadPresent { get; set; }

    public int TouchCount => Blocked ? 0 : _touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} does not exist; {_touchCount} touches this frame.");
        return _touches[index];
    }

    public string InputString => Blocked ? string.Empty : _inputString;

    // ---- writers (hosts and tests) ----

    public void SetKey(KeyCode key, bool held)
    {
        if (key == KeyCode.None)
            return;
        _keys.Set((int)key, held);
    }

    public void PressKey(KeyCode key) => SetKey(key, true);

    public void ReleaseKey(KeyCode key) => SetKey(key, false);

    public void SetMouseButton(int button, bool held)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(button);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, MouseButtonCount);
        _mouse.Set(button, held);
    }

    /// <summary>Pixels from the bottom-left of the screen.</summary>
    public void SetMousePosition(Vector2 position) => _rawMouse = position;

    public void AddText(char c)
    {
        // control characters arrive as keys (Backspace, Return), not as text
        if (!char.IsControl(c))
            _typed.Append(c);
    }

    public void AddText(string text)
    {
        foreach (var c in text)
            AddText(c);
    }

    /// <summary>Width of the drawing area in pixels (1280 until a window or a test says otherwise).</summary>
    public int ScreenWidth { get; private set; } = 1280;

    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Size of the drawing area in pixels (the window host keeps it current).</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>A finger goes down; it reads <see cref="TouchPhase.Began"/> in the next frame.</summary>
    public void BeginTouch(int fingerId, Vector2 position)
    {
        int i = FindRaw(fingerId);
        if (i >= 0 && !_raw[i].Released)
        {
            MoveTouch(fingerId, position);
            return;
        }
        _raw.Add(new RawTouch { FingerId = fingerId, Position = position, LastPosition = position });
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = FindRaw(fingerId);
        if (i < 0 || _raw[i].Released)
            return;
        var t = _raw[i];
        t.Position = position;
        _raw[i] = t;
    }

    /// <summary>The finger lifts; it reads <see cref="TouchPhase.Ended"/> for one frame.</summary>
    public void EndTouch(int fingerId) => Release(fingerId, TouchPhase.Ended);

    /// <summary>The system took the touch away; it reads <see cref="TouchPhase.Canceled"/> for one frame.</summary>
    public void CancelTouch(int fingerId) => Release(fingerId, TouchPhase.Canceled);

    /// <summary>Forgets every held key, button and touch (focus lost): each reads as released in the next frame.</summary>
    public void ReleaseAll()
    {
        _keys.ReleaseAll();
        _mouse.ReleaseAll();
        for (int i = 0; i < _raw.Count; i++)
            Release(_raw[i].FingerId, TouchPhase.Canceled);
    }

    private void Release(int fingerId, TouchPhase phase)
    {
        int i = FindRaw(fingerId);
        if (i < 0 || _raw[i].Released)
            return;
        var t = _raw[i];
        t.Released = true;
        t.EndPhase = phase;
        _raw[i] = t;
    }

    private int FindRaw(int fingerId)
    {
        // the newest entry wins: a finger may end and begin again between two frames
        for (int i = _raw.Count - 1; i >= 0; i--)
        {
            if (_raw[i].FingerId == fingerId)
                return i;
        }
        return -1;
    }

    // ---- the frame commit ----

    /// <summary>Turns the raw changes since the last frame into this frame's state. Called by the frame loop.</summary>
    public void BeginFrame()
    {
        // PERF: fixed arrays and a reused touch buffer; a string is made only in frames with typed text.
        _keys.Commit();
        _mouse.Commit();
        MousePosition = _rawMouse;
        _inputString = _typed.Length == 0 ? string.Empty : _typed.ToString();
        _typed.Clear();
        CommitTouches();
    }

    private void CommitTouches()
    {
        _touchCount = 0;
        if (_touches.Length < _raw.Count)
            _touches = new Touch[_raw.Count * 2];
        // a finger that ended and began again between frames shows its end first; the new touch waits a frame
        for (int i = 0; i < _raw.Count; i++)
        {
            var t = _raw[i];
            if (t.Reported && t.Released)
            {
                _touches[_touchCount++] = new Touch(t.FingerId, t.Position, t.Position - t.LastPosition, t.EndPhase);
                t.Done = true;
            }
            else if (!t.Reported)
            {
                if (HasEarlierEntry(i, t.FingerId))
                    continue;
                _touches[_touchCount++] = new Touch(t.FingerId, t.Position, Vector2.Zero, TouchPhase.Began);
                t.Reported = true;
            }
            else
            {
                var phase = t.Position != t.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
                _touches[_touchCount++] = new Touch(t.FingerId, t.Position, t.Position - t.LastPosition, phase);
            }
            t.LastPosition = t.Position;
            _raw[i] = t;
        }
        for (int i = _raw.Count - 1; i >= 0; i--)
        {
            if (_raw[i].Done)
                _raw.RemoveAt(i);
        }
    }

    private bool HasEarlierEntry(int index, int fingerId)
    {
        for (int i = 0; i < index; i++)
        {
            if (_raw[i].FingerId == fingerId)
                return true;
        }
        return false;
    }

    private struct RawTouch
    {
        public int FingerId;
        public Vector2 Position;
        public Vector2 LastPosition;
        public bool Reported;
        public bool Released;
        public bool Done;
        public TouchPhase EndPhase;
    }

    /// <summary>Held/pressed/released bits of a set of buttons with edges that survive taps shorter than a frame.</summary>
    private sealed class ButtonSet
    {
        private readonly bool[] _rawHeld;
        private readonly bool[] _pressedSince;
        private readonly bool[] _held;
        private readonly bool[] _down;
        private readonly bool[] _up;
        private readonly bool[] _releaseNext;

        public ButtonSet(int count)
        {
            _rawHeld = new bool[count];
            _pressedSince = new bool[count];
            _held = new bool[count];
            _down = new bool[count];
            _up = new bool[count];
            _releaseNext = new bool[count];
        }

        public bool AnyHeld { get; private set; }

        public bool AnyDown { get; private set; }

        public bool Held(int i) => (uint)i < (uint)_held.Length && _held[i];

        public bool Down(int i) => (uint)i < (uint)_down.Length && _down[i];

        public bool Up(int i) => (uint)i < (uint)_up.Length && _up[i];

        public void Set(int i, bool held)
        {
            if (_rawHeld[i] == held)
                return;
            _rawHeld[i] = held;
            if (held)
                _pressedSince[i] = true;
        }

        public void ReleaseAll()
        {
            for (int i = 0; i < _rawHeld.Length; i++)
                Set(i, false);
        }

        public void Commit()
        {
            bool anyHeld = false, anyDown = false;
            for (int i = 0; i < _held.Length; i++)
            {
                bool was = _held[i];
                bool down = false, up = false, now;
                if (_releaseNext[i])
                {
                    // the tap shown as held in the previous frame ends now; a new press waits for the next frame
                    _releaseNext[i] = false;
                    now = false;
                    up = true;
                    _pressedSince[i] = _rawHeld[i];
                }
                else if (!was && _pressedSince[i])
                {
                    now = true;
                    down = true;
                    _releaseNext[i] = !_rawHeld[i];
                    _pressedSince[i] = false;
                }
                else
                {
                    now = _rawHeld[i];
                    up = was && !now;
                    _pressedSince[i] = false;
                }
                _held[i] = now;
                _down[i] = down;
                _up[i] = up;
                anyHeld |= now;
                anyDown |= down;
            }
            AnyHeld = anyHeld;
            AnyDown = anyDown;
        }
    }
}
