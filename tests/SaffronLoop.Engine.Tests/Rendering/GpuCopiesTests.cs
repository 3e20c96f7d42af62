namespace SaffronLoop.Engine.Tests.Rendering;

/// <summary>The GPU copies a scene made go with it; what another scene made, or what was made outside, stays.</summary>
public class GpuCopiesTests
{
    /// <summary>Counts what the meshes asked of the GPU.</summary>
    private sealed class CountingGpu : IMeshGpu
    {
        public int Live;

        public object Create(Mesh mesh)
        {
            Live++;
            return new object();
        }

        public void UpdateVertices(object handle, Mesh mesh, int stream, int byteOffset, int byteCount)
        {
        }

        public void UpdateIndices(object handle, Mesh mesh, int byteOffset, int byteCount)
        {
        }

        public void Release(object handle) => Live--;
    }

    private sealed class MakesAMeshAtStart : Behaviour
    {
        public Mesh? Made;

        protected internal override void Start() => Made = Triangle();
    }

    private static Mesh Triangle() => new() { Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)], Triangles = [0, 1, 2] };

    /// <summary>A texture "uploaded" the way the backend marks it, with a release that counts.</summary>
    private static Texture2D Uploaded(Texture2D texture, Action released)
    {
        texture.GpuHandle = new object();
        texture.ReleaseGpu = t => released();
        return texture;
    }

    [Fact]
    public void UnloadingASceneFreesTheCopiesMadeInItAndNoOthers()
    {
        using var host = new HeadlessHost();
        var gpu = new CountingGpu();
        int texturesFreed = 0;
        var unloaded = new List<string>();
        var scenes = host.Runtime.SceneManager;
        scenes.SceneUnloaded += s => unloaded.Add(s.Name);
        Mesh? built = null, atStart = null;
        Texture2D? picture = null;
        scenes.Register("Level", _ =>
        {
            built = Triangle();
            picture = new Texture2D(2, 2);
            new GameObject("maker").AddComponent<MakesAMeshAtStart>();
        });
        scenes.Register("Menu", _ => { });

        var outside = Triangle(); // before the level: it belongs to the scene that was up then
        scenes.LoadSceneNow("Level");
        host.Step();
        atStart = EngineObject.FindObjectOfType<MakesAMeshAtStart>()!.Made;
        foreach (var mesh in new[] { outside, built!, atStart! })
            mesh.SyncGpu(gpu);
        Uploaded(picture!, () => texturesFreed++);
        Assert.Equal(3, gpu.Live);
        int before = GpuCopies.Count;

        // the first load unloaded the scene the runtime started with, and with it the mesh made there
        Assert.Equal(1, GpuCopies.ReleaseOwnedBy(outside.OwnerScene!));
        Assert.Equal(2, gpu.Live);

        scenes.LoadSceneNow("Menu");
        Assert.Contains("Level", unloaded);
        var level = built!.OwnerScene!;
        Assert.Same(level, atStart!.OwnerScene);
        Assert.Same(level, picture!.OwnerScene);
        Assert.Equal(3, GpuCopies.ReleaseOwnedBy(level));
        Assert.Equal(0, gpu.Live);
        Assert.Equal(1, texturesFreed);
        Assert.Null(picture.GpuHandle);
        Assert.Equal(before - 4, GpuCopies.Count);

        // a freed copy is made again when the mesh is drawn again
        built.SyncGpu(gpu);
        Assert.Equal(1, gpu.Live);
        Assert.Equal(0, GpuCopies.ReleaseOwnedBy(scenes.ActiveScene));
    }
}
