using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Tests.Common;

public class LayersTests
{
    [Fact]
    public void NamedLayersResolveToTheEngineIndices()
    {
        Assert.Equal(0, Layers.Default);
        Assert.Equal(LayerMask.NameToLayer("UI"), Layers.UI);
        Assert.Equal(LayerMask.NameToLayer("Terrain"), Layers.Terrain);
        Assert.Equal(LayerMask.NameToLayer("Object"), Layers.Object);
        Assert.Equal(8, Layers.Terrain);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(8, 1 << 8)]
    [InlineData(31, 1 << 31)]
    [InlineData(33, 1 << 1)]
    [InlineData(-1, 1 << 31)]
    public void ToLayerMaskSetsOneBitModulo32(int layer, int mask)
    {
        Assert.Equal(mask, Layers.ToLayerMask(layer).Value);
    }

    private sealed class Marker : Behaviour;

    [Fact]
    public void LazyFindCachesUntilDestroyedThenSearchesAgain()
    {
        using var host = new HeadlessHost();
        var find = new LazyFind<Marker>();
        Assert.Null(find.Value);

        var first = new GameObject("a").AddComponent<Marker>();
        Assert.Same(first, find.Value);
        var second = new GameObject("b").AddComponent<Marker>();
        Assert.Same(first, find.Value);

        EngineObject.Destroy(first.GameObject);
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
