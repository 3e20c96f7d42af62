/*
 * Builds a headless host with a canvas and its scaler, so that UI tests can place elements, send
 * mouse input and read back where things land on screen. The constructor sets the screen size
 * before it creates the canvas, and the host then advances only when it is stepped, as Click does.
 * Disposing the fixture disposes the host it made.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.UI;

/// <summary>A headless host with one 1280×720 reference canvas and helpers to place elements.</summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture(int screenWidth = 1280, int screenHeight = 720)
    {
        Host = new HeadlessHost();
        Host.Runtime.Input.SetScreenSize(screenWidth, screenHeight);
        var go = GameObject.CreateUI("Canvas");
        Canvas = go.AddComponent<Canvas>();
        Scaler = go.AddComponent<CanvasScaler>();
        Root = go.RectTransform!;
    }

    public HeadlessHost Host { get; }

    public InputState Input => Host.Runtime.Input;

    public Canvas Canvas { get; }

    public CanvasScaler Scaler { get; }

    public RectTransform Root { get; }

    /// <summary>An element anchored at one point of its parent, with its pivot there too.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateUI(name, parent).RectTransform!;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Vector2[] Corners(RectTransform rt)
    {
        var c = new Vector2[4];
        rt.GetScreenCorners(c);
        return c;
    }

    /// <summary>
    /// Press and release get a step each, so the UI sees the button down in one frame and up in the
    /// next; a click therefore costs two frames.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Input.SetMousePosition(screen);
        Input.SetMouseButton(0, true);
        Host.Step();
        Input.SetMouseButton(0, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
