namespace SaffronLoop.Engine;

/// <summary>Base of the collision shapes.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
