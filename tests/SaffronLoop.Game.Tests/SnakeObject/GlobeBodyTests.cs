using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.SnakeObject;

/// <summary>
/// The body's tube on a small planet, headless: its rings stand on the planet's normal wherever the snake is
/// (on the sides the world's up runs along the ground), and the joints follow the curve the same everywhere.
/// </summary>
public class GlobeBodyTests
{
    private const float Radius = 5f;
    private static readonly Vector3 s_centre = new(0f, -Radius, 0f);

    // the arch's full width (its two feet) and height, in units of the body size
    private const float ArchWidth = 0.86f;
    private const float ArchHeight = 1.356f;

    private static (HeadlessHost Host, SnakeScript Snake) OnPlanet(Vector3 normal, double heading, bool weave)
    {
        var host = new HeadlessHost();
        var planet = new GameObject("Globe") { IsStatic = true };
        planet.Transform.Position = s_centre;
        planet.AddComponent<SphereCollider>().Radius = Radius;
        GlobeShape globe = planet.AddComponent<GlobeShape>();
        SnakeScript snake = PlaygroundSnake.Create(s_centre + Vector3.Normalize(normal) * Radius, heading, 0, globe);
        snake.SnakeSpeed = 2;
        // long enough that nothing laid in these tests is trimmed away
        snake.SnakeLength = 12;
        if (!weave)
            snake.snakingFactor = 0f;
        return (host, snake);
    }

    public static TheoryData<Vector3, double> Places => new()
    {
        { Vector3.UnitY, 0.0 },     // on top
        { -Vector3.UnitZ, 0.0 },    // on the side, crawling up or down it
        { -Vector3.UnitZ, 90.0 },   // on the side, crawling round it
        { Vector3.UnitX, 200.0 },
        { -Vector3.UnitY, 45.0 },   // underneath
    };

    /// <summary>
    /// Every ring of every segment is a whole arch standing on the planet's normal at its point: full width across
    /// the path, full height along the normal, nothing along the path. On the planet's sides the ring once took the
    /// world's up and the ground plane, and folded to a line a few pixels wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void EveryRingIsAWholeArchStandingOnThePlanetsNormal(Vector3 normal, double heading)
    {
        var (host, snake) = OnPlanet(normal, heading, weave: true);
        using (host)
        {
            host.Step(60 * 3);
            int rings = 0;
            foreach (SnakeSegment seg in snake.Segments)
            {
                Mesh mesh = seg.GetMesh();
                Vector3[] spine = mesh.Vertices, offsets = mesh.Normals;
                Vector4[] tangents = mesh.Tangents;
                Assert.Equal(seg.PointCount * SnakeBody.RingSize, mesh.VertexCount);
                for (int i = 0; i < seg.PointCount; i++)
                {
                    int b = i * SnakeBody.RingSize;
                    Vector3 up = Vector3.Normalize(spine[b] - s_centre);
                    Vector3 along = new(tangents[b].X, tangents[b].Y, tangents[b].Z);
                    string where = $"ring {i} of {seg.PointCount} at {spine[b]}";
                    Assert.True(MathF.Abs(along.Length() - 1f) < 1e-3f, $"{where}: tangent {along}");
                    Assert.True(MathF.Abs(Vector3.Dot(along, up)) < 1e-3f, $"{where}: tangent off the surface");

                    Vector3 feet = offsets[b + SnakeBody.RingSize - 1] - offsets[b];
                    Assert.True(MathF.Abs(feet.Length() - ArchWidth) < 1e-3f, $"{where}: width {feet.Length()}");
                    Assert.True(MathF.Abs(Vector3.Dot(feet, up)) < 1e-3f, $"{where}: feet not level on the ground");
                    Assert.True(MathF.Abs(Vector3.Dot(offsets[b + 3], up) - ArchHeight) < 1e-3f, $"{where}: height");
                    for (int k = 0; k < SnakeBody.RingSize; k++)
                        Assert.True(MathF.Abs(Vector3.Dot(offsets[b + k], along)) < 1e-3f, $"{where}: point {k} leans along the path");

                    // the tangent follows the polyline's course there
                    Vector3 course = i + 1 < seg.PointCount ? seg.GetPoint(i + 1).Position - seg.GetPoint(i).Position : seg.GetPoint(i).Position - seg.GetPoint(i - 1).Position;
                    if (course.Length() > 0.01f)
                        Assert.True(Vector3.Dot(Vector3.Normalize(course), along) > 0.9f, $"{where}: tangent {along} against course {Vector3.Normalize(course)}");
                    rings++;
                }
            }
            Assert.True(rings >= 4, $"only {rings} rings");
            Assert.Empty(host.Log!.Errors);
        }
    }

    /// <summary>
    /// A snake crawling straight lays as many joints per metre on the planet's side as on its top, and each
    /// sub-segment keeps close to the surface. The joint rule once compared only the world's (x, z) directions:
    /// on top the curve bent nothing there, so one chord ran on into the planet, while on the sides the slivers
    /// of (x, z) set joints at another pace altogether.
    /// </summary>
    [Fact]
    public void JointsPerMetreOnThePlanetsSideMatchThoseOnTopAndTheTubeHugsTheCurve()
    {
        (Vector3 Normal, double Heading)[] places = [(Vector3.UnitY, 0.0), (-Vector3.UnitZ, 0.0), (-Vector3.UnitZ, 90.0), (Vector3.UnitX, 135.0)];
        var perMetre = new double[places.Length];
        for (int p = 0; p < places.Length; p++)
        {
            var (host, snake) = OnPlanet(places[p].Normal, places[p].Heading, weave: false);
            using (host)
            {
                // 6 m: about 70 degrees of arc, a long way round from where it started
                host.Step(60 * 3);
                int subSegments = 0;
                double length = 0;
                float deepest = 0f;
                foreach (SnakeSegment seg in snake.Segments)
                {
                    for (int i = 1; i < seg.PointCount; i++)
                    {
                        Vector3 a = seg.GetPoint(i - 1).Position, b = seg.GetPoint(i).Position;
                        float len = Vector3.Distance(a, b);
                        if (len < 1e-3f)
                            continue;
                        subSegments++;
                        length += len;
                        deepest = MathF.Max(deepest, Radius - Vector3.Distance((a + b) / 2f, s_centre));
                    }
                }
                Assert.True(length > 5.5, $"place {p}: laid only {length:0.00}");
                perMetre[p] = subSegments / length;
                // a chord of about 20 degrees of arc dips 0.08 below the surface at its middle at this radius
                Assert.True(deepest < 0.1f, $"place {p}: a sub-segment runs {deepest:0.000} into the planet");
                Assert.Empty(host.Log!.Errors);
            }
        }
        for (int p = 1; p < places.Length; p++)
            Assert.True(Math.Abs(perMetre[p] - perMetre[0]) <= 0.15 * perMetre[0], $"joints per metre: {string.Join(", ", perMetre.Select(x => x.ToString("0.00")))}");
    }

    /// <summary>
    /// The body shader learns where the planet is from the snake's own material, and a flat level's snake sets the
    /// flat value outright: the shader program is shared, so a planet's value left unset elsewhere would stay in it
    /// and stand a later flat level's rings on a planet that is not there.
    /// </summary>
    [Fact]
    public void TheBodyMaterialTellsTheShaderThePlanetOrFlatGround()
    {
        var (host, snake) = OnPlanet(Vector3.UnitY, 0.0, weave: true);
        using (host)
        {
            host.Step(2);
            Material material = snake.bodyMaterial!;
            Assert.True(material.HasProperty(SnakeBodyShader.GlobeCenter));
            Assert.Equal(new Vector4(s_centre, 1f), material.GetVector(SnakeBodyShader.GlobeCenter));
        }

        // a material whose shader has no such value: it has it only when the snake set it
        using var flatHost = new HeadlessHost();
        SnakeScript flat = SnakeTestKit.NewSnake(host: flatHost);
        flatHost.Step(2);
        Assert.True(flat.bodyMaterial!.HasProperty(SnakeBodyShader.GlobeCenter));
        Assert.Equal(Vector4.Zero, flat.bodyMaterial.GetVector(SnakeBodyShader.GlobeCenter));
    }
}
