using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Gameplay;

/// <summary>
/// Sends the gate to another room each round: at the first round to any room but the snake's, and
/// once the last round's gate has sunk, to a room other than the one it stood in (where the snake
/// now sets off).
/// </summary>
public class PortalRooms : Behaviour
{
    public Game? game;

    public Portal? portal;

    /// <summary>Where the gate may stand, one spot per room.</summary>
    public Vector3[] rooms = [];

    /// <summary>Degrees: the heading the gate's opening faces in every room.</summary>
    public float heading;

    private int _round;
    private int _room = -1;

    /// <summary>The room the gate stands in (or will rise in) this round.</summary>
    public int CurrentRoom => _room;

    protected override void Start()
    {
        if (game is null || portal is null)
            throw new InvalidOperationException("Game and portal must be assigned.");
        if (rooms.Length < 2)
            throw new InvalidOperationException("The gate needs at least two rooms to move between.");
        _round = game.Round;
        Vector3 head = game.Snake?.HeadPosition ?? Vector3.Zero;
        int snakeRoom = Nearest(head);
        Place(Other(snakeRoom));
    }

    protected override void Update()
    {
        if (game is null || portal is null || game.Round == _round)
            return;
        // the old gate is still sinking: it moves once it is down
        int next = Other(_room);
        if (!portal.MoveTo(rooms[next], heading))
            return;
        _room = next;
        _round = game.Round;
        // the autopilot keeps fixed obstacles where it first saw them
        FindObjectOfType<SnakeAutopilot>()?.GatherObstacles();
    }

    private void Place(int room)
    {
        if (portal!.MoveTo(rooms[room], heading))
            _room = room;
        FindObjectOfType<SnakeAutopilot>()?.GatherObstacles();
    }

    /// <summary>A random room other than <paramref name="room"/>.</summary>
    private int Other(int room)
    {
        if (room < 0)
            return Rng.Range(0, rooms.Length);
        int next = Rng.Range(0, rooms.Length - 1);
        return next >= room ? next + 1 : next;
    }

    private int Nearest(Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < rooms.Length; i++)
        {
            if (Vector3.DistanceSquared(rooms[i], p) < Vector3.DistanceSquared(rooms[best], p))
                best = i;
        }
        return best;
    }
}
