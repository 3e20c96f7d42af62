using System.Numerics;

namespace SaffronLoop.Engine;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>What a pointer event is about. One instance per pointer, reused from event to event: do not keep it.</summary>
public sealed class PointerEventData
{
    /// <summary>−1 for the mouse, else the finger id of the touch.</summary>
    public int PointerId { get; internal set; }

    /// <summary>Pixels from the bottom-left of the screen.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Clicks in a row on the same object (2 for a double click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Real time of the last click.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>The object that received the press.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The top-most raycast target under the pointer.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}

public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>
/// Routes the pointer to the UI once per frame, before Update: the mouse (left button), or every touch when
/// touch is supported. Down goes to the first handler at or above the top-most raycast target under the
/// pointer; up goes to the object that got the down; a click follows when the pointer is released over the
/// same click handler. A press also selects the <see cref="Selectable"/> it lands on.
/// </summary>
public static class EventSystem
{
    /// <summary>Seconds within which a second click on the same object counts as a double click.</summary>
    public const double DoubleClickTime = 0.3;

    internal const int MaxPointers = 10;

    /// <summary>The selected UI object (the last one pressed, or set by code).</summary>
    public static GameObject? CurrentSelectedGameObject
    {
        get
        {
            var selected = State.Selected;
            return selected is not null && !selected.IsDestroyed ? selected : null;
        }
    }

    // the pointers and the selection of the current runtime
    private static EventSystemState State => Runtime.Current.GetSystem<EventSystemState>();

    public static void SetSelectedGameObject(GameObject? go)
    {
        var state = State;
        if (ReferenceEquals(state.Selected, go))
            return;
        var old = state.Selected;
        state.Selected = go;
        if (old is not null && !old.IsDestroyed)
            old.GetComponent<Selectable>()?.OnDeselectInternal();
        if (go is not null)
            go.GetComponent<Selectable>()?.OnSelectInternal();
    }

    /// <summary>The top-most active raycast target under a screen point (pixels from the bottom-left), or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = CanvasRegistry.Current.Ordered();
        // top-most first: the last canvas, and inside it the last drawn element
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas || c.GameObject.RectTransform is not { } root)
                continue;
            var hit = RaycastTree(root, Canvas.RootMatrix(root), screenPoint);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    private static Graphic? RaycastTree(RectTransform rt, Matrix3x2 localToScreen, Vector2 point)
    {
        // PERF: walks the tree with matrices on the stack; children later in order are on top
        var children = rt.Children;
        var rect = rt.Rect;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i] is not RectTransform child || !child.GameObject.ActiveInHierarchy)
                continue;
            var m = child.ComputeLocalMatrix(rect) * localToScreen;
            var hit = RaycastTree(child, m, point);
            if (hit is not null)
                return hit;
        }
        var comps = rt.GameObject.Components;
        Graphic? target = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled)
            {
                target = g;
                break;
            }
        }
        if (target is null || !Matrix3x2.Invert(localToScreen, out var inv))
            return null;
        return rt.ContainsLocal(Vector2.Transform(point, inv)) ? target : null;
    }

    /// <summary>The first object at or above <paramref name="go"/> with a component of type <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && IsLive(comps[i]))
                    return t.GameObject;
            }
        }
        return null;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Runs once per frame, before Update (see <see cref="EventSystemState"/>).</summary>
    internal static void Process(Runtime runtime, EventSystemState state)
    {
        var input = runtime.Input;
        double now = runtime.Time.UnscaledTime;
        if (input.TouchSupported)
        {
            for (int i = 0; i < input.TouchCount && i < MaxPointers; i++)
            {
                var t = input.GetTouch(i);
                var p = Pointer(state.Pointers, t.FingerId);
                bool down = t.Phase == TouchPhase.Began;
                bool up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(p, t.FingerId, t.Position, down, up, t.Phase != TouchPhase.Canceled, false, now);
                if (up)
                    p.InUse = false;
            }
        }
        else if (input.MousePresent)
        {
            var p = state.Pointers[MaxPointers];
            p.InUse = true;
            ProcessPointer(p, -1, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), true, true, now);
        }
    }

    private static PointerState Pointer(PointerState[] pointers, int fingerId)
    {
        PointerState? free = null;
        for (int i = 0; i < MaxPointers; i++)
        {
            var p = pointers[i];
            if (p.InUse && p.Data.PointerId == fingerId)
                return p;
            if (!p.InUse && free is null)
                free = p;
        }
        free ??= pointers[0];
        free.InUse = true;
        free.Press = null;
        free.Data.PointerId = fingerId;
        return free;
    }

    private static void ProcessPointer(PointerState p, int id, Vector2 position, bool down, bool up, bool mayClick, bool hovers, double now)
    {
        var data = p.Data;
        data.PointerId = id;
        data.Position = position;
        var hit = Raycast(position);
        var over = hit?.GameObject;
        data.PointerCurrentRaycast = over;

        if (hovers && !ReferenceEquals(over, p.Hovered))
        {
            var old = p.Hovered;
            p.Hovered = over;
            if (old is not null && !old.IsDestroyed)
                SendHierarchy<IPointerExitHandler>(old, data, static (h, d) => h.OnPointerExit(d));
            if (over is not null)
                SendHierarchy<IPointerEnterHandler>(over, data, static (h, d) => h.OnPointerEnter(d));
        }

        if (down)
        {
            data.ResetUsed();
            data.PressPosition = position;
            data.Button = PointerButton.Left;
            var pressed = SendToFirst<IPointerDownHandler>(over, data, static (h, d) => h.OnPointerDown(d));
            pressed ??= GetEventHandler<IPointerClickHandler>(over);
            if (pressed is not null && ReferenceEquals(pressed, p.LastClicked) && now - data.ClickTime < DoubleClickTime)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            p.Press = pressed;
            data.PointerPress = pressed;
            SetSelectedGameObject(GetEventHandler<Selectable>(over));
        }

        if (up)
        {
            var pressed = p.Press;
            p.Press = null;
            if (pressed is not null && !pressed.IsDestroyed)
            {
                SendTo<IPointerUpHandler>(pressed, data, static (h, d) => h.OnPointerUp(d));
                var clickTarget = GetEventHandler<IPointerClickHandler>(over);
                if (mayClick && ReferenceEquals(clickTarget, pressed))
                {
                    data.ClickTime = now;
                    p.LastClicked = pressed;
                    SendTo<IPointerClickHandler>(pressed, data, static (h, d) => h.OnPointerClick(d));
                }
            }
            data.PointerPress = null;
        }
    }

    private static GameObject? SendToFirst<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(go);
        if (target is not null)
            SendTo(target, data, call);
        return target;
    }

    private static void SendHierarchy<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            SendTo(t.GameObject, data, call);
    }

    /// <summary>Calls every live handler of type <typeparamref name="T"/> on <paramref name="go"/>; a failing one is logged.</summary>
    private static void SendTo<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && IsLive(comps[i]))
            {
                try
                {
                    call(h, data);
                }
                catch (Exception e)
                {
                    Runtime.Current.Log.Exception(e);
                }
            }
        }
    }
}

/// <summary>
/// The UI event system's state in one runtime (a system of it): the pointers and the selection. It runs the
/// pointer pass before each frame's Update once a canvas or the selection has been used in the runtime.
/// </summary>
internal sealed class EventSystemState : RuntimeSystem
{
    public readonly PointerState[] Pointers = CreatePointers();

    public GameObject? Selected;

    private static PointerState[] CreatePointers()
    {
        var p = new PointerState[EventSystem.MaxPointers + 1];
        for (int i = 0; i < p.Length; i++)
            p[i] = new PointerState();
        return p;
    }

    protected internal override void BeforeUpdate() => EventSystem.Process(Runtime, this);
}

internal sealed class PointerState
{
    public readonly PointerEventData Data = new() { ClickTime = double.NegativeInfinity };
    public bool InUse;
    public GameObject? Press;
    public GameObject? Hovered;
    public GameObject? LastClicked;
}
