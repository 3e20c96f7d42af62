/*
 * Checks the frost and glitch camera effects in a headless host. Frost is stepped through time to
 * show its growth, its limit and its registration with the camera, while the glitch is asked
 * directly for its shader values. The remaining tests cover the shaders' lookup by name and the
 * copying of settings by Instantiate.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Effects;

namespace SaffronLoop.Game.Tests.Effects;

public class ImageEffectsTests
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
        // Three steps of 0.1 give 0.3 seconds times the speed, although scaled time stands still.
        Assert.Equal(0.3f * frost.FrostSpeed, frost.FrostAmount, 3);
        // Ten more seconds overshoot the limit, so the exact comparison shows that the amount is
        // clamped.
        host.Step(100);
        Assert.Equal(frost.MaxFrost, frost.FrostAmount);

        frost.FrostAmount = 0f; // reopening a menu starts from clear again
        host.Step();
        Assert.True(frost.FrostAmount is > 0f and < 0.2f);
        Assert.Same(cam, frost.Camera);
        Assert.Contains(frost, cam.ImageEffects);
        frost.Enabled = false;
        // The camera's effect list follows the Enabled flag, so a disabled effect costs no pass.
        Assert.DoesNotContain(frost, cam.ImageEffects);
    }

    /// <summary>
    /// The rows fit 1 - 1.2 * jitter with a floor at 0: 0.5 gives 0.4, while 1 would give -0.2 and
    /// ends at 0. A lower threshold lets more lines move.
    /// </summary>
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
    public void TheEffectsMakeTheirFullScreenShadersFromTheGamesResources()
    {
        using var host = new HeadlessHost();
        Assert.Equal("Off", EffectShaders.Frost.GetTag("ZWrite"));
        // The line above has already fetched the frost shader, and looking it up by name must give
        // that same object.
        Assert.Same(EffectShaders.Frost, Shader.Find(EffectShaders.FrostName));
        Assert.Same(EffectShaders.Glitch, Shader.Find(EffectShaders.GlitchName));
    }

    [Fact]
    public void TheEffectsSettingsSurviveInstantiate()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("template");
        // While the template is inactive its components do not run, so the frost amount stays as
        // set until it is copied.
        go.SetActive(false);
        var frost = go.AddComponent<FrostEffect>();
        frost.FrostAmount = 0.2f;
        frost.MaxFrost = 0.5f;
        frost.FrostSpeed = 2f;
        var glitch = go.AddComponent<AnalogGlitch>();
        glitch.ScanLineJitter = 0.9f;
        glitch.VerticalJump = 0.4f;
        glitch.HorizontalShake = 0.3f;
        glitch.ColorDrift = 0.7f;
        glitch.Enabled = false;

        var copy = EngineObject.Instantiate(go);

        var f = copy.GetComponent<FrostEffect>()!;
        // These are plain copied values, so the floats are compared exactly.
        Assert.Equal((0.2f, 0.5f, 2f), (f.FrostAmount, f.MaxFrost, f.FrostSpeed));
        var g = copy.GetComponent<AnalogGlitch>()!;
        Assert.Equal((0.9f, 0.4f, 0.3f, 0.7f, false), (g.ScanLineJitter, g.VerticalJump, g.HorizontalShake, g.ColorDrift, g.Enabled));
    }
}
