using System.Globalization;
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.SnakeObject;

/// <summary>The head's contacts: bites destructibles, and kills the snake on a hard, deep contact.</summary>
public class SnakeHeadCollider : Behaviour
{
    /// <summary>A contacted rigid body heavier than this can kill.</summary>
    public float KillMassTreshold = 1f;

    /// <summary>Penetration depth beyond which a lethal contact kills.</summary>
    public float KillSeparationTolerance = 0.1f;

    /// <summary>Set by the portal while the head is inside it; bites are ignored then.</summary>
    public bool IsInPortal { get; set; }

    public SnakeScript? Snake => Transform.Parent?.GameObject.GetComponent<SnakeScript>();

    protected override void Start()
    {
        // in the head's frame, so scaled by the body size: ahead of the head point and above it
        var capsule = GameObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.8f;
        capsule.Height = 2.2f;
        capsule.Center = new Vector3(0.96f, 0f, 0.5f);
        capsule.Direction = 0;

        var body = GameObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 0.1f;
        body.Interpolation = RigidbodyInterpolation.Extrapolate;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsInPortal)
            return;
        var destructible = collision.GameObject.GetComponent<DestructibleScript>();
        if (destructible is null || destructible.Trigger != DestructibleTrigger.SnakeBite || destructible.IsDestructed)
            return;
        var snake = Snake;
        if (snake is null || !snake.IsAlive)
            return;
        Debug.Log("Hit the destructible " + collision.GameObject.Name + ".");
        destructible.Destruct(collision.Impulse);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        var other = collision.GameObject;
        var body = collision.Rigidbody;
        var snake = Snake;
        // a dead snake stays in contact: do not log the same hit every physics step
        if (snake is null || snake.IsDead)
            return;
        bool canKill = (body is not null && body.Mass > KillMassTreshold)
            || (other.IsStatic && other.Layer != Layers.Terrain);
        if (!canKill)
            return;
        if (collision.ContactCount > 0 && collision.GetContact(0).Separation < -KillSeparationTolerance)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Snake hit {0}!", other));
            snake.Kill();
        }
    }
}
