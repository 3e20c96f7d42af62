using System.Collections;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Progress;

/// <summary>
/// The loading screen, on the loading scene's camera: it runs the load that was asked for and, while it runs,
/// lets a snake crawl towards <see cref="CompleteSnakePosition"/> as far as the load has come, the orthographic
/// camera framing its tail and the target.
/// </summary>
public class Loading : Behaviour
{
    /// <summary>The snake shown while loading (it has no game).</summary>
    public SnakeScript? snakeObject;

    /// <summary>Body textures; each loading screen picks one.</summary>
    public Texture[]? snakeTextures;

    /// <summary>Where the snake's head is when the load is complete.</summary>
    public Vector3 CompleteSnakePosition = new(5f, 0f, 0f);

    // the displayed progress, 0..1; it never goes down
    private float _progress;

    /// <summary>The load asked for by the last <see cref="LevelLoader.LoadLevel(string)"/> (kept for the run).</summary>
    public static Func<IEnumerator>? LoaderCoRoutine
    {
        get => Runtime.Current.GetSystem<Request>().Routine;
        set => Runtime.Current.GetSystem<Request>().Routine = value;
    }

    /// <summary>The camera on this object.</summary>
    public Camera? Camera => GetComponent<Camera>();

    /// <summary>The progress shown.</summary>
    public float Progress => _progress;

    /// <summary>Raises the displayed progress to <paramref name="progress"/> (at most 1); a lower value changes nothing.</summary>
    public void SetProgress(float progress)
    {
        if (float.IsNaN(progress))
            return;
        _progress = MathF.Min(MathF.Max(_progress, progress), 1f);
    }

    protected override void Start()
    {
        // started in the loading scene with no load asked for: the main menu
        var routine = LoaderCoRoutine?.Invoke() ?? LevelLoader.LoadSceneRoutine(LevelLoader.MainMenuOrFirstLevel, null);
        StartCoroutine(routine);

        if (snakeObject && snakeTextures is { Length: > 0 })
            snakeObject!.SetBodyTexture(Utils.Random(snakeTextures));

        // the screen starts as far as the snake's own body reaches, so a whole snake shows at once and then
        // crawls on as the load advances (from 1 the snake would dash to the target before anything loaded)
        if (snakeObject)
        {
            // the snake's own start may have run first: it then keeps its place in its body, not its transform
            var snake = snakeObject!;
            var head = snake.Segments.Count > 0 ? snake.HeadPosition : snake.Transform.Position;
            float d = Vector3.Distance(head, CompleteSnakePosition);
            SetProgress(d > 0f ? (float)(snake.SnakeLength / d) : 1f);
        }

        Runtime.Current.Settings.Save();
    }

    protected override void Update()
    {
        var snake = snakeObject;
        if (!snake || snake!.Segments.Count == 0)
            return;
        Vector3 tail = snake.TailPosition;
        Vector3 target = CompleteSnakePosition;
        float d = Vector3.Distance(tail, target);

        var camera = Camera;
        if (camera is not null && camera.Orthographic)
        {
            camera.Transform.Position = (tail + target) * 0.5f + Vector3.UnitY * 10f + Vector3.UnitZ * (d * 0.5f * 0.8f);
            camera.OrthographicSize = d * 0.5f;
        }
        else
        {
            Debug.LogError("camera is expected to be orthographic");
        }

        float step = Time.FixedDeltaTime;
        int n = (int)(1f / step);
        for (int i = 0; i < n; i++)
        {
            if (Vector3.Distance(snake.HeadPosition, tail) / d >= _progress)
                break;
            snake.MoveTowards(step, target);
        }
    }

    // the request of this run
    private sealed class Request
    {
        public Func<IEnumerator>? Routine;
    }
}
