namespace SaffronLoop.Engine;

/// <summary>
/// A number that many renderers' overrides follow, each adding an offset of its own (see
/// <see cref="Renderer.SetPropertyBlockFloat(int, SharedFloat, double)"/>): what they draw is
/// (float)(<see cref="Value"/> + offset), read when drawn. One write changes the value every follower shows,
/// so a value that moves on many renderers every frame costs one write, not one per renderer.
/// </summary>
public sealed class SharedFloat
{
    public SharedFloat(double value = 0) => Value = value;

    public double Value { get; set; }
}
