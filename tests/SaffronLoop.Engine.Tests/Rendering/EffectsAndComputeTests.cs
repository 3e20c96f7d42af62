/*
 * Covers full-screen image effects, compute shaders and buffers, procedural draws and the parsing
 * of GL version text, all without a GPU. Tests that need a running engine open a headless host,
 * and stepping it stands for a frame. The effect defined here counts its draw hook, which shows
 * whether a frame really drew. Kernel lookup and version parsing work on text alone and use no
 * host.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Rendering;

public class EffectsAndComputeTests
{
    /// <summary>An effect written outside the engine, as a game writes one (protected internal only because this assembly sees the engine's internals).</summary>
    private sealed class TintEffect : ImageEffect
    {
        private Material? _material;
        public int Draws;

        /// <summary>
        /// Built on first use and then kept, so the tint set in BeforeDraw lands on the same
        /// material that later reads return.
        /// </summary>
        protected internal override Material? EffectMaterial => _material ??= new Material(FullScreenShader("Tests/Tint", """
            #version 330
            in vec2 vUV;
            uniform sampler2D _MainTex;
            uniform vec4 _Tint;
            out vec4 finalColor;
            void main() { finalColor = texture(_MainTex, vUV) * _Tint; }
            """));

        protected internal override void BeforeDraw(float unscaledDeltaTime)
        {
            Draws++;
            EffectMaterial!.SetColor("_Tint", Color.Red);
        }

        public Material? Material => EffectMaterial;
    }

    [Fact]
    public void AnEffectOfAnotherAssemblyJoinsItsCameraWhileEnabledWithAFullScreenShader()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var tint = cam.GameObject.AddComponent<TintEffect>();
        // The effect was given no camera: it finds the one on its own GameObject.
        Assert.Same(cam, tint.Camera);
        Assert.Contains(tint, cam.ImageEffects);
        var shader = tint.Material!.Shader;
        Assert.Equal("Tests/Tint", shader.Name);
        Assert.Same(shader, Shader.Find("Tests/Tint"));
        // Shaders are looked up by name first, so the source passed here is never compiled and the
        // existing instance comes back.
        Assert.Same(shader, ImageEffect.FullScreenShader("Tests/Tint", "ignored: the shader exists"));
        Assert.Equal("Off", shader.GetTag("ZWrite"));
        // Disabling alone takes the effect off the camera's list; the component is not destroyed.
        tint.Enabled = false;
        Assert.DoesNotContain(tint, cam.ImageEffects);
        // headless nothing is drawn, so the draw hook never runs
        host.Step();
        Assert.Equal(0, tint.Draws);
    }

    [Fact]
    public void KernelsAreFoundByNameWithTheirGroupSizes()
    {
        // Each kernel's layout sits behind its own KERNEL_ define, so the sizes must be read per
        // kernel and not from the first layout in the text.
        const string src = """
            #version 430
            #pragma kernel grassAnimation
            #pragma kernel other
            #ifdef KERNEL_grassAnimation
            layout(local_size_x = 64) in;
            #endif
            #ifdef KERNEL_other
            layout(local_size_x = 8, local_size_y = 4) in;
            #endif
            void grassAnimation() {}
            void other() {}
            """;
        var cs = ComputeShader.Create("k", src);
        Assert.Equal(0, cs.FindKernel("grassAnimation"));
        cs.GetKernelThreadGroupSizes(0, out uint x, out uint y, out uint z);
        // Sizes the layout leaves out count as 1, so local_size_x = 64 gives (64, 1, 1).
        Assert.Equal((64u, 1u, 1u), (x, y, z));
        cs.GetKernelThreadGroupSizes(cs.FindKernel("other"), out x, out y, out _);
        Assert.Equal((8u, 4u), (x, y));
        Assert.Throws<ArgumentException>(() => cs.FindKernel("missing"));
    }

    [Fact]
    public void HeadlessComputeKeepsDataAndDispatchesNothing()
    {
        using var host = new HeadlessHost();
        var cs = ComputeShader.Create("k", "#version 430\nlayout(local_size_x = 64) in;\nvoid main() {}\n");
        // Four elements of 88 bytes make 352 bytes, or 88 floats at 22 per element. data[22] is
        // therefore the first float of the second element.
        using var buffer = new ComputeBuffer(4, 88);
        var data = new float[4 * 22];
        data[22] = 3.5f;
        buffer.SetData(data);
        cs.SetBuffer(0, "VB", buffer);
        cs.Dispatch(0, 1, 1, 1);
        // The call is counted even though no compute support exists; the data read back below is
        // unchanged by it.
        Assert.Equal(1, cs.DispatchCount);
        Assert.False(SystemInfo.SupportsComputeShaders);
        var back = new float[4 * 22];
        buffer.GetData(back);
        Assert.Equal(3.5f, back[22]);
        // Ten floats from index 85 would end at 95, past the 88 the buffer holds.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.SetData(new float[10], 0, 85, 10));
        // The using declaration disposes the buffer again at the end of the test, so disposal
        // after Release must be harmless.
        buffer.Release();
        Assert.Throws<ObjectDisposedException>(() => buffer.SetData(data));
    }

    [Fact]
    public void ProceduralDrawsLiveForOneFrame()
    {
        using var host = new HeadlessHost();
        var m = new Material(Shader.Find("Unlit/Color")!);
        var block = new MaterialPropertyBlock();
        block.SetMatrix("matWorld", Matrix4x4.CreateTranslation(1, 2, 3));
        // The two calls differ only in the optional arguments: one passes an instance count and a
        // property block, the other relies on defaults. Both must queue.
        Graphics.DrawProcedural(m, new Bounds(Vector3.Zero, Vector3.One), MeshTopology.Points, 64, 1, null, block);
        Graphics.DrawProcedural(m, new Bounds(Vector3.Zero, Vector3.One), MeshTopology.Points, 64);
        Assert.Equal(2, Graphics.QueuedProceduralDraws);
        // One step empties the queue even with no GPU to draw it, so headless runs do not pile up
        // draws.
        host.Step();
        Assert.Equal(0, Graphics.QueuedProceduralDraws);
    }

    /// <summary>
    /// The version is the first major.minor pair, wherever it stands: "OpenGL ES 3.2 Mesa" gives
    /// (3, 2). Empty text gives (0, 0) and does not throw.
    /// </summary>
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("3.3.0 NVIDIA 535.1", 3, 3)]
    [InlineData("OpenGL ES 3.2 Mesa", 3, 2)]
    [InlineData("", 0, 0)]
    public void GlVersionTextIsRead(string text, int major, int minor)
        => Assert.Equal((major, minor), GlApi.ParseVersion(text));
}
