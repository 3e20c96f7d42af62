namespace SaffronLoop.Engine;

/// <summary>
/// The meshes and textures that have a copy on the GPU, so that the copies a scene made can be freed when the
/// scene goes (its CPU data stays; a copy still needed is made again when next drawn). Kept per thread, as the GL
/// context is current on one thread only (see <see cref="Graphics.Device"/>): copies are made and freed there.
/// </summary>
internal static class GpuCopies
{
    [ThreadStatic]
    private static HashSet<EngineObject>? s_assets;

    [ThreadStatic]
    private static List<EngineObject>? s_owned;

    private static HashSet<EngineObject> Assets => s_assets ??= new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);

    /// <summary>Meshes and textures with a GPU copy now (made on this thread).</summary>
    public static int Count => s_assets?.Count ?? 0;

    public static void Made(EngineObject asset) => Assets.Add(asset);

    public static void Freed(EngineObject asset) => s_assets?.Remove(asset);

    /// <summary>The scene an asset was made in (its owner), or null for one made outside any run's scene.</summary>
    internal static Scene? CurrentOwner() => Runtime.HasCurrent ? Runtime.Current.SceneManager.SceneForNewObjects : null;

    /// <summary>
    /// Frees the GPU copies of the meshes and textures made in <paramref name="scene"/>; returns how many. What a
    /// run-wide cache made while the scene was up goes too, once, and comes back when another scene draws it; its
    /// owner is gone then, so from there on it stays like the other shared assets.
    /// </summary>
    public static int ReleaseOwnedBy(Scene scene)
    {
        if (s_assets is not { } assets)
            return 0;
        var owned = s_owned ??= new List<EngineObject>(64);
        foreach (var asset in assets)
        {
            if (ReferenceEquals(OwnerOf(asset), scene))
                owned.Add(asset);
        }
        int n = owned.Count;
        foreach (var asset in owned)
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
            assets.Remove(asset);
        }
        owned.Clear();
        return n;
    }

    private static Scene? OwnerOf(EngineObject asset) => asset switch
    {
        Mesh m => m.OwnerScene,
        Texture t => t.OwnerScene,
        _ => null,
    };
}
