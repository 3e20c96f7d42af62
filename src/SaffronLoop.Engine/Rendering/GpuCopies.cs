namespace SaffronLoop.Engine;

/// <summary>
/// The meshes and textures that have a copy on the GPU, so that the copies a scene made can be freed when the
/// scene goes (its CPU data stays; a copy still needed is made again when next drawn). Process-wide because the
/// GL context is, and touched only on the context's thread: where copies are made and freed.
/// </summary>
internal static class GpuCopies
{
    private static readonly HashSet<EngineObject> s_assets = new(ReferenceEqualityComparer.Instance);
    private static readonly List<EngineObject> s_owned = new(64);

    /// <summary>Meshes and textures with a GPU copy now.</summary>
    public static int Count => s_assets.Count;

    public static void Made(EngineObject asset) => s_assets.Add(asset);

    public static void Freed(EngineObject asset) => s_assets.Remove(asset);

    /// <summary>The scene an asset was made in (its owner), or null for one made outside any run's scene.</summary>
    internal static Scene? CurrentOwner() => Runtime.HasCurrent ? Runtime.Current.SceneManager.SceneForNewObjects : null;

    /// <summary>
    /// Frees the GPU copies of the meshes and textures made in <paramref name="scene"/>; returns how many. What a
    /// run-wide cache made while the scene was up goes too, once, and comes back when another scene draws it; its
    /// owner is gone then, so from there on it stays like the other shared assets.
    /// </summary>
    public static int ReleaseOwnedBy(Scene scene)
    {
        foreach (var asset in s_assets)
        {
            if (ReferenceEquals(OwnerOf(asset), scene))
                s_owned.Add(asset);
        }
        int n = s_owned.Count;
        foreach (var asset in s_owned)
        {
            switch (asset)
            {
                case Mesh mesh:
                    mesh.ReleaseGpu();
                    break;
                case Texture texture:
                    texture.ReleaseGpuCopy();
                    break;
            }
            s_assets.Remove(asset);
        }
        s_owned.Clear();
        return n;
    }

    private static Scene? OwnerOf(EngineObject asset) => asset switch
    {
        Mesh m => m.OwnerScene,
        Texture t => t.OwnerScene,
        _ => null,
    };
}
