using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Environment;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>The Desert and the Garden, loaded from the build and played headless by the scripted player.</summary>
public class DesertAndGardenTests
{
    private static HeadlessHost Load(string scene, bool autopilot, int seed = 0)
        => LevelHosts.Load(scene, autopilot, seed);

    [Theory]
    [InlineData(DesertScene.Name)]
    [InlineData(GardenScene.Name)]
    public void TheLevelHasEveryPartOfALevel(string scene)
    {
        Assert.True(GameScenes.Contains(scene));
        using HeadlessHost host = Load(scene, autopilot: false);
        host.Step(2);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        Assert.Same(game, game.Snake!.game);
        Assert.NotNull(game.GetComponent<GameMusicScript>());
        Assert.NotNull(game.GetComponent<RewindControl>() ?? EngineObject.FindObjectOfType<RewindControl>(true));
        Assert.NotNull(EngineObject.FindObjectOfType<GameMenuScript>(true));
        Assert.True(game.throwArea!.Length >= 2);
        Assert.Equal(Enum.GetValues<GemFunction>().Order(), EngineObject.FindObjectsOfType<GemScript>(true).Select(g => g.Function).Order());
        Assert.Single(EngineObject.FindObjectsOfType<Portal>(true));
        // the top-down marks camera draws the snake's layer into its texture
        TerrainCamera marks = Assert.Single(EngineObject.FindObjectsOfType<TerrainCamera>());
        Camera camera = marks.GetComponent<Camera>()!;
        Assert.NotNull(camera.TargetTexture);
        Assert.True(camera.CullingMask.Contains(game.Snake.GameObject.Layer));
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void TheDesertSandKeepsTheTrailAndTheGardenLawnHasItsGrass()
    {
        using (HeadlessHost desert = Load(DesertScene.Name, autopilot: false))
        {
            desert.Step();
            SandWithMarks sand = Assert.Single(EngineObject.FindObjectsOfType<SandWithMarks>());
            // a camera that never clears keeps every mark the snake made
            Assert.Equal(CameraClearFlags.Nothing, sand.marksCamera!.ClearFlags);
            Assert.Empty(EngineObject.FindObjectsOfType<GrassModel>());
        }
        using HeadlessHost garden = Load(GardenScene.Name, autopilot: false);
        garden.Step();
        GrassModel[] grass = EngineObject.FindObjectsOfType<GrassModel>();
        Assert.True(grass.Sum(g => g.Blades.Length) >= 20_000, $"{grass.Sum(g => g.Blades.Length)} blades");
        Assert.All(grass, g => Assert.Same(g.marksCamera!.TargetTexture, g.marksTexture));
        Assert.All(grass, g => Assert.False(g.IsStatic));
        // no blade grows in the pond
        foreach (GrassModel g in grass)
            Assert.False(g.GrassBounds.Contains(GardenScene.PondCentre));
        // nor in the raised flower beds, whose soil it would poke through
        FlowerBedsHaveNoBlades(grass);
        LawnSoilLiesOnlyUnderBlades(grass);
    }

    /// <summary>The untextured soil (the lawn's second sub-mesh) is drawn only where blades stand over it.</summary>
    private static void LawnSoilLiesOnlyUnderBlades(GrassModel[] grass)
    {
        GameObject lawn = GameObject.Find("Lawn")!;
        Mesh mesh = lawn.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(2, lawn.GetComponent<MeshRenderer>()!.SharedMaterials.Length);
        int[] soil = mesh.GetTriangles(1);
        Assert.NotEmpty(soil);
        Assert.NotEmpty(mesh.GetTriangles(0));
        Matrix4x4 toWorld = lawn.Transform.LocalToWorldMatrix;
        for (int i = 0; i < soil.Length; i += 3)
        {
            Vector3 c = Vector3.Transform((mesh.Vertices[soil[i]] + mesh.Vertices[soil[i + 1]] + mesh.Vertices[soil[i + 2]]) / 3f, toWorld);
            // a ground triangle is a unit square's half: its centre lies within a unit of a patch's blades
            Assert.True(grass.Any(g => Math.Abs(c.X - g.GrassBounds.Center.X) <= g.GrassBounds.Extents.X + 1f
                && Math.Abs(c.Z - g.GrassBounds.Center.Z) <= g.GrassBounds.Extents.Z + 1f), $"untextured soil at {c} with no blades over it");
            Assert.True(Vector2.Distance(new Vector2(c.X, c.Z), new Vector2(GardenScene.PondCentre.X, GardenScene.PondCentre.Z)) > GardenScene.PondRadius,
                $"untextured soil at {c} in the pond's corner");
        }
    }

    private static void FlowerBedsHaveNoBlades(GrassModel[] grass)
    {
        var beds = EngineObject.FindObjectsOfType<BoxCollider>().Where(c => c.GameObject.Name == "FlowerBed").Select(c => c.Bounds).ToArray();
        Assert.Equal(3, beds.Length);
        int near = 0;
        foreach (GrassModel g in grass)
        {
            Matrix4x4 toWorld = g.Transform.LocalToWorldMatrix;
            foreach (GrassVertex b in g.Blades)
            {
                Vector3 w = Vector3.Transform(new Vector3(b.vecPos.X, b.vecPos.Y, b.vecPos.Z), toWorld);
                foreach (Bounds bed in beds)
                {
                    Assert.False(w.X > bed.Min.X && w.X < bed.Max.X && w.Z > bed.Min.Z && w.Z < bed.Max.Z, $"a blade at {w} in the bed {bed}");
                    if (w.X > bed.Min.X - 0.3f && w.X < bed.Max.X + 0.3f && w.Z > bed.Min.Z - 0.3f && w.Z < bed.Max.Z + 0.3f)
                        near++;
                }
            }
        }
        // the lawn still reaches up to the kerbs
        Assert.True(near > 50, $"{near} blades next to the beds");
    }

    /// <summary>Whether a point at <paramref name="p"/> lies against the snake's body (its points are the body's middle line).</summary>
    private static bool TouchesTheBody(SnakeScript snake, Vector3 p)
    {
        foreach (SnakeSegment seg in snake.Segments)
        {
            for (int i = 0; i < seg.PointCount; i++)
            {
                if (Vector3.DistanceSquared(seg.GetPoint(i).Position, p) < 0.45f * 0.45f)
                    return true;
            }
        }
        return false;
    }

    /// <summary>A minute of play by the scripted player: it eats, nothing logs an error.</summary>
    [Theory]
    [InlineData(DesertScene.Name)]
    [InlineData(GardenScene.Name)]
    public void TheAutopilotPlaysAMinuteWithoutErrors(string scene)
    {
        using HeadlessHost host = Load(scene, autopilot: true, seed: 3);
        host.Step();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        SnakeScript snake = game.Snake!;
        host.RunUntil(() => snake.IsDead, 60 * 60);
        Assert.True(snake.IsAlive, $"the snake died after {game.PlayTime}: {string.Join("; ", host.Log!.Infos.Where(l => l.Contains("Killed") || l.Contains("hit ")))}");
        Assert.True(game.Points >= 1, $"{game.Points} points in a minute");
        Assert.True(game.PlayTime >= TimeSpan.FromSeconds(59));
        Assert.Empty(host.Log!.Errors);
        Assert.Empty(host.Log.Exceptions);
    }

    /// <summary>
    /// Two minutes of the Garden by the scripted player: the grass holds a thrown point well clear of the hedges,
    /// where a snake can reach it, and the player eats a fair number of them.
    /// </summary>
    [Fact]
    public void InTheGardenThePointsRestOnOpenLawnAndTheAutopilotEatsThem()
    {
        using HeadlessHost host = Load(GardenScene.Name, autopilot: true, seed: 3);
        host.Step();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        SnakeScript snake = game.Snake!;
        int frame = 0, settled = 0;
        float nearestHedge = float.MaxValue;
        // where the throws come to rest: a point the snake's body has knocked may roll anywhere
        var knocked = new HashSet<DestructibleScript>();
        host.RunUntil(() =>
        {
            foreach (DestructibleScript d in EngineObject.FindObjectsOfType<DestructibleScript>())
            {
                if (!knocked.Contains(d) && TouchesTheBody(snake, d.Transform.Position))
                    knocked.Add(d);
            }
            if (frame++ % 30 == 0)
            {
                foreach (DestructibleScript d in EngineObject.FindObjectsOfType<DestructibleScript>())
                {
                    Rigidbody? body = d.GetComponent<Rigidbody>();
                    if (d.Trigger != DestructibleTrigger.SnakeBite || d.IsDestructed || d.GetComponent<GemScript>() is not null
                        || body is null || body.IsKinematic || body.Velocity.Length() > 0.02f)
                        continue;
                    Vector3 p = d.Transform.Position;
                    settled++;
                    if (!knocked.Contains(d))
                        nearestHedge = MathF.Min(nearestHedge, GardenProps.BedHalf - MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
                }
            }
            return snake.IsDead;
        }, 60 * 120);
        Assert.True(snake.IsAlive, $"the snake died after {game.PlayTime}: {string.Join("; ", host.Log!.Infos.Where(l => l.Contains("Killed") || l.Contains("hit ")))}");
        Assert.True(settled > 100, $"{settled} sightings of a point at rest");
        // a point at a hedge's foot cannot be bitten without running into the hedge
        Assert.True(nearestHedge > 1f, $"a point came to rest {nearestHedge:0.00} from a hedge");
        Assert.True(game.Points >= 10, $"{game.Points} points in two minutes");
        Assert.Empty(host.Log!.Errors);
        Assert.Empty(host.Log.Exceptions);
    }
}
