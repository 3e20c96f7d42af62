using System.Numerics;
using SaffronLoop.Engine;

namespace SaffronLoop.Engine.Tests.Rendering;

public class EffectsAndComputeTests
{
    [Fact]
    public void FrostGrowsFromZeroInRealTimeUpToItsMaximum()
    {
        using var host = new HeadlessHost(0.1f);
        var cam = new GameObject("cam").AddComponent<Camera>();
        var frost = cam.GameObject.AddComponent<FrostEffect>();
        frost.Enabled = false;
        host.Step(5);
        Assert.Equal(0f, frost.FrostAmount);

        frost.Enabled = true;
        Time.TimeScale = 0f; // menus pause the game; the frost still grows
        host.Step(3);
        Assert.Equal(0.3f * frost.FrostSpeed, frost.FrostAmount, 3);
        host.Step(100);
        Assert.Equal(frost.MaxFrost, frost.FrostAmount);

        frost.FrostAmount = 0f; // reopening a menu starts from clear again
        host.Step();
        Assert.True(frost.FrostAmount is > 0f and < 0.2f);
        Assert.Same(cam, frost.Camera);
        Assert.Contains(frost, cam.Effects);
        frost.Enabled = false;
        Assert.DoesNotContain(frost, cam.Effects);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.4f)]
    [InlineData(1f, 0f)]
    public void GlitchJitterPullsMoreLinesAsItGrows(float jitter, float threshold)
    {
        using var host = new HeadlessHost();
        var glitch = new GameObject("cam").AddComponent<AnalogGlitch>();
        glitch.ScanLineJitter = jitter;
        glitch.ColorDrift = 2f; // clamped to 1
        var v = glitch.ShaderValues(1f);
        Assert.Equal(threshold, v.Jitter.Y, 4);
        Assert.Equal(0.04f, v.Drift.X, 5);
    }

    [Fact]
    public void KernelsAreFoundByNameWithTheirGroupSizes()
    {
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
        using var buffer = new ComputeBuffer(4, 88);
        var data = new float[4 * 22];
        data[22] = 3.5f;
        buffer.SetData(data);
        cs.SetBuffer(0, "VB", buffer);
        cs.Dispatch(0, 1, 1, 1);
        Assert.Equal(1, cs.DispatchCount);
        Assert.False(SystemInfo.SupportsComputeShaders);
        var back = new float[4 * 22];
        buffer.GetData(back);
        Assert.Equal(3.5f, back[22]);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.SetData(new float[10], 0, 85, 10));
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
        Graphics.DrawProcedural(m, new Bounds(Vector3.Zero, Vector3.One), MeshTopology.Points, 64, 1, null, block);
        Graphics.DrawProcedural(m, new Bounds(Vector3.Zero, Vector3.One), MeshTopology.Points, 64);
        Assert.Equal(2, Graphics.QueuedProceduralDraws);
        host.Step();
        Assert.Equal(0, Graphics.QueuedProceduralDraws);
    }

    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("3.3.0 NVIDIA 535.1", 3, 3)]
    [InlineData("OpenGL ES 3.2 Mesa", 3, 2)]
    [InlineData("", 0, 0)]
    public void GlVersionTextIsRead(string text, int major, int minor)
        => Assert.Equal((major, minor), GlApi.ParseVersion(text));
}
