using System.Numerics;

namespace SaffronLoop.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays a valid .NET reference,
/// so code that holds one asks "is it alive" with <c>if (obj)</c> or <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static long s_nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>Creation order; the update order of behaviours follows it.</summary>
    public long InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null)
            return;
        Runtime.Current.Destroy(obj, delay);
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Runtime.Current.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Runtime.Current.Instantiate(original, parent, position, rotation);

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => Runtime.Current.DontDestroyOnLoad(obj);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
        => Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
        => Runtime.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Destroys an asset (mesh, material, texture): objects that are not part of a scene tree.</summary>
    internal virtual void DestroyAsset() => IsDestroyed = true;

    public override string ToString() => Name;
}

/// <summary>Marks a private field as scene-set: <c>Instantiate</c> copies it like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field that <c>Instantiate</c> must not copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute;

/// <summary>Orders a behaviour type before (negative) or after (positive) the default order 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
