using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>The input of the current frame, read from the running engine's <see cref="InputState"/>.</summary>
public static class Input
{
    private static InputState State => Runtime.Current.Input;

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    public static int TouchCount => State.TouchCount;

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool TouchSupported => State.TouchSupported;

    public static bool GamepadPresent => State.GamepadPresent;

    /// <summary>Pixels from the bottom-left of the screen.</summary>
    public static Vector2 MousePosition => State.MousePosition;

    public static bool MousePresent => State.MousePresent;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>Text typed since the previous frame (empty when none).</summary>
    public static string InputString => State.InputString;
}

/// <summary>Size of the drawing area in pixels.</summary>
public static class Screen
{
    public static int Width => Graphics.ScreenWidth;

    public static int Height => Graphics.ScreenHeight;

    /// <summary>
    /// The window covers the whole screen. Setting it asks the window host to switch after the current frame;
    /// without a window (headless, tests) the request is only remembered.
    /// </summary>
    public static bool FullScreen
    {
        get => ScreenState.Current.Requested ?? ScreenState.Current.IsFullScreen;
        set => ScreenState.Current.Requested = value;
    }
}
