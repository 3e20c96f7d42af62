namespace SaffronLoop.Engine;

/// <summary>
/// Keys and buttons the game can ask about. A gamepad's d-pad and left stick arrive as the Left and Right arrows,
/// its face and Start buttons as the joystick codes.
/// </summary>
public enum KeyCode
{
    None = 0,
    Escape,
    Return,
    Space,
    Backspace,
    Tab,
    Delete,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    Home,
    End,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Alpha0,
    Alpha1,
    Alpha2,
    Alpha3,
    Alpha4,
    Alpha5,
    Alpha6,
    Alpha7,
    Alpha8,
    Alpha9,
    LeftAlt,
    RightAlt,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    /// <summary>The gamepad's A (the lower face button).</summary>
    JoystickButton0,

    /// <summary>The gamepad's B (the right face button).</summary>
    JoystickButton1,

    /// <summary>The gamepad's Start (the right one of the middle buttons).</summary>
    JoystickStart,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen as seen in this frame.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, System.Numerics.Vector2 position, System.Numerics.Vector2 deltaPosition, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
    }

    public int FingerId { get; }

    /// <summary>Pixels from the bottom-left of the screen.</summary>
    public System.Numerics.Vector2 Position { get; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public System.Numerics.Vector2 DeltaPosition { get; }

    public TouchPhase Phase { get; }
}
