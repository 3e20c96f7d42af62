using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Engine.Tests.Diagnostics;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Ghost;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Ghost;

public class GhostSnakeTests
{
    private static HeadlessHost Load(string scene = TerrariumScene.Name, bool autopilot = false, int seed = 1, bool? ghost = null)
    {
        var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(seed);
        if (ghost is { } on)
            host.Settings.SetInt(GhostSettings.ShowGhostKey, on ? 1 : 0);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = autopilot;
        host.Runtime.SceneManager.LoadSceneNow(scene);
        return host;
    }

    /// <summary>A run that crawls straight from <paramref name="from"/> along <paramref name="direction"/> at <paramref name="speed"/>, a point every <paramref name="pointEvery"/> samples.</summary>
    private static GhostTrack Straight(Vector3 from, Vector3 direction, float speed, int samples, float length = 3f, int pointEvery = 10)
    {
        var track = new GhostTrack();
        for (int i = 0; i < samples; i++)
            track.Add(from + direction * (speed * track.SampleInterval * i), length, i / pointEvery);
        return track;
    }

    [Fact]
    public void TheGhostShowsTheRunAtTheGamesPlayTimeAndFadesOutAtItsEnd()
    {
        using HeadlessHost host = Load();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        GhostSnake ghost = EngineObject.FindObjectOfType<GhostSnake>()!;
        // 6 s of run: long enough for a whole body of 3 units behind the head after 4 s
        var track = Straight(new Vector3(-4, 0, -2), Vector3.UnitX, 1.5f, 31);
        ghost.Track = track;
        host.Step(247);

        double seconds = game.PlayTime.TotalSeconds;
        Assert.InRange(seconds, 4.0, 4.2);
        GhostSample expected = track.SampleAt(seconds);
        Assert.Equal(expected.Head.X, ghost.Head.X, 3);
        // between two samples, not on either
        Assert.NotEqual(0, seconds * 1000 % track.IntervalMs, 3);
        Assert.Equal(expected.Points, ghost.Points);
        Assert.False(ghost.Ended);
        Assert.Equal(1f, ghost.Fade);

        // the body lies back along the path over the run's length, head first, rings evenly spaced
        ReadOnlySpan<Vector3> centres = ghost.Centres;
        Assert.Equal(ghost.Head, centres[0]);
        Assert.Equal(3f, ghost.Along[^1], 3);
        Assert.Equal(ghost.Head.X - 3f, centres[^1].X, 3);
        for (int i = 1; i < centres.Length; i++)
            Assert.True(centres[i].X < centres[i - 1].X && MathF.Abs(centres[i].Z + 2) < 1e-4f);
        Assert.True(ghost.GetComponent<MeshRenderer>()!.Enabled);

        // past its end the run stays where it ended and fades out over a few seconds, then is hidden
        host.Step(60 * 3);
        Assert.True(ghost.Ended);
        Assert.Equal(track[^1].Head, ghost.Head);
        Assert.Equal(track.FinalPoints, ghost.Points);
        Assert.InRange(ghost.Fade, 0.01f, 0.95f);
        host.Step(60 * 2);
        Assert.Equal(0f, ghost.Fade);
        Assert.False(ghost.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Empty(host.Log!.Errors);
    }

    [Fact]
    public void AfterARewindTheBodyFollowsTheOlderPathBack()
    {
        using HeadlessHost host = Load();
        GhostSnake ghost = EngineObject.FindObjectOfType<GhostSnake>()!;
        var track = new GhostTrack();
        // along +x to x = 10, rewound to x = 7, then away along +z
        for (int i = 0; i <= 50; i++)
            track.Add(new Vector3(i * 0.2f, 0, 0), 4, 0);
        for (int i = 0; i <= 10; i++)
            track.Add(new Vector3(7, 0, i * 0.2f), 4, 0);
        ghost.Track = track;
        // at the last sample: 2 units up +z, and the other 2 back along x from 7, never over the rewound part
        ghost.FollowAt(track.Duration.TotalSeconds);

        Assert.Equal(4f, ghost.Along[^1], 3);
        foreach (Vector3 c in ghost.Centres)
            Assert.True(c.X <= 7.01f, $"a ring at {c} lies on the rewound path");
        Assert.Equal(5f, ghost.Centres[^1].X, 2);
        Assert.Equal(0f, ghost.Centres[^1].Z, 2);
    }

    [Fact]
    public void OnAPlanetTheBodyLiesOnTheSurface()
    {
        using HeadlessHost host = Load(FrozenScene.Name);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        GhostSnake ghost = EngineObject.FindObjectOfType<GhostSnake>()!;
        GlobeShape globe = Assert.IsType<GlobeShape>(ghost.globe);
        // a chord straight through the planet's top: the ghost still crawls over the surface
        Vector3 top = globe.getCenter() + Vector3.UnitY * globe.getRadius();
        ghost.Track = Straight(top - Vector3.UnitX * 2, Vector3.UnitX, 1f, 40);
        host.Step(150);
        Assert.True(ghost.RingCount > 10);
        foreach (Vector3 c in ghost.Centres)
            Assert.Equal(globe.getRadius(), Vector3.Distance(c, globe.getCenter()), 3);
        Assert.True(game.PlayTime.TotalSeconds > 2);
    }

    /// <summary>
    /// The see-through ghost, which writes no depth, comes after every other opaque thing of the level (so it is
    /// depth-tested against the ground and the props) and before every part of the snake (which then covers it
    /// where the two lie on the same path): on the snow it never washes out the snake's skin.
    /// </summary>
    [Theory]
    [InlineData(FrozenScene.Name)]
    [InlineData(TerrariumScene.Name)]
    public void TheGhostIsDrawnAfterTheWorldAndBeforeTheSnake(string scene)
    {
        using HeadlessHost host = Load(scene);
        host.Step(30);
        SnakeScript snake = EngineObject.FindObjectOfType<Game>()!.Snake!;
        GhostSnake ghost = EngineObject.FindObjectOfType<GhostSnake>()!;
        int ghostQueue = Assert.Single(ghost.GetComponentsInChildren<MeshRenderer>(true)).SharedMaterial!.RenderQueue;
        Assert.False(ghost.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterial!.Shader.ZWrite);

        var snakeParts = snake.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(snakeParts.Length >= 2); // the head and at least one segment
        foreach (MeshRenderer part in snakeParts)
            Assert.All(part.SharedMaterials, m => Assert.True(m!.RenderQueue > ghostQueue, $"{part.GameObject.Name}'s {m.Name} is drawn before the ghost"));
        foreach (MeshRenderer r in EngineObject.FindObjectsOfType<MeshRenderer>(true))
        {
            if (r.Transform.IsChildOf(snake.Transform) || r.Transform.IsChildOf(ghost.Transform))
                continue;
            foreach (Material? m in r.SharedMaterials)
            {
                if (m is not null && m.RenderQueue < Material.TransparentQueue)
                    Assert.True(m.RenderQueue < ghostQueue, $"{r.GameObject.Name}'s {m.Name} ({m.RenderQueue}) is drawn after the ghost ({ghostQueue})");
            }
        }
    }

    [Fact]
    public void NothingTouchesTheGhostAndItBitesNothing()
    {
        using HeadlessHost host = Load();
        host.Step(2);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        SnakeScript snake = game.Snake!;
        GhostSnake ghost = EngineObject.FindObjectOfType<GhostSnake>()!;
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(true));
        Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>(true));

        // a ghost crawling head-on into the snake: the snake crawls through it
        Vector3 ahead = snake.HeadPosition + snake.SnakeDirectionVector * 1.5f;
        ghost.Track = Straight(ahead + snake.SnakeDirectionVector * 2f, -snake.SnakeDirectionVector, 0.5f, 400);
        // and every point in the level sits on the ghost's path
        DestructibleScript[] points = EngineObject.FindObjectsOfType<DestructibleScript>().Where(d => !d.IsDestructed).ToArray();
        Assert.NotEmpty(points);
        var through = new GhostTrack();
        for (int i = 0; i < 400; i++)
            through.Add(points[i / 20 % points.Length].Transform.Position, 6, 0);
        host.Step(120);
        Assert.False(snake.IsDead);
        Assert.True(Vector3.Distance(snake.HeadPosition, ahead) < 3f);

        ghost.Track = through;
        int before = game.Points;
        host.Step(60);
        Assert.All(points, p => Assert.False(p.IsDestructed, $"{p.GameObject.Name} was bitten"));
        Assert.Equal(before, game.Points);
        Assert.Empty(host.Log!.Errors);
    }

    [Theory]
    [InlineData(12, 0, "+12")]
    [InlineData(0, 4, "\u20134")]
    [InlineData(5, 5, "\u00B10")]
    [InlineData(2000, 0, "+2000")]
    public void TheHudShowsThePointsAheadOfTheRunAtTheSamePlayTime(int playerPoints, int ghostPoints, string figure)
    {
        using HeadlessHost host = Load();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        GhostSnake ghost = EngineObject.FindObjectOfType<GhostSnake>()!;
        GhostHud hud = ghost.GetComponent<GhostHud>()!;
        host.Step(2);
        // no run to compare with: no figure
        Assert.False(hud.panel!.ActiveSelf);

        var track = new GhostTrack();
        for (int i = 0; i < 100; i++)
            track.Add(Vector3.Zero, 3, i < 10 ? 0 : ghostPoints);
        ghost.Track = track;
        typeof(Game).GetProperty(nameof(Game.Points))!.SetValue(game, playerPoints);
        host.Step(150);
        Assert.True(hud.panel.ActiveInHierarchy);
        Assert.Equal(figure, hud.value!.Value);
        Color expected = playerPoints > ghostPoints ? GhostHud.AheadColor : playerPoints < ghostPoints ? GhostHud.BehindColor : GhostHud.EvenColor;
        Assert.Equal(expected, hud.value.Color);
        // figures of the usual range are made once
        if (Math.Abs(playerPoints - ghostPoints) < 1000)
            Assert.Same(hud.Figure(playerPoints - ghostPoints), hud.Figure(playerPoints - ghostPoints));
    }

    [Fact]
    public void TheGhostsFramesAllocateNothing()
    {
        using HeadlessHost host = Load();
        GhostSnake ghost = EngineObject.FindObjectOfType<GhostSnake>()!;
        GhostHud hud = ghost.GetComponent<GhostHud>()!;
        ghost.Track = Straight(new Vector3(-4, 0, -2), Vector3.UnitX, 1.5f, 3000, length: 30, pointEvery: 7);
        // 20 s in: the head is 30 units along, the body as long as that
        host.Step(1200);
        ghost.Follow();
        hud.Refresh();
        Assert.True(ghost.RingCount > 150, $"{ghost.RingCount} rings");

        void Frame()
        {
            ghost.Follow();
            hud.Refresh();
        }
        long bytes = AllocationMeter.Least(() =>
        {
            long counted = 0;
            for (int i = 0; i < 120; i++)
            {
                counted += AllocationMeter.Bytes(Frame);
                host.Step();
            }
            return counted;
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TheOptionSwitchesTheGhostOffAndIsKept()
    {
        using (HeadlessHost host = Load(ghost: false))
        {
            host.Step(2);
            Assert.Null(EngineObject.FindObjectOfType<GhostSnake>(true));
            Assert.Null(EngineObject.FindObjectOfType<GhostHud>(true));
            // the game is still recorded: the run may be the ghost of a later game
            Assert.NotNull(EngineObject.FindObjectOfType<GhostRecorder>());
        }

        using var menuHost = new HeadlessHost();
        GameScenes.Register(menuHost.Runtime.SceneManager);
        menuHost.Runtime.SceneManager.LoadSceneNow(MainMenuScene.Name);
        menuHost.Step(3);
        var menu = EngineObject.FindObjectOfType<MainMenuScript>()!;
        Assert.True(GhostSettings.Enabled);
        menu.ShowMenu();
        menuHost.Step();
        Assert.Equal("on", menu.ghostText!.Value);
        menu.ToggleGhost();
        Assert.Equal("off", menu.ghostText.Value);
        Assert.Equal(0, menuHost.Settings.GetInt(GhostSettings.ShowGhostKey, 1));
        menu.ToggleGhost();
        Assert.Equal(1, menuHost.Settings.GetInt(GhostSettings.ShowGhostKey, 1));
    }

    [Fact]
    public void ARestartedGameRacesTheGameBefore()
    {
        using HeadlessHost host = Load(autopilot: true);
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<Game>()?.Points > 3, 60 * 120));
        Game first = EngineObject.FindObjectOfType<Game>()!;
        GhostTrack recorded = first.GetComponent<GhostRecorder>()!.Track;
        Assert.Null(EngineObject.FindObjectOfType<GhostSnake>()!.Track);
        // the track samples five times a second: let its last sample catch up with the points just eaten
        Assert.True(host.RunUntil(() => recorded.FinalPoints == first.Points, 60));
        int points = first.Points;

        first.RestartGame();
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<Game>() is { } g && g != first && g.PlayTime > TimeSpan.FromSeconds(1), 600));
        GhostSnake ghost = EngineObject.FindObjectOfType<GhostSnake>()!;
        Assert.Same(recorded, ghost.Track);
        Assert.Equal(points, recorded.FinalPoints);
        Assert.True(ghost.RingCount > 2);
        Assert.Empty(host.Log!.Errors);
    }
}
