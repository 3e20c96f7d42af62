using System.Collections;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Progress;

namespace SaffronLoop.Game.Menu;

/// <summary>Renders a level's menu picture from the level's scene (the desktop's: <see cref="LevelPreviewRenderer"/>).</summary>
public interface ILevelPreviewRenderer
{
    /// <summary>A stepped routine that renders <paramref name="sceneName"/>'s picture and ends with <paramref name="job"/> done.</summary>
    IEnumerator Render(string sceneName, LevelPreviewJob job);
}

/// <summary>One picture being rendered: the picture read back (and the render texture it was drawn into), or why not.</summary>
public sealed class LevelPreviewJob
{
    public Texture2D? Picture { get; private set; }

    /// <summary>The render texture the picture was drawn into, when there is one to show.</summary>
    public RenderTexture? Target { get; private set; }

    public string? Error { get; private set; }

    public bool IsDone => Picture is not null || Error is not null;

    /// <summary>Stops the work behind the job when its menu goes away before the job ends.</summary>
    internal Action? Abandon { get; set; }

    public void Succeed(Texture2D picture, RenderTexture? target)
    {
        Picture = picture ?? throw new ArgumentNullException(nameof(picture));
        Target = target;
    }

    public void Fail(string error) => Error = string.IsNullOrWhiteSpace(error) ? "no reason given" : error;
}

/// <summary>
/// Gives the main menu's built levels their pictures rendered from the levels themselves: a picture kept in the data
/// folder by this build is shown at once; the others are rendered one after the other once the menu shows (the
/// drawn picture stands in until then), shown from their render textures, and written to the data folder for the
/// next start. A level whose picture cannot be rendered keeps its drawn one, and the log says why, once a run.
/// Without a GPU (headless, tests) nothing is rendered and the drawn pictures stay.
/// </summary>
public sealed class LevelPreviewLoader : Behaviour
{
    /// <summary>The main menu whose levels get the pictures.</summary>
    public MainMenuScript? menu;

    /// <summary>Frames the menu shows before the first picture is rendered.</summary>
    public int startDelayFrames = 10;

    private readonly List<Level> _pending = [];
    private readonly List<RenderTexture> _targets = [];
    private ILevelPreviewRenderer? _renderer;
    private LevelPreviewCache? _cache;
    private readonly List<Task> _stores = [];
    private LevelPreviewJob? _job;
    private float _longestFrame;
    private int _rendered;

    /// <summary>The levels still waiting for their rendered picture.</summary>
    internal IReadOnlyList<Level> Pending => _pending;

    // before the main menu builds its strip (in its Start), so the buttons take the kept pictures from the start
    protected override void Awake()
    {
        var runtime = Runtime.Current;
        _renderer = runtime.FindSystem<ILevelPreviewRenderer>() ?? (Graphics.IsAvailable ? new LevelPreviewRenderer() : null);
        if (_renderer is null || menu is null)
            return;
        _cache = LevelPreviewCache.ForRun(runtime);
        var kept = runtime.GetSystem<RunPictures>();
        foreach (var level in menu.Levels)
        {
            if (level?.Scene is not { } scene || scene == Level.SceneCoilrush || !runtime.SceneManager.IsSceneInBuild(scene))
                continue;
            if (kept.Sprites.TryGetValue(scene, out var sprite))
            {
                level.PreviewImage = sprite;
                continue;
            }
            if (kept.Failed.Contains(scene))
                continue;
            string? problem = null;
            var picture = _cache?.TryLoad(scene, out problem);
            if (picture is not null)
            {
                level.PreviewImage = kept.Keep(scene, picture);
                continue;
            }
            if (problem is not null)
                runtime.Log.Error($"the menu picture {problem}; it is rendered again");
            _pending.Add(level);
        }
    }

    protected override void Start()
    {
        if (_pending.Count > 0)
            StartCoroutine(RenderPending());
    }

    protected override void OnDestroy()
    {
        _job?.Abandon?.Invoke();
        _job = null;
        foreach (var target in _targets)
            target.Release();
        _targets.Clear();
    }

    private IEnumerator RenderPending()
    {
        for (int i = 0; i < startDelayFrames; i++)
            yield return null;
        var kept = Runtime.Current.GetSystem<RunPictures>();
        while (_pending.Count > 0)
        {
            var level = _pending[0];
            string scene = level.Scene!;
            var job = new LevelPreviewJob();
            _job = job;
            var routine = _renderer!.Render(scene, job);
            // stepped here rather than nested, so the menu's longest frame meanwhile can be told
            while (Step(routine, job))
            {
                yield return routine.Current;
                _longestFrame = MathF.Max(_longestFrame, Time.UnscaledDeltaTime);
            }
            _job = null;
            _pending.RemoveAt(0);
            if (job.Picture is null)
            {
                kept.Failed.Add(scene);
                Runtime.Current.Log.Error($"the menu picture of {scene} could not be rendered ({job.Error ?? "the renderer gave nothing"}); the drawn one stays");
                continue;
            }
            if (_cache is not null)
                Store(_cache, scene, job.Picture, Runtime.Current.Log);
            var sprite = kept.Keep(scene, job.Picture);
            level.PreviewImage = sprite;
            if (job.Target is not null)
                _targets.Add(job.Target);
            Show(level, sprite, job.Target);
            _rendered++;
        }
        Runtime.Current.Log.Info($"menu pictures: {_rendered} rendered; the menu's longest frame meanwhile took {_longestFrame * 1000f:0} ms");
    }

    /// <summary>One step of a renderer's routine; a renderer that throws has failed the job, and the other levels go on.</summary>
    private static bool Step(IEnumerator routine, LevelPreviewJob job)
    {
        try
        {
            return routine.MoveNext();
        }
        catch (Exception e)
        {
            job.Fail(e.Message);
            return false;
        }
    }

    /// <summary>Writes the picture for the next start; encoding and writing take a while, so they are not the menu's work.</summary>
    private void Store(LevelPreviewCache cache, string scene, Texture2D picture, ILog log)
    {
        var store = Task.Run(() =>
        {
            if (!cache.TryStore(scene, picture, out string? problem))
                log.Error($"the menu picture of {scene} is not kept for the next start: {problem}");
        });
        _stores.Add(store);
    }

    /// <summary>Ends when every picture rendered so far is written (or failed to be).</summary>
    internal Task Stored => Task.WhenAll(_stores);

    private void Show(Level level, Sprite sprite, RenderTexture? target)
    {
        if (menu is null)
            return;
        foreach (var button in menu.Buttons)
        {
            if (!ReferenceEquals(button.Level, level) || button.TitleImage is not { } image)
                continue;
            image.Sprite = sprite;
            // the picture just drawn shows straight from its render texture; the next menus show the file's copy
            image.Texture = target;
        }
    }

    /// <summary>The pictures a run has rendered or read, and the levels that could not be rendered, for the menu's next visits.</summary>
    internal sealed class RunPictures : RuntimeSystem
    {
        public readonly Dictionary<string, Sprite> Sprites = new(StringComparer.OrdinalIgnoreCase);

        public readonly HashSet<string> Failed = new(StringComparer.OrdinalIgnoreCase);

        public Sprite Keep(string scene, Texture2D picture)
        {
            picture.WrapMode = TextureWrapMode.Clamp;
            picture.FilterMode = FilterMode.Bilinear;
            var sprite = Sprite.Create(picture, new Rect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f));
            sprite.Name = "preview-" + scene.ToLowerInvariant();
            Sprites[scene] = sprite;
            return sprite;
        }
    }
}
