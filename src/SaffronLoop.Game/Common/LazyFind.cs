using SaffronLoop.Engine;

namespace SaffronLoop.Game.Common;

/// <summary>
/// A scene component found on first use and kept until it is destroyed. Hold it by value as a
/// field (not readonly) so the cache sticks.
/// </summary>
public struct LazyFind<T> where T : Component
{
    private T? _value;

    /// <summary>The cached component, or the first active one of its type in the loaded scenes; null when none exists.</summary>
    public T? Value
    {
        get
        {
            if (_value is null || _value.IsDestroyed)
                _value = EngineObject.FindObjectOfType<T>();
            return _value;
        }
    }
}
