namespace SaffronLoop.Engine;

/// <summary>UI objects: those whose transform is a <see cref="RectTransform"/>.</summary>
public sealed partial class GameObject
{
    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> (UI elements).</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, true);
        if (parent is not null)
            go.Transform.SetParent(parent, false);
        return go;
    }

    private static Transform NewUITransform() => new RectTransform();

    public RectTransform? RectTransform => Transform as RectTransform;
}
