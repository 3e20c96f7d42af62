using System.Collections;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Menu;

/// <summary>
/// The main menu's level pictures: rendered from the levels (here by a scripted renderer: headless has no GPU),
/// kept in the data folder, read back at the next start, and the drawn pictures wherever that fails.
/// </summary>
public sealed class LevelPreviewTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("saffron-previews-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string Previews => Path.Combine(_data, LevelPreviewCache.FolderName);

    /// <summary>Renders a plain picture of a colour of the level's own at once, or fails for the levels it is told to.</summary>
    private sealed class ScriptedRenderer : ILevelPreviewRenderer
    {
        public readonly List<string> Rendered = [];
        public readonly HashSet<string> Failing = new(StringComparer.OrdinalIgnoreCase);
        public bool Throws;
        public bool Hang;
        public int Abandoned;

        public IEnumerator Render(string sceneName, LevelPreviewJob job)
        {
            Rendered.Add(sceneName);
            job.Abandon = () => Abandoned++;
            yield return null;
            while (Hang)
                yield return null;
            if (Failing.Contains(sceneName))
            {
                if (Throws)
                    throw new InvalidOperationException("the scripted renderer fails here");
                job.Fail("the scripted renderer fails here");
                yield break;
            }
            job.Succeed(PictureOf(sceneName), new RenderTexture(8, 5));
        }
    }

    private static Texture2D PictureOf(string scene)
    {
        var t = new Texture2D(8, 5, mipChain: false);
        byte shade = (byte)(scene.Length * 20);
        var px = new byte[8 * 5 * 4];
        for (int i = 0; i < px.Length; i += 4)
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (shade, (byte)(255 - shade), 40, 255);
        t.SetPixels32(px);
        return t;
    }

    /// <summary>A run of the main menu with the given levels built (as empty scenes) and a data folder.</summary>
    private sealed class Run : IDisposable
    {
        public Run(string data, ScriptedRenderer? renderer, string fingerprint = "build-1", params string[] levels)
        {
            Host = new HeadlessHost();
            Host.Runtime.DataFolder = data;
            if (renderer is not null)
                Host.Runtime.SetSystem<ILevelPreviewRenderer>(renderer);
            Host.Runtime.SetSystem(new LevelPreviewCache(Path.Combine(data, LevelPreviewCache.FolderName), fingerprint));
            var scenes = Host.Runtime.SceneManager;
            scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
            foreach (var level in levels.Length == 0 ? ["Terrarium", "Maze"] : levels)
                scenes.Register(level, _ => new GameObject(level + " level"));
            scenes.LoadSceneNow(MainMenuScene.Name);
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public MainMenuScript Menu => EngineObject.FindObjectOfType<MainMenuScript>()!;

        public LevelPreviewLoader Loader => EngineObject.FindObjectOfType<LevelPreviewLoader>()!;

        public Image ImageOf(string scene) => Menu.Buttons.Single(b => b.SceneName == scene).TitleImage!;

        public Level LevelOf(string scene) => Menu.Levels.Single(l => l.Scene == scene);

        /// <summary>Runs until every waiting picture is rendered and written.</summary>
        public void Settle()
        {
            Assert.True(Host.RunUntil(() => Loader.Pending.Count == 0, 600), "the pictures were not all rendered");
            Assert.True(Eventually(Host, () => Loader.Stored.IsCompleted), "the pictures were not all written");
        }

        public void Dispose() => Host.Dispose();
    }

    private static byte[] PixelsOf(Sprite? sprite) => sprite!.Texture.GetPixels32();

    /// <summary>Runs frames until <paramref name="done"/>, giving work on other threads real time, for at most a minute.</summary>
    private static bool Eventually(HeadlessHost host, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(1))
                return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void AFreshDataFolderRendersEachBuiltLevelOnceAndKeepsItsPictureForTheNextStart()
    {
        var renderer = new ScriptedRenderer();
        using (var run = new Run(_data, renderer))
        {
            // the drawn pictures stand in while the menu shows its first frames
            Assert.Same(LevelPreviews.Get("Terrarium", built: true), run.ImageOf("Terrarium").Sprite);
            run.Settle();
            // the bonus entry keeps its drawn picture; levels not in the build are neither rendered nor in the strip
            Assert.Equal(["Terrarium", "Maze"], renderer.Rendered);
            Assert.Equal(["Terrarium", "Maze", Level.SceneCoilrush], run.Menu.Buttons.Select(b => b.SceneName));
            foreach (var scene in (string[])["Terrarium", "Maze"])
            {
                var image = run.ImageOf(scene);
                // the picture just rendered shows from its render texture; the level's record holds its copy
                Assert.IsType<RenderTexture>(image.Texture);
                Assert.Same(run.LevelOf(scene).PreviewImage, image.Sprite);
                Assert.Equal(PictureOf(scene).GetPixels32(), PixelsOf(image.Sprite));
                Assert.True(File.Exists(Path.Combine(Previews, scene.ToLowerInvariant() + ".png")));
            }
            Assert.Empty(run.Host.Log!.Errors);
        }

        // the next start reads them before the strip is built: nothing is rendered, nothing drawn stands in
        var second = new ScriptedRenderer();
        using (var run = new Run(_data, second))
        {
            Assert.Empty(run.Loader.Pending);
            run.Host.Step(30);
            Assert.Empty(second.Rendered);
            Assert.Null(run.ImageOf("Maze").Texture);
            Assert.Equal(PictureOf("Maze").GetPixels32(), PixelsOf(run.ImageOf("Maze").Sprite));
            Assert.Empty(run.Host.Log!.Errors);
        }
    }

    [Theory]
    [InlineData("another build", false)]
    [InlineData("cut short", true)]
    [InlineData("a byte changed", true)]
    [InlineData("not a picture", true)]
    public void APictureOfAnotherBuildOrADamagedOneIsRenderedAgain(string kept, bool damaged)
    {
        Directory.CreateDirectory(Previews);
        var old = new LevelPreviewCache(Previews, kept == "another build" ? "build-0" : "build-1");
        Assert.True(old.TryStore("Maze", PictureOf("an old maze"), out _));
        string file = Path.Combine(Previews, "maze.png");
        var bytes = File.ReadAllBytes(file);
        switch (kept)
        {
            case "cut short":
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "a byte changed":
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                break;
            case "not a picture":
                File.WriteAllText(file, "hello");
                break;
        }

        var renderer = new ScriptedRenderer();
        using var run = new Run(_data, renderer);
        run.Settle();
        Assert.Equal(["Terrarium", "Maze"], renderer.Rendered);
        Assert.Equal(PictureOf("Maze").GetPixels32(), PixelsOf(run.ImageOf("Maze").Sprite));
        // the new picture replaced the old file, marked with this build
        Assert.Equal(PictureOf("Maze").GetPixels32(), new LevelPreviewCache(Previews, "build-1").TryLoad("Maze", out _)!.GetPixels32());
        var errors = run.Host.Log!.Errors;
        if (damaged)
            Assert.Contains("maze.png' is damaged", Assert.Single(errors), StringComparison.Ordinal);
        else
            Assert.Empty(errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedRenderKeepsTheDrawnPictureAndSaysSoOnceARun(bool throws)
    {
        // the first level fails (by saying so, or by throwing): the next one is rendered all the same
        var renderer = new ScriptedRenderer { Failing = { "Terrarium" }, Throws = throws };
        using var run = new Run(_data, renderer);
        run.Settle();
        var failed = run.ImageOf("Terrarium");
        Assert.Same(LevelPreviews.Get("Terrarium", built: true), failed.Sprite);
        Assert.Null(failed.Texture);
        Assert.False(File.Exists(Path.Combine(Previews, "terrarium.png")));
        Assert.Equal(PictureOf("Maze").GetPixels32(), PixelsOf(run.ImageOf("Maze").Sprite));
        string error = Assert.Single(run.Host.Log!.Errors);
        Assert.Contains("Terrarium", error, StringComparison.Ordinal);
        Assert.Contains("the scripted renderer fails here", error, StringComparison.Ordinal);

        // back in the menu later in the run: the rendered one is kept, the failed one is not tried again
        run.Host.Runtime.SceneManager.LoadScene(MainMenuScene.Name);
        run.Host.Step(40);
        Assert.Equal(["Terrarium", "Maze"], renderer.Rendered);
        Assert.Equal(PictureOf("Maze").GetPixels32(), PixelsOf(run.ImageOf("Maze").Sprite));
        Assert.Same(LevelPreviews.Get("Terrarium", built: true), run.ImageOf("Terrarium").Sprite);
        Assert.Single(run.Host.Log!.Errors);
    }

    [Fact]
    public void ALevelNotInTheBuildHasTheDrawnPlaceholderAndIsLeftOut()
    {
        using var run = new Run(_data, new ScriptedRenderer(), levels: ["Terrarium", "Desert"]);
        run.Settle();
        Assert.Equal(["Terrarium", "Desert", Level.SceneCoilrush], run.Menu.Buttons.Select(b => b.SceneName));
        // Maze is not built: the drawn card with its question mark, never rendered, never written
        var maze = run.LevelOf("Maze").PreviewImage!;
        Assert.Equal(LevelPreviews.Pixels("?Maze"), maze.Texture.GetPixels32());
        Assert.NotEqual(LevelPreviews.Pixels("Maze"), maze.Texture.GetPixels32());
        Assert.False(File.Exists(Path.Combine(Previews, "maze.png")));
    }

    [Fact]
    public void WithoutAGpuTheMenuKeepsItsDrawnPicturesAndTouchesNoFile()
    {
        using var run = new Run(_data, renderer: null);
        run.Host.Step(30);
        Assert.Empty(run.Loader.Pending);
        Assert.Same(LevelPreviews.Get("Terrarium", built: true), run.ImageOf("Terrarium").Sprite);
        Assert.Null(run.ImageOf("Terrarium").Texture);
        Assert.False(Directory.Exists(Previews));
    }

    [Fact]
    public void LeavingTheMenuDuringARenderStopsIt()
    {
        var renderer = new ScriptedRenderer { Hang = true };
        using var run = new Run(_data, renderer);
        Assert.True(run.Host.RunUntil(() => renderer.Rendered.Count == 1, 100));
        run.Host.Runtime.SceneManager.LoadScene("Terrarium");
        run.Host.Step();
        Assert.Equal(1, renderer.Abandoned);
        Assert.Empty(run.Host.Log!.Errors);
    }

    [Fact]
    public void TheDesktopRendererBuildsTheLevelOnAThreadOfItsOwnAndSaysWhenItCannotDraw()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.SceneManager);
        var job = new LevelPreviewJob();
        var routine = new LevelPreviewRenderer().Render(TerrariumScene.Name, job);
        var go = new GameObject("runner").AddComponent<Runner>();
        go.StartCoroutine(routine);
        Assert.True(Eventually(host, () => job.IsDone), "the level was not built within a minute");
        // headless (like any thread without the GPU) the level is built and run, but cannot be drawn
        Assert.Null(job.Picture);
        Assert.Equal("this thread cannot draw", job.Error);
        Assert.Empty(host.Log!.Errors);
        // the menu's runtime is current again, and nothing of the level came into it
        Assert.Same(host.Runtime, Runtime.Current);
        Assert.Null(EngineObject.FindObjectOfType<global::SaffronLoop.Game.Game>());
    }

    private sealed class Runner : Behaviour;
}
