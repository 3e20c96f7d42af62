namespace SaffronLoop.Engine;

/// <summary>What the window shows and what the game asked for, per run.</summary>
internal sealed class ScreenState : RuntimeSystem
{
    public bool IsFullScreen;
    public bool? Requested;

    public static ScreenState Current => Runtime.Current.GetSystem<ScreenState>();
}
