namespace SaffronLoop.Engine;

/// <summary>The transform of a UI element: anchors, pivot, anchored position and size on a canvas.</summary>
public class RectTransform : Transform
{
}
