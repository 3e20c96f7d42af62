using System.Numerics;
using Raylib_cs;

namespace SaffronLoop.Engine;

/// <summary>
/// Fills an <see cref="InputState"/> from raylib once per frame (the window host calls <see cref="Poll"/> before
/// each frame). Keys and typed text come from the keyboard; a gamepad's d-pad and left stick act as the Left and
/// Right arrows, its A and B buttons as <see cref="KeyCode.JoystickButton0"/> and <see cref="KeyCode.JoystickButton1"/>
/// and Start as <see cref="KeyCode.JoystickStart"/>. With mouse-as-touch on, the left
/// mouse button is one touch (finger 0) and touch counts as supported; otherwise touch is unsupported and the
/// mouse only drives the UI pointer.
/// </summary>
public sealed class RaylibInput
{
    private const float StickThreshold = 0.5f;

    private static readonly (KeyboardKey Key, KeyCode Code)[] s_map = BuildMap();
    private static readonly KeyCode[] s_codeOfKey = BuildReverseMap();

    /// <summary>Room for one poll's queued presses (raylib keeps at most 16 between two event polls).</summary>
    private const int PressedQueueCapacity = 32;

    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly bool _mouseAsTouch;
    private readonly QuickClicks _quickClicks = new(InputState.MouseButtonCount);
    private X11ButtonPresses? _presses;
    private bool _pressesOpened;
    private bool _touchDown;
    private bool _wasFocused = true;

    public RaylibInput(bool mouseAsTouch) => _mouseAsTouch = mouseAsTouch;

    /// <summary>Closes the X connection that counts mouse presses (the window is closing).</summary>
    public void Close()
    {
        _presses?.Dispose();
        _presses = null;
    }

    /// <summary>Whether the left mouse button acts as one touch (the --touch option).</summary>
    public bool MouseAsTouch => _mouseAsTouch;

    private static (KeyboardKey, KeyCode)[] BuildMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
        };
        for (int i = 0; i < 12; i++)
            map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        for (int i = 0; i < 26; i++)
            map.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        return [.. map];
    }

    private static KeyCode[] BuildReverseMap()
    {
        int max = 0;
        foreach (var (key, _) in s_map)
            max = Math.Max(max, (int)key);
        var codes = new KeyCode[max + 1];
        foreach (var (key, code) in s_map)
            codes[(int)key] = code;
        return codes;
    }

    /// <summary>Our key for a raylib key code, or <see cref="KeyCode.None"/> for a key the game does not use.</summary>
    internal static KeyCode ToKeyCode(int raylibKey) =>
        (uint)raylibKey < (uint)s_codeOfKey.Length ? s_codeOfKey[raylibKey] : KeyCode.None;

    /// <summary>
    /// Writes one poll's keys into <paramref name="state"/>: first every key raylib queued as pressed since the
    /// last poll, then whether each key is held now (<paramref name="held"/>, indexed by <see cref="KeyCode"/>).
    /// A tap that went down and up inside one poll is held now by no key, so only the queue shows it; the
    /// press then the release let the state report it as pressed in one frame and released in the next.
    /// </summary>
    internal static void ApplyKeys(InputState state, ReadOnlySpan<bool> held, ReadOnlySpan<int> pressedRaylibKeys)
    {
        foreach (int key in pressedRaylibKeys)
        {
            var code = ToKeyCode(key);
            if (code != KeyCode.None)
                state.SetKey(code, true);
        }
        for (int i = 1; i < held.Length; i++)
            state.SetKey((KeyCode)i, held[i]);
    }

    /// <summary>Reads raylib's input of this frame into <paramref name="state"/>. Needs the window.</summary>
    public void Poll(InputState state)
    {
        // PERF: a fixed key table and no strings unless text was typed
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0)
            state.SetScreenSize(w, h);

        bool focused = Raylib.IsWindowFocused();
        if (!focused && _wasFocused)
            state.ReleaseAll();
        _wasFocused = focused;

        bool padLeft = false, padRight = false, padA = false, padB = false, padStart = false, anyPad = false;
        for (int pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
                continue;
            anyPad = true;
            float x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            padLeft |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft) || x < -StickThreshold;
            padRight |= Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight) || x > StickThreshold;
            padA |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
            padB |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight);
            padStart |= Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight);
        }

        // several raylib keys may feed one code (Enter and keypad Enter): held when any is
        Span<bool> held = stackalloc bool[(int)KeyCode.JoystickStart + 1];
        foreach (var (key, code) in s_map)
            held[(int)code] |= Raylib.IsKeyDown(key);
        held[(int)KeyCode.LeftArrow] |= padLeft;
        held[(int)KeyCode.RightArrow] |= padRight;
        held[(int)KeyCode.JoystickButton0] |= padA;
        held[(int)KeyCode.JoystickButton1] |= padB;
        held[(int)KeyCode.JoystickStart] |= padStart;
        state.GamepadPresent = anyPad;
        // raylib's queue of presses since its last event poll: a tap shorter than a frame is only there
        Span<int> pressed = stackalloc int[PressedQueueCapacity];
        int pressedCount = 0, queued;
        while ((queued = Raylib.GetKeyPressed()) != 0)
        {
            if (pressedCount < pressed.Length)
                pressed[pressedCount++] = queued;
        }
        ApplyKeys(state, held, pressed[..pressedCount]);

        int cp;
        while ((cp = Raylib.GetCharPressed()) > 0)
        {
            if (cp <= 0xFFFF)
                state.AddText((char)cp);
            else if (cp <= 0x10FFFF)
                state.AddText(char.ConvertFromUtf32(cp));
        }

        // raylib keeps no queue for mouse buttons: a click pressed and released inside one event poll leaves no
        // trace there (IsMouseButtonPressed/Released and the tap gesture miss it too); the X server's own count
        // of presses finds those clicks, and they are played as a press and a release
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, h - m.Y);
        state.SetMousePosition(pos);
        Span<bool> buttons = stackalloc bool[InputState.MouseButtonCount];
        Span<int> taps = stackalloc int[InputState.MouseButtonCount];
        ReadMouseButtons(focused && m.X >= 0 && m.Y >= 0 && m.X < w && m.Y < h, buttons, taps);
        state.TouchSupported = _mouseAsTouch;
        if (_mouseAsTouch)
        {
            // the mouse is a finger: it does not also click as a mouse
            state.SetMouseButton(0, false);
            if (taps[0] > 0 && !_touchDown)
            {
                state.BeginTouch(0, pos);
                if (!buttons[0])
                    state.EndTouch(0);
            }
            if (buttons[0] && !_touchDown)
                state.BeginTouch(0, pos);
            else if (buttons[0])
                state.MoveTouch(0, pos);
            else if (_touchDown)
                state.EndTouch(0);
            _touchDown = buttons[0];
        }
        else
        {
            ApplyMouseButtons(state, buttons, taps);
        }
    }

    /// <summary>Each button's held state now and the clicks raylib missed since the last poll.</summary>
    private void ReadMouseButtons(bool inWindow, Span<bool> held, Span<int> taps)
    {
        if (!_pressesOpened)
        {
            _pressesOpened = true;
            _presses = X11ButtonPresses.TryOpen(Environment.GetEnvironmentVariable("DISPLAY"));
        }
        Span<int> counted = stackalloc int[InputState.MouseButtonCount];
        _presses?.Drain(counted);
        if (!inWindow)
            _quickClicks.Clear();
        for (int b = 0; b < s_buttons.Length; b++)
        {
            held[b] = Raylib.IsMouseButtonDown(s_buttons[b]);
            taps[b] = inWindow && _presses is not null ? _quickClicks.Poll(b, counted[b], Raylib.IsMouseButtonPressed(s_buttons[b])) : 0;
        }
    }

    /// <summary>A missed click reads as pressed in one frame and released in the next; held buttons as they are.</summary>
    internal static void ApplyMouseButtons(InputState state, ReadOnlySpan<bool> held, ReadOnlySpan<int> taps)
    {
        for (int b = 0; b < held.Length; b++)
        {
            if (taps[b] > 0)
                state.SetMouseButton(b, true);
            state.SetMouseButton(b, held[b]);
        }
    }
}
