namespace SaffronLoop.Engine;

/// <summary>The contact and trigger hooks, called by the physics world after its step.</summary>
public abstract partial class Behaviour
{
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }
}
