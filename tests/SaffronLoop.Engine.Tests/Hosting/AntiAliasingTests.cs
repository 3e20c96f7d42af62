/*
 * Checks two inputs to the anti-aliasing choice: whether a renderer's name marks it as software,
 * and whether the command-line value passes through HostOptions into WindowOptions.
 */
namespace SaffronLoop.Engine.Tests.Hosting;

/// <summary>The anti-aliasing default: chosen from the GL renderer's name, overridden by the command line.</summary>
public class AntiAliasingTests
{
    /// <summary>
    /// "LLVM" alone can't decide: a hardware name here contains it too. An empty name counts as
    /// hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreToldApartByName(string renderer, bool software) =>
        Assert.Equal(software, RaylibWindow.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Null means no choice was given, which stays distinct from an explicit 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--msaa", "0" }, 0)]
    [InlineData(new[] { "--msaa=4" }, 4)]
    public void TheCommandLineChoiceReachesTheWindow(string[] args, int? msaa) =>
        Assert.Equal(msaa, WindowOptions.From(HostOptions.Parse(args)).Msaa);
}
