using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Benchmarks;

/// <summary>
/// Suite "render": the game's Playground scene in a real window (under xvfb-run without a display), every frame
/// 1/60 s of simulated time, vsync off, against a reference drawn in the same window: bare raylib drawing the
/// opaque triangles the scene's main camera draws, merged into one buffer, in one draw through the camera's own
/// matrices, textured and lit per pixel. The suite reads both depth buffers back once and prints how far they
/// agree (the same pixels covered at the same depths), so the ratio is the cost of what our renderer draws beyond
/// that: the sky, the points, the transparent orb, the preview camera, the UI, state changes and many draws. Scene frames and
/// reference frames alternate in rounds after a warm-up of a second each. Prints the frame times (median and
/// p10–p90 over rounds), their ratio, the processor time of all threads per frame on each side (less moved by the
/// machine's load than the wall time), the draw calls of every measured frame and the bytes allocated per frame.
/// `--msaa 0|2|4` sets the anti-aliasing (default: the game's, off on a software renderer); both sides share it.
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int rounds = Measure.IntArg(args, "--rounds", 7, Measure.MinRounds);
        int frames = Measure.IntArg(args, "--frames", 60);
        int? msaa = null;
        int at = Array.IndexOf(args, "--msaa");
        if (at >= 0)
        {
            if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int m) || !HostOptions.IsMsaaSamples(m))
            {
                Console.Error.WriteLine("--msaa needs 0, 2 or 4");
                return 2;
            }
            msaa = m;
        }
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage.Replace("dotnet run --project src/SaffronLoop.Game", "dotnet run -c Release --project bench/SaffronLoop.Benchmarks -- render", StringComparison.Ordinal));
            return WindowHost.NoDisplayExitCode;
        }

        var log = new NoteLog();
        using var host = new WindowHost(new Runtime(log), new WindowOptions
        {
            Width = 1280,
            Height = 720,
            VSync = false,
            Msaa = msaa,
            FixedFrameTime = 1f / 60f,
        });
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(GameScenes.Playground);
        // for finding where a frame goes: RENDER_BENCH_OFF="Point Field,Preview Camera" switches those objects off
        foreach (var name in (Environment.GetEnvironmentVariable("RENDER_BENCH_OFF") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var go = GameObject.Find(name);
            if (go is null)
                Console.Error.WriteLine($"RENDER_BENCH_OFF: no object '{name}'");
            go?.SetActive(false);
            Figures.Note($"switched off for this run: {name}");
        }
        var run = new RenderRun(rounds, frames);
        // for weighing one part in the same run: RENDER_BENCH_AB="Point Field" adds rounds with those objects off
        foreach (var name in (Environment.GetEnvironmentVariable("RENDER_BENCH_AB") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var go = GameObject.Find(name) ?? throw new InvalidOperationException($"RENDER_BENCH_AB: no object '{name}'");
            run.SwitchInRounds(go);
        }
        host.AfterFrame = run.AfterFrame;
        host.OverlayDrawers.Add(run.BeforeSwap);
        int rc = host.Run();
        if (rc != 0)
            return rc;
        if (run.Error is not null)
        {
            Console.Error.WriteLine(run.Error);
            return 1;
        }

        var scene = run.Scene;
        var reference = run.Reference;
        Figures.Note(string.Create(CultureInfo.InvariantCulture,
            $"render at {run.Width}x{run.Height}, GL {run.Device}; {log.AntiAliasing}; {rounds} rounds of {frames} scene frames and {frames} reference frames, interleaved, after a warm-up of 1 s each; reference: the scene's {run.ReferenceTriangles} opaque triangles in one draw, textured and lit per pixel"));
        Figures.Print("render-frame-ms", scene.Ms, "0.00");
        Figures.Print("render-reference-ms", reference.Ms, "0.00");
        Figures.Print("render-ratio", scene.Ms.Median / reference.Ms.Median, "0.00");
        if (run.Off.MsPerFrame.Count > 0)
        {
            Figures.Print("render-ab-off-ms", run.Off.Ms, "0.00");
            Figures.Print("render-ab-off-ratio", run.Off.Ms.Median / reference.Ms.Median, "0.00");
            Figures.Print("render-ab-off-cpu-ms", Spread.Of(run.OffCpuMs), "0.00");
            Figures.Print("render-ab-off-main-thread-ms", Spread.Of(run.OffMainMs), "0.00");
        }
        // the work behind the frames: processor time on all threads, which moves far less with the machine's load
        var sceneCpu = Spread.Of(run.SceneCpuMs);
        var referenceCpu = Spread.Of(run.ReferenceCpuMs);
        Figures.Print("render-cpu-ms", sceneCpu, "0.00");
        Figures.Print("render-reference-cpu-ms", referenceCpu, "0.00");
        Figures.Print("render-cpu-ratio", sceneCpu.Median / referenceCpu.Median, "0.00");
        Figures.Print("render-main-thread-ms", Spread.Of(run.SceneMainMs), "0.00");
        Figures.Print("render-reference-main-thread-ms", Spread.Of(run.ReferenceMainMs), "0.00");
        // the reference does the scene's opaque work: the same triangles covering the same pixels at the same depths
        Figures.Print("render-opaque-triangles", run.SceneTriangles, "0");
        Figures.Print("render-reference-triangles", run.ReferenceTriangles, "0");
        Figures.Print("render-covered-pixels", run.Coverage.SceneCovered, "0");
        Figures.Print("render-reference-covered-pixels", run.Coverage.ReferenceCovered, "0");
        Figures.Print("render-depth-match", run.Coverage.MatchFraction, "0.00000");
        Figures.Print("render-draw-calls", run.DrawCallsPerFrame, "0.0");
        Figures.Print("render-draw-calls-min", run.MinDrawCalls, "0");
        Figures.Print("render-frames", run.MeasuredFrames, "0");
        Figures.Print("render-bytes-per-frame", scene.MeanBytesPerFrame, "0.0");
        Figures.Print("render-msaa", run.Samples, "0");
        return 0;
    }

    /// <summary>Drives the measurement from the window host's after-frame hook: warm-up, then rounds of scene frames and reference frames.</summary>
    private sealed class RenderRun(int rounds, int frames)
    {
        private readonly Stopwatch _clock = new();
        private int _phase; // 0 warm-up, 1 measuring, 2 done
        private int _round;
        private int _inRound = -1;
        private long _t0, _b0;
        private TimeSpan _c0;
        private double _m0;
        private long _drawCalls;
        private BareRaylibReference? _reference;

        public Variant Scene { get; } = new("scene", () => { });

        public Variant Reference { get; } = new("reference", () => { });

        /// <summary>The scene with the objects named in RENDER_BENCH_AB switched off, in rounds of its own between the others.</summary>
        public Variant Off { get; } = new("scene with objects off", () => { });

        private readonly List<GameObject> _switched = [];
        private bool _offRound;

        public void SwitchInRounds(GameObject go) => _switched.Add(go);

        private static void SetActive(List<GameObject> objects, bool active)
        {
            foreach (var go in objects)
                go.SetActive(active);
        }

        /// <summary>Processor time of the whole process (all threads, the rasteriser's included) per frame, one sample per round.</summary>
        public List<double> SceneCpuMs { get; } = [];

        public List<double> ReferenceCpuMs { get; } = [];

        /// <summary>Processor time of the main thread alone per frame: the serial part (our C#, and the GL driver's vertex work and binning).</summary>
        public List<double> SceneMainMs { get; } = [];

        public List<double> ReferenceMainMs { get; } = [];

        public List<double> OffMainMs { get; } = [];

        public List<double> OffCpuMs { get; } = [];

        public string? Error { get; private set; }

        public string Device { get; private set; } = "";

        public int Width { get; private set; }

        public int Height { get; private set; }

        public int SceneTriangles { get; private set; }

        public int ReferenceTriangles { get; private set; }

        public int MeasuredFrames { get; private set; }

        public int MinDrawCalls { get; private set; } = int.MaxValue;

        public double DrawCallsPerFrame => MeasuredFrames == 0 ? 0 : (double)_drawCalls / MeasuredFrames;

        public int Samples { get; private set; }

        public void AfterFrame(WindowHost host)
        {
            try
            {
                Step(host);
            }
            catch (Exception e)
            {
                Error = e.ToString();
                host.QuitRequested = true;
            }
        }

        private void Step(WindowHost host)
        {
            if (_phase == 0)
            {
                if (!_clock.IsRunning)
                    _clock.Start();
                if (_clock.Elapsed.TotalSeconds < Measure.WarmUpSeconds || host.FramesRun < 60)
                    return;
                Device = SystemInfo.GraphicsDeviceVersion;
                Width = Graphics.ScreenWidth;
                Height = Graphics.ScreenHeight;
                if (_sceneDepth is null)
                {
                    // the next frame's depth is read before its swap; the reference is made from that frame's scene
                    _readSceneDepth = true;
                    return;
                }
                Samples = BareRaylibReference.WindowSamples();
                SetUpReference();
                var warm = Stopwatch.StartNew();
                while (warm.Elapsed.TotalSeconds < Measure.WarmUpSeconds)
                    DrawReferenceFrame();
                _phase = 1;
                return;
            }
            if (_phase != 1)
                return;

            // a round of scene frames is timed from this hook to the same hook frames later (the frame and its swap)
            if (_inRound < 0)
            {
                _inRound = 0;
                _c0 = Environment.CpuUsage.TotalTime;
                _m0 = ThreadCpu.Milliseconds();
                _b0 = Measure.AllocatedBytes();
                _t0 = Stopwatch.GetTimestamp();
                return;
            }
            _inRound++;
            if (!_offRound)
            {
                int calls = Graphics.DrawCalls;
                _drawCalls += calls;
                MinDrawCalls = Math.Min(MinDrawCalls, calls);
                MeasuredFrames++;
            }
            if (_inRound < frames)
                return;
            long t1 = Stopwatch.GetTimestamp();
            long b1 = Measure.AllocatedBytes();
            var c1 = Environment.CpuUsage.TotalTime;
            double m1 = ThreadCpu.Milliseconds();
            double ms = (t1 - _t0) * 1000.0 / Stopwatch.Frequency / frames;
            if (_offRound)
            {
                // the round with the named objects switched off: put them back, then the reference's round
                Off.MsPerFrame.Add(ms);
                OffMainMs.Add((m1 - _m0) / frames);
                OffCpuMs.Add((c1 - _c0).TotalMilliseconds / frames);
                SetActive(_switched, true);
                _offRound = false;
            }
            else
            {
                Scene.MsPerFrame.Add(ms);
                Scene.BytesPerFrame.Add((double)(b1 - _b0) / frames);
                SceneCpuMs.Add((c1 - _c0).TotalMilliseconds / frames);
                SceneMainMs.Add((m1 - _m0) / frames);
                if (_switched.Count > 0)
                {
                    // RENDER_BENCH_AB: a round of the same scene with those objects off, between this one and the reference's
                    SetActive(_switched, false);
                    _offRound = true;
                    _inRound = -1;
                    return;
                }
            }

            var rc0 = Environment.CpuUsage.TotalTime;
            double rm0 = ThreadCpu.Milliseconds();
            long r0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
                DrawReferenceFrame();
            long r1 = Stopwatch.GetTimestamp();
            var rc1 = Environment.CpuUsage.TotalTime;
            double rm1 = ThreadCpu.Milliseconds();
            ReferenceMainMs.Add((rm1 - rm0) / frames);
            Reference.MsPerFrame.Add((r1 - r0) * 1000.0 / Stopwatch.Frequency / frames);
            ReferenceCpuMs.Add((rc1 - rc0).TotalMilliseconds / frames);

            _inRound = -1;
            if (++_round >= rounds)
            {
                _phase = 2;
                UnloadReference();
                host.QuitRequested = true;
            }
        }

        /// <summary>
        /// The reference: the opaque triangles the main camera drew in the frame just rendered, merged in world space
        /// into one buffer, lit and textured by one bare raylib shader. Drawn once with its depth read back and
        /// compared with the scene's (read before that frame's swap): the same pixels must be covered at the same depths.
        /// </summary>
        private void SetUpReference()
        {
            var cam = Camera.Main ?? throw new InvalidOperationException("The Playground scene has no main camera.");
            var viewProjection = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
            var (geometry, texture, triangles) = OpaqueGeometry.Gather(cam, viewProjection);
            SceneTriangles = triangles;
            var sun = Light.Sun ?? throw new InvalidOperationException("The Playground scene has no sun.");
            var light = sun.Color * sun.Intensity;
            var ambient = Runtime.Current.GetSystem<LightingSettings>().AmbientLight;
            _reference = new BareRaylibReference(geometry, viewProjection, sun.Direction, new Vector3(light.R, light.G, light.B),
                new Vector3(ambient.R, ambient.G, ambient.B), texture, cam.BackgroundColor);
            ReferenceTriangles = _reference.Triangles;

            float[]? referenceDepth = null;
            int w = Width, h = Height;
            _reference.DrawFrame(() =>
            {
                referenceDepth = BareRaylibReference.ReadScreenDepth(w, h);
                if (_shot is not null)
                    BareRaylibReference.SaveScreen(_shot);
            });
            Coverage = DepthComparison.Of(_sceneDepth!, referenceDepth!);
            _sceneDepth = null;
            // a reference that covers other pixels does other work: its ratio would mean nothing
            if (Coverage.MatchFraction < MinDepthMatch || ReferenceTriangles != SceneTriangles)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"The reference does not draw the scene's opaque work: {ReferenceTriangles} triangles against {SceneTriangles}, {Coverage.ReferenceCovered} pixels covered against {Coverage.SceneCovered}, {Coverage.MatchFraction:0.00000} of the pixels alike."));
            }
        }

        // edges rasterised from vertices transformed in another order may differ by a pixel here and there
        private const double MinDepthMatch = 0.999;

        /// <summary>Runs before each scene frame's swap: reads the depth buffer when asked to.</summary>
        public void BeforeSwap()
        {
            if (!_readSceneDepth)
                return;
            _readSceneDepth = false;
            _sceneDepth = BareRaylibReference.ReadScreenDepth(Graphics.ScreenWidth, Graphics.ScreenHeight);
            // RENDER_BENCH_SHOT=PATH: pictures of the scene frame (PATH.scene.png) and of the reference (PATH), to see what each draws
            if (_shot is not null)
                BareRaylibReference.SaveScreen(_shot + ".scene.png");
        }

        private bool _readSceneDepth;
        private float[]? _sceneDepth;

        public DepthComparison Coverage { get; private set; }

        private void DrawReferenceFrame() => _reference!.DrawFrame();

        private readonly string? _shot = Environment.GetEnvironmentVariable("RENDER_BENCH_SHOT");

        private void UnloadReference()
        {
            _reference?.Dispose();
            _reference = null;
        }
    }

    /// <summary>How two depth buffers of one screen agree: pixels covered on each side, and pixels covered alike at the same depth.</summary>
    private readonly record struct DepthComparison(int Pixels, int SceneCovered, int ReferenceCovered, int Matching)
    {
        // window depths of the same triangles transformed in a different order differ in the last bits only
        private const float DepthTolerance = 1e-4f;

        public double MatchFraction => Pixels == 0 ? 0 : (double)Matching / Pixels;

        public static DepthComparison Of(float[] scene, float[] reference)
        {
            if (scene.Length != reference.Length)
                throw new InvalidOperationException("The scene and the reference were read back at different sizes.");
            int sc = 0, rc = 0, match = 0;
            for (int i = 0; i < scene.Length; i++)
            {
                bool s = scene[i] < 1f, r = reference[i] < 1f;
                if (s)
                    sc++;
                if (r)
                    rc++;
                if (s == r && (!s || MathF.Abs(scene[i] - reference[i]) <= DepthTolerance))
                    match++;
            }
            return new DepthComparison(scene.Length, sc, rc, match);
        }
    }

    /// <summary>The opaque triangles a camera draws, gathered the way the scene renderer picks them.</summary>
    private static class OpaqueGeometry
    {
        private const int TransparentFrom = 2501;

        public static (ReferenceGeometry Geometry, ReferenceTexture Texture, int Triangles) Gather(Camera cam, Matrix4x4 viewProjection)
        {
            var planes = Planes(viewProjection);
            var geometry = new ReferenceGeometry();
            Texture2D? texture = null;
            int textureTriangles = 0;
            int mask = cam.CullingMask.Value;
            foreach (var r in RenderRegistry.Current.Renderers)
            {
                var mesh = r.DrawnMesh;
                if (mesh is null || !r.IsActiveAndEnabled || (mask & (1 << r.GameObject.Layer)) == 0 || !Visible(planes, r.Bounds))
                    continue;
                var mats = r.SharedMaterialsNoCopy;
                var model = r.Transform.LocalToWorldMatrix;
                Matrix4x4.Invert(model, out var inverse);
                var normalMatrix = Matrix4x4.Transpose(inverse);
                Vector3[]? positions = null, normals = null;
                Vector2[]? uvs = null;
                for (int s = 0; s < Math.Min(mesh.SubMeshCount, mats.Length); s++)
                {
                    var mat = mats[s];
                    if (mat is null || mat.IsDestroyed || mat.RenderQueue >= TransparentFrom || mesh.GetTopology(s) != MeshTopology.Triangles)
                        continue;
                    var shader = cam.ShaderFor(mat.Shader);
                    if (shader is null || !shader.IsSupported)
                        continue;
                    positions ??= mesh.Vertices;
                    normals ??= mesh.Normals;
                    uvs ??= mesh.UV;
                    var scale = mat.MainTextureScale;
                    var offset = mat.MainTextureOffset;
                    var indices = mesh.GetIndices(s);
                    for (int t = 0; t + 2 < indices.Length; t += 3)
                    {
                        // the engine's front faces wind clockwise on screen, raylib keeps counter-clockwise ones: same
                        // triangle, the other order
                        foreach (int k in (ReadOnlySpan<int>)[indices[t], indices[t + 2], indices[t + 1]])
                        {
                            var n = normals.Length > k ? Vector3.Normalize(Vector3.TransformNormal(normals[k], normalMatrix)) : Vector3.UnitY;
                            var uv = uvs.Length > k ? uvs[k] * scale + offset : Vector2.Zero;
                            geometry.Add(Vector3.Transform(positions[k], model), n, uv);
                        }
                    }
                    int triangles = indices.Length / 3;
                    if (mat.MainTexture is Texture2D t2 && triangles > textureTriangles)
                    {
                        texture = t2;
                        textureTriangles = triangles;
                    }
                }
            }
            if (texture is null)
                throw new InvalidOperationException("The scene draws no textured opaque mesh for the reference to read its texture from.");
            var rgba = new ReferenceTexture(texture.GetPixels32(), texture.Width, texture.Height, texture.MipChain, texture.FilterMode != FilterMode.Trilinear);
            return (geometry, rgba, geometry.Triangles);
        }

        /// <summary>Frustum planes (a, b, c, d), inside where a·x + b·y + c·z + d ≥ 0, of a row-vector world-to-clip matrix.</summary>
        private static Vector4[] Planes(Matrix4x4 m)
        {
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            return [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3];
        }

        private static bool Visible(Vector4[] planes, Bounds b)
        {
            foreach (var p in planes)
            {
                float r = b.Extents.X * MathF.Abs(p.X) + b.Extents.Y * MathF.Abs(p.Y) + b.Extents.Z * MathF.Abs(p.Z);
                if (p.X * b.Center.X + p.Y * b.Center.Y + p.Z * b.Center.Z + p.W < -r)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Keeps the run's log quiet but remembers the anti-aliasing line for the note.</summary>
    private sealed class NoteLog : ILog
    {
        public string AntiAliasing { get; private set; } = "anti-aliasing unknown";

        public void Info(string message)
        {
            if (message.Contains("anti-aliasing", StringComparison.Ordinal))
                AntiAliasing = message;
        }

        public void Error(string message) => Console.Error.WriteLine(message);

        public void Exception(Exception exception) => Console.Error.WriteLine(exception);
    }
}
