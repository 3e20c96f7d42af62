/*
 * Carries object trees across scene loads and finds components by type, walking the roots of each
 * loaded scene; a scene still being built is not searched until its activation lists it.
 */
using System.Numerics;

namespace SaffronLoop.Engine;

public sealed partial class Runtime
{
    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only objects and components can survive scene loads.", nameof(obj)),
        };
        // Scenes list only root objects, so the whole tree moves: marking a child also keeps its
        // parent and siblings.
        SceneManager.MoveToPersistent(go.Transform.Root.GameObject);
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        // Activation inserts the new scene at index 0, so its match wins over one in the
        // persistent scene.
        foreach (var s in SceneManager.LoadedScenes)
        {
            foreach (var root in s.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null)
                    return c;
            }
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        foreach (var s in SceneManager.LoadedScenes)
        {
            foreach (var root in s.RootObjects)
                root.GetComponentsInChildren(list, includeInactive);
        }
        return [.. list];
    }

    internal T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
        => throw new NotImplementedException("Instantiate is not written yet.");
}
