using System.Collections.Concurrent;
using System.Reflection;

namespace SaffronLoop.Engine;

/// <summary>Which loop hooks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> s_cache = new();

    public bool Update;
    public bool LateUpdate;
    public bool FixedUpdate;
    public bool ApplicationPause;

    /// <summary>Overrides any collision or trigger hook (physics reports contacts only to such objects).</summary>
    public bool Contacts;
    public int ExecutionOrder;

    public static readonly BehaviourHooks Empty = new();

    public static BehaviourHooks For(Type type) => s_cache.GetOrAdd(type, Create);

    private static BehaviourHooks Create(Type type)
    {
        return new BehaviourHooks
        {
            Update = Overrides(type, nameof(Behaviour.Update)),
            LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
            FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
            ApplicationPause = Overrides(type, nameof(Behaviour.OnApplicationPause)),
            Contacts = Overrides(type, nameof(Behaviour.OnCollisionEnter)) || Overrides(type, nameof(Behaviour.OnCollisionStay))
                || Overrides(type, nameof(Behaviour.OnCollisionExit)) || Overrides(type, nameof(Behaviour.OnTriggerEnter))
                || Overrides(type, nameof(Behaviour.OnTriggerExit)),
            ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0,
        };
    }

    private static bool Overrides(Type type, string name)
    {
        // a behaviour may also declare overloads of the same name (Update(float)): look for the override itself
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name == name && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                return true;
        }
        return false;
    }
}
