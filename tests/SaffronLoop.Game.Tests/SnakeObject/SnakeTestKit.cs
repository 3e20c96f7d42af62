using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Tests.SnakeObject;

/// <summary>Small fixtures for the snake tests: a snake with content, and a logger that keeps lines.</summary>
internal static class SnakeTestKit
{
    public static SnakeScript NewSnake(Vector3 position = default, double heading = 0, bool start = true, HeadlessHost? host = null)
    {
        var go = new GameObject("Snake") { Layer = 10 };
        go.Transform.Position = position;
        var snake = go.AddComponent<SnakeScript>();
        var shader = Shader.Find("Standard")!;
        snake.bodyMaterial = new Material(shader);
        snake.headMaterials = [new Material(shader)];
        snake.headMesh = new Mesh();
        snake.SnakeDirection = heading;
        if (start)
        {
            // the first frame runs Start; keep it from moving so tests begin from the stub
            snake.MoveEnabled = false;
            host!.Step();
            snake.MoveEnabled = true;
        }
        return snake;
    }

    /// <summary>A bare segment of a snake whose Start has not run (for polyline tests).</summary>
    public static SnakeSegment NewSegment(SnakeScript snake, Vector3 start, Vector3 head)
        => new(snake, start, Vector3.Normalize(head - start), head, snake.bodyMaterial);

    public static Vector3 Heading(double degrees)
    {
        double r = degrees * Math.PI / 180.0;
        return new Vector3((float)Math.Sin(r), 0f, (float)Math.Cos(r));
    }

    public static float PolylineLength(SnakeSegment s)
    {
        float sum = 0;
        for (int i = 1; i < s.PointCount; i++)
            sum += Vector3.Distance(s.GetPoint(i - 1).Position, s.GetPoint(i).Position);
        return sum;
    }

    public static SnakeSegment.SnakeVertex[] Points(SnakeSegment s)
    {
        var p = new SnakeSegment.SnakeVertex[s.PointCount];
        for (int i = 0; i < p.Length; i++)
            p[i] = s.GetPoint(i);
        return p;
    }
}

internal sealed class ListLog : ILog
{
    public readonly List<string> Lines = [];

    public void Info(string message) => Lines.Add(message);

    public void Error(string message) => Lines.Add("ERROR " + message);

    public void Exception(Exception exception) => Lines.Add("EXCEPTION " + exception);
}
