using System.Collections;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;

namespace SaffronLoop.Game.Content;

/// <summary>
/// Renders a level's menu picture from the level itself. The level's scene is built, started and run for a moment
/// in a runtime of its own on a thread of its own (which has neither the GPU nor the sound device, so it plays
/// nothing and draws nothing); then the menu's thread, which has the GPU, draws it once from the level's own
/// camera into a render texture, reads the picture back and frees what the drawing put on the GPU; the level's
/// thread then tears its runtime down. The menu goes on meanwhile: only the drawing itself is on its thread.
/// </summary>
public sealed class LevelPreviewRenderer : ILevelPreviewRenderer
{
    /// <summary>The picture's size: twice the menu card's at the reference resolution, so the card samples it smoothly.</summary>
    public const int Width = 416;

    public const int Height = 260;

    /// <summary>Frames the level runs before it is drawn: the snake has started and the first points have landed.</summary>
    public const int WarmUpFrames = 60;

    /// <summary>The picture is taken this much nearer the snake's head than the level's camera is, so the snake reads on a small card.</summary>
    public const float CloserBy = 0.15f;

    private const float FrameTime = 1f / 60f;

    public IEnumerator Render(string sceneName, LevelPreviewJob job)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(job);
        var menu = Runtime.Current;
        var build = new Build(sceneName, menu.Log, Graphics.ScreenWidth, Graphics.ScreenHeight);
        job.Abandon = build.Release;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        build.Start();
        while (!build.IsBuilt)
            yield return null;
        double builtMs = clock.Elapsed.TotalMilliseconds;
        try
        {
            if (build.Failure is not null || build.Runtime is null || build.Camera is null)
            {
                job.Fail(build.Failure?.Message ?? "the level has no camera");
                yield break;
            }
            var target = new RenderTexture(Width, Height, 24) { Name = "preview-" + sceneName.ToLowerInvariant(), FilterMode = FilterMode.Bilinear };
            var picture = new Texture2D(Width, Height, mipChain: false) { Name = target.Name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
            long drawStart = clock.ElapsedTicks;
            if (Draw(menu, build.Runtime, build.Camera, target, picture) is { } failure)
            {
                target.Release();
                job.Fail(failure);
                yield break;
            }
            double drawMs = (clock.ElapsedTicks - drawStart) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            menu.Log.Info($"menu picture of {sceneName}: level built and run in {builtMs:0} ms on its own thread, drawn and read back in {drawMs:0.0} ms on the menu's");
            job.Succeed(picture, target);
        }
        finally
        {
            build.Release();
            job.Abandon = null;
        }
    }

    /// <summary>Draws the level's camera into <paramref name="target"/> and reads it back; null when done, else why not.</summary>
    private static string? Draw(Runtime menu, Runtime level, Camera camera, RenderTexture target, Texture2D picture)
    {
        level.MakeCurrent();
        try
        {
            camera.TargetTexture = target;
            return camera.Render() && target.ReadPixels(picture) ? null : "this thread cannot draw";
        }
        catch (Exception e)
        {
            return e.Message;
        }
        finally
        {
            try
            {
                Graphics.ReleaseGpuCopies();
            }
            finally
            {
                menu.MakeCurrent();
            }
        }
    }

    /// <summary>The level's runtime on its own thread: built, run, handed over for the drawing, then torn down.</summary>
    private sealed class Build(string sceneName, ILog menuLog, int screenWidth, int screenHeight)
    {
        private readonly ManualResetEventSlim _built = new();
        private readonly ManualResetEventSlim _released = new();

        public bool IsBuilt => _built.IsSet;

        public Runtime? Runtime { get; private set; }

        public Camera? Camera { get; private set; }

        public Exception? Failure { get; private set; }

        public void Start() => new Thread(Run) { IsBackground = true, Name = "level preview " + sceneName }.Start();

        /// <summary>The drawing is done (or will not happen): the thread tears the level down.</summary>
        public void Release() => _released.Set();

        private void Run()
        {
            Runtime? runtime = null;
            try
            {
                // the level's own errors reach the game's log; its information lines are the level's business
                var log = new ErrorsOnly(menuLog, $"preview of {sceneName}: ");
                runtime = new Runtime(log, new EngineServices(new SystemClock(), new SeededRandom(1), new RecordingApplicationServices()), new SettingsStore(null, log));
                runtime.Input.SetScreenSize(screenWidth, screenHeight);
                GameScenes.Register(runtime.SceneManager);
                runtime.SceneManager.LoadSceneNow(sceneName);
                for (int i = 0; i < WarmUpFrames; i++)
                    runtime.Frame(FrameTime);
                var main = Engine.Camera.Main ?? throw new InvalidOperationException($"the scene '{sceneName}' has no main camera");
                Camera = PreviewCamera(main, EngineObject.FindObjectOfType<SnakeScript>()?.HeadPosition);
                Runtime = runtime;
            }
            catch (Exception e)
            {
                Failure = e;
            }
            _built.Set();
            _released.Wait();
            try
            {
                runtime?.MakeCurrent();
                runtime?.Shutdown();
            }
            catch (Exception e)
            {
                menuLog.Error($"preview of {sceneName}: the level's runtime did not end cleanly: {e.Message}");
            }
        }

        /// <summary>A camera with the level camera's view, lens and sky, and none of its image effects.</summary>
        private static Camera PreviewCamera(Camera main, Vector3? head)
        {
            var camera = new GameObject("Preview Camera").AddComponent<Camera>();
            var position = main.Transform.Position;
            // along the line to the head, so the head stays where the level's camera shows it
            if (head is { } h && !main.Orthographic)
                position = Vector3.Lerp(position, h, CloserBy);
            camera.Transform.Position = position;
            camera.Transform.Rotation = main.Transform.Rotation;
            camera.FieldOfView = main.FieldOfView;
            camera.Orthographic = main.Orthographic;
            camera.OrthographicSize = main.OrthographicSize;
            camera.NearClipPlane = main.NearClipPlane;
            camera.FarClipPlane = main.FarClipPlane;
            camera.ClearFlags = main.ClearFlags;
            camera.BackgroundColor = main.BackgroundColor;
            camera.CullingMask = main.CullingMask;
            // drawn only when asked, never by a frame
            camera.Depth = main.Depth;
            return camera;
        }
    }

    /// <summary>Passes a level's errors to the game's log, marked as the preview's; drops its information lines.</summary>
    private sealed class ErrorsOnly(ILog target, string prefix) : ILog
    {
        public void Info(string message)
        {
        }

        public void Error(string message) => target.Error(prefix + message);

        public void Exception(Exception exception) => target.Error(prefix + exception);
    }
}
