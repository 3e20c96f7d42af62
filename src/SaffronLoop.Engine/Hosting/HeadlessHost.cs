namespace SaffronLoop.Engine;

/// <summary>Runs the frame loop with no window and no GPU, at a fixed simulated frame time.</summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 60f, ILog? log = null)
    {
        FrameTime = frameTime;
        Runtime = new Runtime(log);
    }

    public Runtime Runtime { get; }

    public float FrameTime { get; set; }

    public void Step(int frames = 1)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < frames; i++)
            Runtime.Frame(FrameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Runtime.Frame(FrameTime);
        }
        return condition();
    }

    public void Dispose() => Runtime.Shutdown();
}
