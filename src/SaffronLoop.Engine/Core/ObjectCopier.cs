using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SaffronLoop.Engine;

// Instantiate copies a live object tree the way a scene editor's template copy works:
//  * every object and component of the copy is constructed fresh (field initialisers run);
//  * scene-set fields are copied: public instance fields, and private/protected/internal fields marked
//    [SerializeField] (auto-properties: [field: SerializeField]). Readonly, static, [NonSerialized] and
//    [NonSerializedField] fields are not copied, nor fields of delegate type (events are not copied);
//  * a copied reference to an object, transform or component inside the copied tree points at its copy;
//    references outside the tree are kept. Arrays and List<T> are copied element by element (remapped
//    the same way); [Serializable] plain classes are copied field by field; other reference types (a
//    Dictionary, an interface to a non-engine object) are not copied and keep the copy's initial value;
//  * an enabled switch (Behaviour.Enabled), name, layer, tag, static flag and active flag are copied;
//    the transform's local pose is copied (the root's pose then follows the Instantiate arguments).
//
// How an engine component (collider, renderer, UI element, audio source) makes its settings copyable:
// keep each setting in a private backing field marked [SerializeField] (or a public field). Derived state
// (a physics shape, a GPU handle, a cache) stays in fields without the mark and is rebuilt as usual when
// the copy activates. If something must be fixed up after the copy (for example a cached value computed
// from settings, since the copy's fields are written directly and setters do not run), override
//     protected internal override void OnAfterInstantiate()
// which runs on every copied component after all fields of the whole tree are copied and before the copy
// activates (Awake, OnEnable, OnActivatedInternal come after it).
/// <summary>Instantiate: copies a live object tree into a runtime's scenes (the rules above).</summary>
internal sealed class ObjectCopier(Runtime runtime)
{
    public T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
            throw new ArgumentException($"Cannot copy the destroyed object '{original.Name}'.", nameof(original));
        if (parent is not null && parent.IsDestroyed)
            throw new ArgumentException("Cannot place a copy under a destroyed parent.", nameof(parent));
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new NotSupportedException($"'{original.GetType().Name}' cannot be copied with Instantiate."),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var scene = parent?.GameObject.Scene ?? runtime.SceneManager.SceneForNewObjects;
        var copyRoot = CopyTree(sourceRoot, null, scene, map);
        copyRoot.Name = sourceRoot.Name + "(Clone)";

        // fields last, once every target of a remapped reference exists
        var copier = new FieldCopier(map);
        foreach (var (src, dst) in map)
        {
            if (src is Component sc && dst is Component dc)
                copier.CopyFields(sc, dc);
        }
        var tree = runtime.RentTreeBuffer();
        try
        {
            Runtime.CollectTree(copyRoot, tree);
            for (int i = 0; i < tree.Count; i++)
            {
                var comps = tree[i].Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    try
                    {
                        comps[k].OnAfterInstantiate();
                    }
                    catch (Exception e)
                    {
                        runtime.Log.Exception(e);
                    }
                }
            }
        }
        finally
        {
            runtime.ReturnTreeBuffer(tree);
        }

        var rt = copyRoot.Transform;
        if (position is not null)
        {
            // world pose given: place it, then parent keeping that pose
            rt.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);
            if (parent is not null)
                rt.SetParent(parent, true);
        }
        else if (parent is not null)
        {
            // local pose of the original, relative to the new parent
            rt.SetParent(parent, false);
        }
        else if (sourceRoot.Transform.Parent is not null)
        {
            // a child copied to the top level keeps where it was in the world
            var st = sourceRoot.Transform;
            rt.SetPositionAndRotation(st.Position, st.Rotation);
            rt.LocalScale = st.LossyScale;
        }
        copyRoot.Constructing = false;
        runtime.WakeTree(copyRoot);
        return (T)map[original];
    }

    private static GameObject CopyTree(GameObject src, GameObject? parentCopy, Scene scene, Dictionary<EngineObject, EngineObject> map)
    {
        var transform = (Transform)CreateComponent(src.Transform.GetType());
        var copy = new GameObject(src.Name, transform, scene, src.ActiveSelf)
        {
            Layer = src.Layer,
            IsStatic = src.IsStatic,
            Tag = src.Tag,
        };
        map[src] = copy;
        map[src.Transform] = transform;
        transform.CopyLocalPose(src.Transform);
        if (parentCopy is not null)
            transform.SetParent(parentCopy.Transform, false);
        else
            copy.Constructing = true; // no activation until the whole copy is built

        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.IsDestroyed)
                continue;
            var cc = CreateComponent(c.GetType());
            if (c is Behaviour sb && cc is Behaviour db)
                db.SetEnabledSilently(sb.Enabled);
            copy.AddComponentInstance(cc);
            map[c] = cc;
        }
        var children = src.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            CopyTree(children[i].GameObject, copy, scene, map);
        return copy;
    }

    private static Component CreateComponent(Type type)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException($"'{type.Name}' needs a constructor without parameters to be copied.", e);
        }
    }
}

/// <summary>Copies scene-set fields from one component to its copy, remapping references into the copied tree.</summary>
internal sealed class FieldCopier(Dictionary<EngineObject, EngineObject> map)
{
    private const int MaxDepth = 10;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_componentFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_plainFields = new();

    public void CopyFields(Component src, Component dst)
    {
        foreach (var f in s_componentFields.GetOrAdd(src.GetType(), static t => CollectFields(t, stopAtEngineBase: true)))
        {
            var value = f.GetValue(src);
            if (TryCopy(value, f.FieldType, 0, out var copied))
                f.SetValue(dst, copied);
        }
    }

    private bool TryCopy(object? value, Type declared, int depth, out object? result)
    {
        result = null;
        if (value is null)
            return IsCopyableType(declared);
        if (value is Delegate)
            return false;
        switch (value)
        {
            case string:
                result = value;
                return true;
            case EngineObject eo:
                result = map.TryGetValue(eo, out var mapped) ? mapped : eo;
                return true;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            result = value;
            return true;
        }
        if (depth >= MaxDepth)
            return false;
        if (value is Array array && array.Rank == 1)
        {
            var elementType = type.GetElementType()!;
            if (!IsCopyableType(elementType))
                return false;
            var copy = Array.CreateInstance(elementType, array.Length);
            if (elementType.IsValueType || elementType == typeof(string))
            {
                Array.Copy(array, copy, array.Length);
            }
            else
            {
                for (int i = 0; i < array.Length; i++)
                {
                    if (TryCopy(array.GetValue(i), elementType, depth + 1, out var e))
                        copy.SetValue(e, i);
                }
            }
            result = copy;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (!IsCopyableType(elementType))
                return false;
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            for (int i = 0; i < source.Count; i++)
                copy.Add(TryCopy(source[i], elementType, depth + 1, out var e) ? e : null);
            result = copy;
            return true;
        }
        if (IsSerializablePlainClass(type))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
                ctor.Invoke(copy, null);
            foreach (var f in s_plainFields.GetOrAdd(type, static t => CollectFields(t, stopAtEngineBase: false)))
            {
                if (TryCopy(f.GetValue(value), f.FieldType, depth + 1, out var v))
                    f.SetValue(copy, v);
            }
            result = copy;
            return true;
        }
        return false;
    }

    private static bool IsCopyableType(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t))
            return false;
        if (t.IsValueType || t == typeof(string) || typeof(EngineObject).IsAssignableFrom(t))
            return true;
        if (t.IsArray)
            return t.GetArrayRank() == 1 && IsCopyableType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return IsCopyableType(t.GetGenericArguments()[0]);
        // an interface or object field is copied when it holds an engine object
        return t.IsInterface || t == typeof(object) || IsSerializablePlainClass(t);
    }

    private static bool IsSerializablePlainClass(Type t)
        => t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(EngineObject).IsAssignableFrom(t)
           && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t);

    private static FieldInfo[] CollectFields(Type type, bool stopAtEngineBase)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (stopAtEngineBase && (t == typeof(Behaviour) || t == typeof(Component) || t == typeof(Transform) || t == typeof(EngineObject)))
                break;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false))
                    continue;
                if (f.IsDefined(typeof(NonSerializedFieldAttribute), false))
                    continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                    continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false))
                    list.Add(f);
            }
        }
        return [.. list];
    }
}
