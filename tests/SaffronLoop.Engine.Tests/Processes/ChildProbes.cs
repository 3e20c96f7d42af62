using System.Globalization;
using System.Text;

namespace SaffronLoop.Engine.Tests.Processes;

/// <summary>The probes a child process of this test assembly runs (see <see cref="ChildProcess"/>).</summary>
internal static class ChildProbes
{
    /// <summary>Saves real settings in a loop until killed: "save-loop FOLDER".</summary>
    public const string SaveLoop = "save-loop";

    /// <summary>Holds a data folder through a headless session until its standard input closes: "hold-folder FOLDER".</summary>
    public const string HoldFolder = "hold-folder";

    /// <summary>A window whose scene counts its frames into the settings, until it is closed: "window FOLDER".</summary>
    public const string Window = "window";

    /// <summary>A window at a low frame rate that prints "click N" for each frame the left button went down in: "clicks FOLDER".</summary>
    public const string Clicks = "clicks";

    /// <summary>A window whose start scene prints whether the GPU was there when it woke, then quits: "gpu-at-wake FOLDER".</summary>
    public const string GpuAtWake = "gpu-at-wake";

    /// <summary>
    /// A window that loads two drawing scenes in turn, each with meshes, textures, a render target and a UI picture
    /// of its own, and prints the GPU copies left at each load ("load N: M meshes and textures, U UI textures"):
    /// "scene-cycle FOLDER".
    /// </summary>
    public const string SceneCycle = "scene-cycle";

    /// <summary>Loads the scene-cycle probe makes before it quits.</summary>
    public const int CycleLoads = 40;

    /// <summary>The setting the window probe counts frames in.</summary>
    public const string FramesKey = "frames";

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        switch (args)
        {
            case [SaveLoop, var folder]:
                RunSaveLoop(folder);
                return true;
            case [HoldFolder, var folder]:
                exitCode = RunHoldFolder(folder);
                return true;
            case [Window, var folder]:
                exitCode = RunWindow(folder, () => new GameObject("counter").AddComponent<FrameCounter>());
                return true;
            case [GpuAtWake, var folder]:
                exitCode = RunWindow(folder, () => new GameObject("probe").AddComponent<GpuProbe>(), "--frames", "3");
                return true;
            case [SceneCycle, var folder]:
                exitCode = RunCycle(folder);
                return true;
            case [Clicks, var folder]:
                exitCode = RunWindow(folder, () =>
                {
                    var counter = new GameObject("counter");
                    counter.AddComponent<FrameCounter>();
                    counter.AddComponent<ClickCounter>();
                });
                return true;
            default:
                return false;
        }
    }

    /// <summary>The value saved under "pad" with counter <paramref name="n"/>: tens of kilobytes, so a save takes a while.</summary>
    public static string Pad(int n)
    {
        var sb = new StringBuilder(40_000);
        for (int i = 0; sb.Length < 30_000 + n % 1000; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{n}:{i} ä✕ ");
        return sb.ToString();
    }

    private static void RunSaveLoop(string folder)
    {
        var store = SettingsStore.Load(Path.Combine(folder, SettingsStore.FileName), new RecordingLog());
        int n = store.GetInt("n");
        bool told = false;
        while (true)
        {
            n++;
            store.SetInt("n", n);
            store.SetString("pad", Pad(n));
            if (!store.Save())
                Environment.Exit(3);
            if (!told)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
                told = true;
            }
        }
    }

    private static int RunHoldFolder(string folder)
    {
        using var session = HostSession.Create(HostOptions.Parse(["--headless", "--data-dir", folder]), scenes => scenes.Register("Empty", _ => { }));
        session.LoadStartScene("Empty");
        Console.Out.WriteLine("holding");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        return 0;
    }

    private sealed class FrameCounter : Behaviour
    {
        protected internal override void Update()
        {
            Settings.SetInt(FramesKey, Time.FrameCount);
            if (Time.FrameCount == 5)
            {
                Console.Out.WriteLine("drawing");
                Console.Out.Flush();
            }
        }
    }

    private sealed class GpuProbe : Behaviour
    {
        protected internal override void Awake()
        {
            Console.Out.WriteLine($"gpu at wake: {Graphics.IsAvailable}");
            Console.Out.Flush();
        }
    }

    private sealed class ClickCounter : Behaviour
    {
        private int _clicks;

        protected internal override void Update()
        {
            if (Engine.Input.GetMouseButtonDown(0))
            {
                Console.Out.WriteLine($"click {++_clicks}");
                Console.Out.Flush();
            }
            // ten frames a second: a quick click falls between two event polls
            Thread.Sleep(100);
        }
    }

    private static int RunCycle(string folder)
    {
        var options = HostOptions.Parse(["--data-dir", folder, "--width", "320", "--height", "240"]);
        int loads = 0;
        using var session = HostSession.Create(options, scenes =>
        {
            scenes.Register("A", _ => BuildDrawing("B"));
            scenes.Register("B", _ => BuildDrawing("A"));
            // the GPU copies left once the scene before has gone (the new one has not drawn yet)
            scenes.SceneLoaded += _ =>
            {
                loads++;
                Console.Out.WriteLine($"load {loads}: {GpuCopies.Count} meshes and textures, {UIRenderer.CachedTextures} UI textures");
                Console.Out.Flush();
            };
        });
        using var host = new WindowHost(session.Runtime, WindowOptions.From(options));
        return host.Run(() => session.LoadStartScene("A"));
    }

    /// <summary>A scene that draws what it made itself: a textured mesh, a camera into a render target, a UI picture.</summary>
    private static void BuildDrawing(string next)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0f, 0f, -4f);
        var offscreen = new GameObject("Offscreen").AddComponent<Camera>();
        offscreen.Transform.Position = new System.Numerics.Vector3(0f, 0f, -4f);
        offscreen.TargetTexture = new RenderTexture(64, 64);

        var mesh = new Mesh { Vertices = [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(0f, 1f, 0f)], UV = [new(0f, 0f), new(1f, 0f), new(0.5f, 1f)], Triangles = [0, 2, 1] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var texture = new Texture2D(8, 8);
        texture.Apply();
        var shape = new GameObject("Shape");
        shape.AddComponent<MeshFilter>().Mesh = mesh;
        shape.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltInShaders.Standard)!) { MainTexture = texture };

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var picture = GameObject.CreateUI("Picture", canvas.Transform);
        picture.RectTransform!.SizeDelta = new System.Numerics.Vector2(40f, 40f);
        var pixels = new Texture2D(4, 4);
        pixels.Apply();
        picture.AddComponent<Image>().Sprite = Sprite.Create(pixels, new Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f));

        new GameObject("Cycler").AddComponent<Cycler>().Next = next;
    }

    private sealed class Cycler : Behaviour
    {
        public string Next = string.Empty;
        private static int s_loads;
        private int _frames;

        protected internal override void Update()
        {
            // a few frames drawn, so every copy is made, then the other scene
            if (++_frames != 3)
                return;
            if (++s_loads >= CycleLoads)
                Application.Quit();
            else
                Runtime.Current.SceneManager.LoadScene(Next);
        }
    }

    // as the game's own start: the start scene is loaded once the window is open
    private static int RunWindow(string folder, Action build, params string[] more)
    {
        var options = HostOptions.Parse(["--data-dir", folder, "--width", "320", "--height", "240", .. more]);
        using var session = HostSession.Create(options, scenes => scenes.Register("Counter", _ => build()));
        using var host = new WindowHost(session.Runtime, WindowOptions.From(options));
        return host.Run(() => session.LoadStartScene("Counter"));
    }
}
