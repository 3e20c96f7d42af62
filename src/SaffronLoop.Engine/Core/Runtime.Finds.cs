/*
 * Searches the loaded scenes by walking each scene's root objects and asking each root to search
 * its own tree, so hits come in scene order, then root order. The array form of the plural search
 * only wraps the list form. Nothing is cached, so each call repeats the walk.
 */
namespace SaffronLoop.Engine;

/// <summary>Scene-wide lookups over the loaded scenes, and keeping objects across scene loads.</summary>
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
        // A destroyed object is ignored without an error, while an argument that is neither object
        // nor component throws above.
        if (go.IsDestroyed)
            return;
        // The whole tree moves from its root, so passing a child also keeps its parents and
        // siblings.
        SceneManager.MoveToPersistent(go.Transform.Root.GameObject);
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        var scenes = SceneManager.LoadedSceneList;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++)
            {
                var c = roots[i].GetComponentInChildren<T>(includeInactive);
                if (c is not null)
                    return c;
            }
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return [.. list];
    }

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : Component
    {
        var scenes = SceneManager.LoadedSceneList;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootList;
            for (int i = 0; i < roots.Count; i++)
                roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }
}
