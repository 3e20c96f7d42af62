/*
 * Checks how the game's layer names and masks are set up and how LazyFind caches a scene lookup.
 * Layer names belong to a runtime and are filled in by GameScenes.Register, while LayerMask is
 * static and answers for the runtime started last. Each lookup test therefore creates its own
 * HeadlessHost first.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Common;

public class LayersTests
{
    [Fact]
    public void TheGameNamesItsLayersInEachRuntimeItStarts()
    {
        using var host = new HeadlessHost();
        // the engine knows only its built-in layers
        Assert.Equal(-1, LayerMask.NameToLayer("Terrain"));
        // Registering the scenes is also what names the layers; before this call the same lookup
        // gives -1.
        GameScenes.Register(host.Runtime.SceneManager);

        Assert.Equal(0, Layers.Default);
        Assert.Equal(Layers.UI, LayerMask.NameToLayer("UI"));
        Assert.Equal(Layers.Terrain, LayerMask.NameToLayer("Terrain"));
        Assert.Equal(Layers.Object, LayerMask.NameToLayer("Object"));
        Assert.Equal(Layers.Snake, LayerMask.NameToLayer("Snake"));
        Assert.Equal(Layers.Point, LayerMask.NameToLayer("Point"));
        Assert.Equal(Layers.Trigger, LayerMask.NameToLayer("Trigger"));
        Assert.Equal(8, LayerMask.NameToLayer("Terrain"));

        // a second runtime starts from the engine's names again
        using var other = new HeadlessHost();
        Assert.Equal(-1, LayerMask.NameToLayer("Snake"));
        Assert.Throws<ArgumentOutOfRangeException>(() => other.Runtime.Layers.SetName(5, "Snake"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(8, 1 << 8)]
    [InlineData(31, 1 << 31)]
    [InlineData(33, 1 << 1)]
    [InlineData(-1, 1 << 31)]
    public void ToLayerMaskSetsOneBitModulo32(int layer, int mask)
    {
        // C# uses only the low five bits of an int's shift count, so 33 acts as 1 and -1 as 31.
        Assert.Equal(mask, Layers.ToLayerMask(layer).Value);
    }

    private sealed class Marker : Behaviour;

    [Fact]
    public void LazyFindCachesUntilDestroyedThenSearchesAgain()
    {
        using var host = new HeadlessHost();
        var find = new LazyFind<Marker>();
        // An empty result must not be cached, since the same instance has to find the marker added
        // next.
        Assert.Null(find.Value);

        var first = new GameObject("a").AddComponent<Marker>();
        Assert.Same(first, find.Value);
        var second = new GameObject("b").AddComponent<Marker>();
        Assert.Same(first, find.Value);

        EngineObject.Destroy(first.GameObject);
        // The step gives the destruction a frame to take effect before the cached marker is asked
        // for again.
        host.Step();
        Assert.Same(second, find.Value);
    }

    [Fact]
    public void LazyFindSkipsInactiveObjects()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var m = go.AddComponent<Marker>();
        go.SetActive(false);
        var find = new LazyFind<Marker>();
        Assert.Null(find.Value);
        go.SetActive(true);
        Assert.Same(m, find.Value);
    }
}
