using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>The maze level, loaded from the build and played headless.</summary>
public class MazeSceneTests
{
    private static HeadlessHost Load(bool autopilot, int seed = 0)
        => LevelHosts.Load(MazeScene.Name, autopilot, seed);

    [Fact]
    public void TheRouteLeadsThroughTheDoorsOfTheNextCell()
    {
        var route = new MazeScene.MazeRoute();
        // in the south-west room, for the middle room: out through the west door first (the middle opens west and south)
        Vector2 w = route.Waypoint(new Vector2(-8f, -8f), new Vector2(0f, 0f));
        Assert.True(Vector2.Distance(w, new Vector2(-6f, -4f)) < 2f || Vector2.Distance(w, new Vector2(-4f, -6f)) < 2f, $"{w}");
        // the same cell: straight for the goal
        Assert.Equal(new Vector2(-9f, -7f), route.Waypoint(new Vector2(-8f, -8f), new Vector2(-9f, -7f)));
        // north-east to the middle: the middle is shut on the north and east, so round by the west or the south
        Vector2 ne = route.Waypoint(new Vector2(8f, 8f), new Vector2(0f, 0f));
        Assert.Equal(MazeScene.CellOf(new Vector2(8f, 8f)), MazeScene.CellOf(ne + Vector2.Normalize(ne - new Vector2(8f, 8f)) * 0.01f));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheAutopilotPlaysAMinuteWithoutErrors(int seed)
    {
        using HeadlessHost host = Load(autopilot: true, seed);
        host.Step();
        Game game = EngineObject.FindObjectOfType<Game>()!;
        SnakeScript snake = game.Snake!;
        host.RunUntil(() => snake.IsDead, 60 * 60);
        Assert.True(game.PlayTime > TimeSpan.FromSeconds(59) || snake.IsDead);
        Assert.True(snake.IsAlive, $"died after {game.PlayTime}: {string.Join("; ", host.Log!.Infos.Where(l => l.Contains("Killed") || l.Contains("hit ") || l.Contains("Hit")))} at {snake.HeadPosition}");
        // the first point may lie rooms away, behind doors: it is bitten within the second minute at the latest
        host.RunUntil(() => game.Points > 0 || snake.IsDead, 60 * 60);
        Assert.True(game.Points > 0, $"{game.Points} points in two minutes");
        Assert.Empty(host.Log!.Errors);
        Assert.Empty(host.Log.Exceptions);
    }

    /// <summary>
    /// The gate rises in a room other than the snake's; the scripted player finds its way through the
    /// doors and crawls in, and the next round's gate rises in another room.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void TheGateRisesInAnotherRoomEachRoundAndTheAutopilotGetsIn(int seed)
    {
        using HeadlessHost host = Load(autopilot: true, seed);
        host.Step(60 * 3);
        Game game = EngineObject.FindObjectOfType<Game>()!;
        PortalRooms rooms = game.GetComponent<PortalRooms>()!;
        Portal portal = EngineObject.FindObjectOfType<Portal>(true)!;
        int first = rooms.CurrentRoom;
        Assert.NotEqual(0, first);
        Assert.Equal(MazeScene.Rooms[first].X, portal.Transform.Position.X);
        Assert.Equal(MazeScene.Rooms[first].Z, portal.Transform.Position.Z);

        var bite = new GameObject("Bite").AddComponent<DestructibleScript>();
        bite.SnakeLength = 0f;
        foreach (int bites in (ReadOnlySpan<int>)[14, 20, 40])
        {
            for (int i = 0; i < bites; i++)
                game.PointEaten(bite);
            host.Step();
        }
        Assert.True(portal.IsShown);
        Assert.True(host.RunUntil(() => game.IsRoundFinished(), 60 * 120),
            $"the snake did not get into the gate in room {first}: head at {game.Snake!.HeadPosition}, dead {game.Snake.IsDead}");
        game.NextRound();
        Assert.True(host.RunUntil(() => rooms.CurrentRoom != first, 60 * 3), "the gate stayed in its room");
        host.Step();
        Assert.Equal(MazeScene.Rooms[rooms.CurrentRoom].X, portal.Transform.Position.X);
        Assert.Empty(host.Log!.Errors);
    }
}
