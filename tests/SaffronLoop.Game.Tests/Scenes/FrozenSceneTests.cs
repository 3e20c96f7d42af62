using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>The ice planet, loaded from the build and played headless.</summary>
public class FrozenSceneTests
{
    private static HeadlessHost Load(int seed, bool autopilot = true)
        => LevelHosts.Load(FrozenScene.Name, autopilot, seed);

    /// <summary>
    /// A minute of the scripted player on the planet: it eats the apples that fall onto it from all
    /// sides, the loose blocks and snowballs stay on the planet, and nothing logs an error.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheAutopilotPlaysAMinuteOnThePlanetWithoutErrors(int seed)
    {
        using HeadlessHost host = Load(seed);
        host.Step();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        SnakeScript snake = game.Snake!;
        Assert.NotNull(snake.Globe);
        host.RunUntil(() => snake.IsDead, 60 * 60);
        Assert.True(snake.IsAlive, $"died after {game.PlayTime} at {snake.HeadPosition}: {string.Join("; ", host.Log!.Infos.Where(l => l.Contains("Killed") || l.Contains("Hit")))}");
        Assert.True(game.Points > 0, $"{game.Points} points");
        Assert.Equal(FrozenScene.Radius, Vector3.Distance(snake.HeadPosition, FrozenScene.Centre), 1);
        foreach (GlobeGravity loose in EngineObject.FindObjectsOfType<GlobeGravity>())
        {
            if (loose.body is null)
                continue;
            float height = Vector3.Distance(loose.body.Position, FrozenScene.Centre) - FrozenScene.Radius;
            Assert.True(height is > -0.3f and < 1.5f, $"{loose.GameObject.Name} is {height:0.00} above the planet");
        }
        Assert.Empty(host.Log!.Errors);
        Assert.Empty(host.Log.Exceptions);
    }

    private static Vector3 NormalAt(Vector3 p) => Vector3.Normalize(p - FrozenScene.Centre);

    private static Vector3 UpOf(GameObject go) => Vector3.Transform(Vector3.UnitY, go.Transform.Rotation);

    /// <summary>Drops a copy of the first point template that <paramref name="pick"/> accepts over the planet's side.</summary>
    private static GameObject DropOnTheSide(Game game, Func<GameObject, bool> pick, Vector3 side)
        => DropOnTheSide(game.pointObjects!.First(pick), side);

    private static GameObject DropOnTheSide(GameObject template, Vector3 side)
    {
        GameObject copy = EngineObject.Instantiate(template, FrozenScene.Centre + side * (FrozenScene.Radius + 1.2f), template.Transform.Rotation);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>
    /// Coins and golden stars tied to the planet fall onto it as the apples do: each comes to rest on the surface
    /// where it fell, standing on the planet's normal there, and spins about that normal.
    /// </summary>
    [Fact]
    public void CoinsAndStarsStandOnThePlanetsNormal()
    {
        using HeadlessHost host = Load(3, autopilot: false);
        host.Step();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        Assert.All(game.pointObjects!, p => Assert.NotNull(p.GetComponent<GlobeGravity>()?.gravityObj));
        GlobeShape planet = game.Snake!.Globe!;
        var templates = new GameObject("Templates");
        templates.SetActive(false);
        GameObject Tied(GameObject template)
        {
            template.Transform.SetParent(templates.Transform, false);
            template.AddComponent<GlobeGravity>().gravityObj = planet;
            return template;
        }

        Vector3 side = Vector3.Normalize(new Vector3(1f, -0.4f, 0.5f)), under = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.2f));
        GameObject coin = DropOnTheSide(Tied(TerrariumProps.Current.CoinTemplate()), side);
        GameObject star = DropOnTheSide(Tied(TerrariumProps.Current.GoldenStarTemplate()), under);
        host.Step(240);
        foreach (GameObject point in (ReadOnlySpan<GameObject>)[coin, star])
        {
            Vector3 p = point.Transform.Position;
            Assert.InRange(Vector3.Distance(p, FrozenScene.Centre) - FrozenScene.Radius, -0.1f, 0.8f);
            Assert.True(Vector3.Dot(UpOf(point), NormalAt(p)) > 0.999f, $"{point.Name} stands {UpOf(point)} on the normal {NormalAt(p)}");
            // held where it lies, as on flat ground
            Assert.True(point.GetComponent<Rigidbody>()!.IsKinematic, point.Name + " is not held");
        }
        // the spin turns the coin about its normal: it keeps standing on it while its facing goes round
        Vector3 facing = Vector3.Transform(Vector3.UnitZ, coin.Transform.Rotation);
        host.Step(60);
        Assert.True(Vector3.Dot(UpOf(coin), NormalAt(coin.Transform.Position)) > 0.999f);
        Assert.True(Vector3.Dot(facing, Vector3.Transform(Vector3.UnitZ, coin.Transform.Rotation)) < 0.95f, "the coin does not spin");
        Assert.Empty(host.Log!.Errors);
    }

    /// <summary>The gems stand on the planet's normal at their places and spin about it.</summary>
    [Fact]
    public void GemsSpinAboutThePlanetsNormalAtTheirPlaces()
    {
        using HeadlessHost host = Load(3, autopilot: false);
        host.Step();
        GemScript[] gems = EngineObject.FindObjectsOfType<GemScript>(true);
        Assert.Equal(6, gems.Length);
        // as each checkpoint shows its gem
        foreach (GemScript gem in gems)
            gem.GameObject.SetActive(true);
        var facing = gems.Select(g => Vector3.Transform(Vector3.UnitZ, g.Transform.Rotation)).ToArray();
        host.Step(90);
        for (int i = 0; i < gems.Length; i++)
        {
            Vector3 normal = NormalAt(gems[i].Transform.Position);
            Assert.True(Vector3.Dot(UpOf(gems[i].GameObject), normal) > 0.999f, $"{gems[i].Name}: up {UpOf(gems[i].GameObject)}, normal {normal}");
            Assert.True(Vector3.Dot(facing[i], Vector3.Transform(Vector3.UnitZ, gems[i].Transform.Rotation)) < 0.95f, gems[i].Name + " does not spin");
        }
    }

    /// <summary>
    /// A bitten gem flies to the head in an arc raised along the planet's normal at the head, not along the world's
    /// up: with the head on the planet's side, the arc stands out sideways, away from the centre.
    /// </summary>
    [Fact]
    public void ABittenGemArcsAlongThePlanetsNormalAtTheHead()
    {
        using HeadlessHost host = Load(3, autopilot: false);
        host.Step();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        SnakeScript snake = game.Snake!;
        snake.MoveEnabled = false;
        snake.ResetPosition(FrozenScene.Centre + Vector3.UnitX * FrozenScene.Radius, 0);
        Vector3 up = snake.SurfaceUp;
        Assert.True(Vector3.Dot(up, Vector3.UnitX) > 0.999f, $"the head's up is {up}");

        GemScript gem = EngineObject.FindObjectsOfType<GemScript>(true)[0];
        gem.GameObject.SetActive(true);
        host.Step();
        var destructible = gem.Destructible!;
        destructible.Destruct(Vector3.Zero);
        Vector3 from = gem.LastActivePosition;
        Assert.True(host.RunUntil(() => destructible.DestructionAnimation is > 0.4f and < 0.6f, 60 * 10));
        // (the gem may have been placed with the animation of a frame before: a few hundredths along the chord)
        float a = destructible.DestructionAnimation;
        Vector3 chord = from + (snake.HeadPosition - from) * a;
        Vector3 lift = gem.Transform.Position - chord;
        Assert.InRange(lift.Length(), 0.45f, 0.52f);
        Assert.True(Vector3.Dot(Vector3.Normalize(lift), up) > 0.99f, $"the gem is lifted along {lift}, the head's up is {up}");
    }

    /// <summary>An apple bitten on the planet's side breaks into pieces that fall towards the centre, not along the world's down.</summary>
    [Fact]
    public void BittenPiecesFallTowardsThePlanetsCentre()
    {
        using HeadlessHost host = Load(3, autopilot: false);
        host.Step();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        // on the side, where the world's down runs along the surface
        Vector3 side = Vector3.UnitX;
        GameObject apple = DropOnTheSide(game, p => p.GetComponent<AppleScript>() is not null, side);
        host.Step(120);
        var destructible = apple.GetComponent<DestructibleScript>()!;
        destructible.Destruct(Vector3.Zero);
        Transform[] pieces = Enumerable.Range(0, apple.Transform.ChildCount).Select(apple.Transform.GetChild).ToArray();
        Assert.NotEmpty(pieces);
        var before = pieces.Select(p => p.Position).ToArray();
        host.Step(45);
        for (int i = 0; i < pieces.Length; i++)
        {
            Rigidbody body = pieces[i].GameObject.GetComponent<Rigidbody>()!;
            Assert.False(body.UseGravity);
            Assert.Same(apple.GetComponent<GlobeGravity>()!.gravityObj, pieces[i].GameObject.GetComponent<GlobeGravity>()!.gravityObj);
            Vector3 p = pieces[i].Position;
            // still on the planet's side, not slid down it
            Assert.InRange(Vector3.Distance(p, FrozenScene.Centre) - FrozenScene.Radius, -0.3f, 1.5f);
            // the burst scatters them a little; the world's gravity would have dropped them about 2.8 down the side
            Assert.True(p.Y > before[i].Y - 1.6f, $"piece {i} fell along the world's down from {before[i]} to {p}");
        }
        float drop = Enumerable.Range(0, pieces.Length).Average(i => before[i].Y - pieces[i].Position.Y);
        Assert.True(drop < 1f, $"the pieces dropped {drop:0.00} on average");
        Assert.Empty(host.Log!.Errors);
    }

    /// <summary>After the round's third checkpoint the gate rises at the top of the planet and the scripted player crawls in.</summary>
    [Fact]
    public void TheAutopilotCrawlsIntoTheGateAtTheTop()
    {
        using HeadlessHost host = Load(3);
        host.Step(60 * 3);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        var bite = new GameObject("Bite").AddComponent<DestructibleScript>();
        bite.SnakeLength = 0f;
        foreach (int bites in (ReadOnlySpan<int>)[14, 20, 40])
        {
            for (int i = 0; i < bites; i++)
                game.PointEaten(bite);
            host.Step();
        }
        Assert.True(EngineObject.FindObjectOfType<Portal>()!.IsShown);
        Assert.True(host.RunUntil(() => game.IsRoundFinished(), 60 * 120), $"not into the gate: head at {game.Snake!.HeadPosition}, dead {game.Snake.IsDead}");
        Assert.Empty(host.Log!.Errors);
    }
}
