using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// "Maze": a paved square of three by three cells walled in stone. The four corners and the middle
/// are open rooms; the cells between them are corridors, each split by a short wall into a through
/// lane and a loop. Doors join the cells in a ring, and the middle room opens to the west and the
/// south. The gate rises in a different room each round.
/// </summary>
public static class MazeScene
{
    public const string Name = "Maze";

    /// <summary>Half the side of the maze (the inner faces of its outer walls are a little inside).</summary>
    public const float Half = 12f;

    /// <summary>The side of one cell: three cells across.</summary>
    public const float Cell = 8f;

    public const float WallHeight = 0.8f;
    public const float WallThickness = 0.5f;
    public const float WallColliderHeight = 1.6f;
    public const float DoorWidth = 3f;

    public static readonly Vector3 SnakeStart = new(-8f, 0f, -10f);

    /// <summary>Where the gate may rise: the middle of each room (the four corners and the middle).</summary>
    public static readonly Vector3[] Rooms = [new(-8f, 0f, -8f), new(8f, 0f, -8f), new(-8f, 0f, 8f), new(8f, 0f, 8f), new(0f, 0f, 0f)];

    /// <summary>The doors: the two cells (column, row from the south-west) and the middle of the opening.</summary>
    internal static readonly (int A, int B, Vector2 At)[] Doors =
    [
        (Id(0, 0), Id(1, 0), new(-4f, -6f)),
        (Id(1, 0), Id(2, 0), new(4f, -6f)),
        (Id(0, 0), Id(0, 1), new(-6f, -4f)),
        (Id(0, 1), Id(0, 2), new(-6f, 4f)),
        (Id(0, 2), Id(1, 2), new(-4f, 6f)),
        (Id(1, 2), Id(2, 2), new(4f, 6f)),
        (Id(2, 2), Id(2, 1), new(6f, 4f)),
        (Id(2, 1), Id(2, 0), new(6f, -4f)),
        (Id(0, 1), Id(1, 1), new(-4f, 0f)),
        (Id(1, 0), Id(1, 1), new(0f, -4f)),
    ];

    private static int Id(int column, int row) => row * 3 + column;

    /// <summary>The cell (0 to 8, row by row from the south-west) a point of the ground lies in.</summary>
    public static int CellOf(Vector2 p)
    {
        int column = Math.Clamp((int)MathF.Floor((p.X + Half) / Cell), 0, 2);
        int row = Math.Clamp((int)MathF.Floor((p.Y + Half) / Cell), 0, 2);
        return Id(column, row);
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        RenderSettings.Reset();
        RenderSettings.AmbientLight = new Color(0.44f, 0.46f, 0.52f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.66f, 0.7f, 0.74f);
        RenderSettings.FogDensity = 0.03f;
        Props.Sun(new Vector3(58f, -60f, 0f), 1.05f);

        TerrariumProps props = TerrariumProps.Current;
        Floor(props);
        Walls(props);
        Furniture(props);

        LevelParts parts = LevelKit.Build(new LevelPlan
        {
            SnakeStart = SnakeStart,
            SnakeSkin = 3,
            CameraMode = LookAtSnakeScript.CameraMode.SideView,
            CameraDistance = 6.8f,
            PointTemplates = LevelKit.StandardPoints(props),
            ThrowAreas = ThrowAreas(),
            Gems =
            [
                new(GemFunction.Grow, new Vector3(-9.8f, 0f, -6f), "Growing gem"),
                new(GemFunction.Faster, new Vector3(-1f, 0f, -6f), "Swift gem"),
                new(GemFunction.HalfSize, new Vector3(10f, 0f, 10f), "Slimming gem"),
                new(GemFunction.Slower, new Vector3(-6f, 0f, 1.2f), "Slow gem"),
                new(GemFunction.DoubleScore, new Vector3(-2.4f, 0f, 2.4f), "Double gem"),
                new(GemFunction.None, new Vector3(10f, 0f, -10f), "Lucky gem"),
            ],
            PortalPosition = Rooms[4],
            PortalHeading = 0f,
        });

        var rooms = parts.Game.GameObject.AddComponent<PortalRooms>();
        rooms.game = parts.Game;
        rooms.portal = parts.Portal;
        rooms.rooms = Rooms;
        if (parts.Snake.GetComponent<SnakeAutopilot>() is { } pilot)
            pilot.route = new MazeRoute();
    }

    private static void Floor(TerrariumProps props)
    {
        var go = new GameObject("Floor") { Layer = props.TerrainLayer, IsStatic = true };
        const float size = 56f;
        Props.AddModel(go, props.Mesh("mazeFloor", () => PropMeshes.Ground(size, size / 4f)),
            props.Material("flagstones", () => props.Shared.Lit(MazeTextures.Flagstones(), Color.White, 0.08f)));
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        box.Center = new Vector3(0f, -0.5f, 0f);
    }

    /// <summary>The outer walls, the walls between the cells with their doors, and the corridors' middle walls.</summary>
    private static void Walls(TerrariumProps props)
    {
        int seed = 1;
        float outer = Half + WallThickness / 2f;
        Line(props, Vector2.Zero with { Y = outer }, true, -outer - WallThickness / 2f, outer + WallThickness / 2f, [], ref seed);
        Line(props, Vector2.Zero with { Y = -outer }, true, -outer - WallThickness / 2f, outer + WallThickness / 2f, [], ref seed);
        Line(props, Vector2.Zero with { X = outer }, false, -Half, Half, [], ref seed);
        Line(props, Vector2.Zero with { X = -outer }, false, -Half, Half, [], ref seed);
        foreach (float c in (ReadOnlySpan<float>)[-Cell / 2f, Cell / 2f])
        {
            Line(props, new Vector2(c, 0f), false, -Half, Half, DoorsOn(c, vertical: true), ref seed);
            Line(props, new Vector2(0f, c), true, -Half, Half, DoorsOn(c, vertical: false), ref seed);
        }
        // the corridors' middle walls: a through lane next to the middle, a loop beyond
        const float divider = 3f;
        Wall(props, new Vector3(0f, 0f, Cell), 0f, divider, seed++);
        Wall(props, new Vector3(0f, 0f, -Cell), 0f, divider, seed++);
        Wall(props, new Vector3(Cell, 0f, 0f), 90f, divider, seed++);
        Wall(props, new Vector3(-Cell, 0f, 0f), 90f, divider, seed++);
    }

    /// <summary>The doors on the grid line at <paramref name="c"/> (x = c when vertical, else z = c), along the line.</summary>
    private static float[] DoorsOn(float c, bool vertical)
    {
        var along = new List<float>();
        foreach (var (_, _, at) in Doors)
        {
            if (vertical && at.X == c)
                along.Add(at.Y);
            else if (!vertical && at.Y == c)
                along.Add(at.X);
        }
        along.Sort();
        return [.. along];
    }

    /// <summary>
    /// A wall along a grid line from <paramref name="from"/> to <paramref name="to"/> (along x when
    /// <paramref name="alongX"/>, else along z), broken by a door at each of <paramref name="doors"/>.
    /// </summary>
    private static void Line(TerrariumProps props, Vector2 line, bool alongX, float from, float to, float[] doors, ref int seed)
    {
        float start = from;
        foreach (float d in doors.Append(float.NaN))
        {
            float end = float.IsNaN(d) ? to : d - DoorWidth / 2f;
            if (end - start > 0.05f)
            {
                float mid = (start + end) / 2f;
                Vector3 at = alongX ? new Vector3(mid, 0f, line.Y) : new Vector3(line.X, 0f, mid);
                Wall(props, at, alongX ? 0f : 90f, end - start, seed++);
            }
            if (!float.IsNaN(d))
                start = d + DoorWidth / 2f;
        }
    }

    private static void Wall(TerrariumProps props, Vector3 centre, float yaw, float length, int seed)
    {
        var go = new GameObject("MazeWall") { Layer = props.ObjectLayer, IsStatic = true };
        go.Transform.Position = centre;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        Material core = props.Material("mazeWallCore", () => props.Shared.Lit(PropTextures.Stone(), new Color(0.2f, 0.21f, 0.22f), 0.02f));
        Material stone = props.Material("mazeWallStone", () => props.Shared.Lit(TerrariumTextures.Masonry(), new Color(0.78f, 0.8f, 0.84f), 0.1f));
        // PERF: drawn in pieces of about three units, so the camera draws only the pieces it sees
        int pieces = Math.Max(1, (int)MathF.Round(length / 3f));
        float pieceLength = length / pieces;
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject("MazeWallPiece") { Layer = props.ObjectLayer, IsStatic = true };
            piece.Transform.SetParent(go.Transform, false);
            piece.Transform.LocalPosition = new Vector3(-length / 2f + (i + 0.5f) * pieceLength, 0f, 0f);
            int pieceSeed = seed * 100 + i;
            string key = "mazeWall" + pieceSeed + "/" + pieceLength.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Props.AddModel(piece, props.Mesh(key, () => TerrariumMeshes.Wall(pieceLength, WallHeight, WallThickness, pieceSeed)), core, stone);
        }
        // taller than the stones: a bouncing point never leaves its room over a wall
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(length, WallColliderHeight, WallThickness);
        box.Center = new Vector3(0f, WallColliderHeight / 2f, 0f);
    }

    /// <summary>A few boulders in the rooms' far corners, heavy barrels and light crates.</summary>
    private static void Furniture(TerrariumProps props)
    {
        props.Rock(new Vector3(10.6f, 0f, 10.6f), 0.6f, 21);
        props.Rock(new Vector3(-10.7f, 0f, 10.5f), 0.5f, 23);
        props.Rock(new Vector3(10.6f, 0f, -10.6f), 0.55f, 25);
        props.Barrel(new Vector3(2.9f, 0f, -2.9f), 2f);
        props.Barrel(new Vector3(-10.6f, 0f, -10.8f), 2f);
        props.Crate(new Vector3(-9.6f, 0f, 9.4f), 0.42f, 0.3f);
        props.Crate(new Vector3(6.6f, 0f, -9.9f), 0.38f, 0.3f);
        props.Crate(new Vector3(2.6f, 0f, 2.6f), 0.4f, 0.3f);
    }

    /// <summary>Over every room and every corridor's through lane: points never land on a wall.</summary>
    private static BoxCollider[] ThrowAreas()
    {
        var boxes = new List<(Vector3, Vector3)>();
        foreach (Vector3 room in Rooms)
            boxes.Add((room + new Vector3(0f, 2.6f, 0f), new Vector3(5f, 0.8f, 5f)));
        boxes.Add((new Vector3(0f, 2.6f, 6f), new Vector3(5f, 0.8f, 1.4f)));
        boxes.Add((new Vector3(0f, 2.6f, -6f), new Vector3(5f, 0.8f, 1.4f)));
        boxes.Add((new Vector3(6f, 2.6f, 0f), new Vector3(1.4f, 0.8f, 5f)));
        boxes.Add((new Vector3(-6f, 2.6f, 0f), new Vector3(1.4f, 0.8f, 5f)));
        return LevelKit.ThrowAreas([.. boxes]);
    }

    /// <summary>
    /// The autopilot's way through the maze: a goal in another cell is reached through the doors of
    /// the fewest cells between. It lines up in front of the door first, then crawls through it.
    /// </summary>
    internal sealed class MazeRoute : IAutopilotRoute
    {
        // the door to take from cell a towards cell b, or -1 (same cell)
        private readonly int[,] _next = new int[9, 9];

        public MazeRoute()
        {
            for (int a = 0; a < 9; a++)
            {
                for (int b = 0; b < 9; b++)
                    _next[a, b] = a == b ? -1 : FirstDoor(a, b);
            }
        }

        public Vector2 Waypoint(Vector2 from, Vector2 goal)
        {
            int a = CellOf(from), b = CellOf(goal);
            int door = _next[a, b];
            if (door < 0)
                return goal;
            var (da, db, at) = Doors[door];
            int to = da == a ? db : da;
            // the way through the door, from this cell into the next one
            Vector2 centre = CellCentre(to) - CellCentre(a);
            Vector2 through = MathF.Abs(centre.X) > MathF.Abs(centre.Y) ? new Vector2(MathF.Sign(centre.X), 0f) : new Vector2(0f, MathF.Sign(centre.Y));
            Vector2 before = at - through * 1.4f;
            float across = MathF.Abs(Vector2.Dot(from - at, new Vector2(through.Y, -through.X)));
            bool lined = Vector2.Dot(from - at, through) > -1.8f && across < 0.8f;
            return lined ? at + through * 1.8f : before;
        }

        private static Vector2 CellCentre(int cell) => new(-Cell + cell % 3 * Cell, -Cell + cell / 3 * Cell);

        private static int FirstDoor(int from, int to)
        {
            // breadth first from the goal: the first door of a shortest way out of 'from'
            Span<int> distance = stackalloc int[9];
            distance.Fill(int.MaxValue);
            Span<int> queue = stackalloc int[9];
            int head = 0, tail = 0;
            distance[to] = 0;
            queue[tail++] = to;
            while (head < tail)
            {
                int c = queue[head++];
                for (int d = 0; d < Doors.Length; d++)
                {
                    int other = Doors[d].A == c ? Doors[d].B : Doors[d].B == c ? Doors[d].A : -1;
                    if (other >= 0 && distance[other] == int.MaxValue)
                    {
                        distance[other] = distance[c] + 1;
                        queue[tail++] = other;
                    }
                }
            }
            for (int d = 0; d < Doors.Length; d++)
            {
                int other = Doors[d].A == from ? Doors[d].B : Doors[d].B == from ? Doors[d].A : -1;
                if (other >= 0 && distance[other] == distance[from] - 1)
                    return d;
            }
            return -1;
        }
    }
}
