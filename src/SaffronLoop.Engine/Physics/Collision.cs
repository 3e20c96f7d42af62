namespace SaffronLoop.Engine;

/// <summary>What a contact callback learns about the other side.</summary>
public sealed class Collision
{
    public GameObject GameObject { get; internal set; } = null!;

    public Collider Collider { get; internal set; } = null!;
}
