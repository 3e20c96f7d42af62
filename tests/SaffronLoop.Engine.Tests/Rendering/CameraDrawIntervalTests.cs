namespace SaffronLoop.Engine.Tests.Rendering;

/// <summary>A camera filming into a texture may draw only every few frames; one drawing to the screen never skips.</summary>
public class CameraDrawIntervalTests
{
    [Theory]
    // interval, into a texture, frames asked in turn, which of them draw
    [InlineData(1, true, new[] { 10, 11, 12 }, new[] { true, true, true })]
    [InlineData(2, true, new[] { 10, 11, 12, 13, 14 }, new[] { true, false, true, false, true })]
    [InlineData(3, true, new[] { 5, 6, 7, 8, 9, 10, 11 }, new[] { true, false, false, true, false, false, true })]
    // a frame passed over (the camera was off) does not shift the next draw later
    [InlineData(2, true, new[] { 10, 13, 14, 15 }, new[] { true, true, false, true })]
    // a new runtime counts frames from the start again: the camera draws at once
    [InlineData(4, true, new[] { 500, 501, 2, 3, 6 }, new[] { true, false, true, false, true })]
    [InlineData(3, false, new[] { 10, 11, 12 }, new[] { true, true, true })]
    public void DrawsEveryIntervalFramesIntoATextureOnly(int interval, bool intoTexture, int[] frames, bool[] draws)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        if (intoTexture)
            camera.TargetTexture = new RenderTexture(4, 4);
        camera.DrawInterval = interval;

        var seen = frames.Select(camera.ClaimFrame).ToArray();

        Assert.Equal(draws, seen);
    }

    [Fact]
    public void AnIntervalBelowOneIsRefused()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.DrawInterval = 0);
        Assert.Equal(1, camera.DrawInterval);
    }
}
