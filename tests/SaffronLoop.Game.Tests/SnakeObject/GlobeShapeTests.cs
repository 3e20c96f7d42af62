using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.SnakeObject;

public class GlobeShapeTests
{
    private static GlobeShape Globe(Vector3 center, float radius, float gravity)
    {
        var g = new GameObject("globe").AddComponent<GlobeShape>();
        g.center = center;
        g.radius = radius;
        g.gravity = gravity;
        return g;
    }

    [Theory]
    [InlineData(10f, 0f, 0f, 6f, 0f, 0f)]
    [InlineData(1f, 2f, 2f, 3f, 4f, 4f)]      // from inside: pushed out to the surface
    [InlineData(1f, 2f, 1f, 1f, 2f, 6f)]      // straight above the centre
    [InlineData(1f, 2f, 1f, 1f, 2f, 1f)]      // the centre maps to itself
    public void MapToSurfaceGivesTheNearestPointOfTheSphere(float cx, float cy, float cz, float px, float py, float pz)
    {
        using var host = new HeadlessHost();
        var center = new Vector3(cx, cy, cz);
        GlobeShape g = Globe(center, 5f, -9.81f);
        var p = new Vector3(px, py, pz);

        Vector3 m = g.mapToSurface(p);

        if (p == center)
        {
            Assert.Equal(center, m);
            return;
        }
        Assert.Equal(5f, Vector3.Distance(m, center), 4);
        Assert.Equal(0f, Vector3.Cross(m - center, p - center).Length(), 3);
        Assert.True(Vector3.Dot(m - center, p - center) > 0f);
    }

    [Fact]
    public void GravityPointsAtTheCentreWithTheWorldStrength()
    {
        using var host = new HeadlessHost();
        GlobeShape g = Globe(new Vector3(0f, -5f, 0f), 5f, -9.81f);

        Assert.Equal(new Vector3(0f, -9.81f, 0f), g.getGravity(new Vector3(0f, 1f, 0f)));
        Vector3 side = g.getGravity(new Vector3(3f, -5f, 4f));
        Assert.Equal(-9.81f * 0.6f, side.X, 4);
        Assert.Equal(-9.81f * 0.8f, side.Z, 4);
        Assert.Equal(Vector3.Zero, g.getGravity(new Vector3(0f, -5f, 0f)));
        Assert.Equal(5f, g.getRadius());
        Assert.Equal(new Vector3(0f, -5f, 0f), g.getCenter());
    }
}
