using SaffronLoop.Engine;

namespace SaffronLoop.Game.Menu;

/// <summary>Tells whether the UI element it sits on is held down by a pointer (the mouse or a finger).</summary>
public sealed class PressedHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>True from a pointer going down on the element until a pointer goes up.</summary>
    public bool IsPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => IsPressed = true;

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    // a hidden element gets no pointer-up: it is not held any more
    protected override void OnDisable() => IsPressed = false;
}
