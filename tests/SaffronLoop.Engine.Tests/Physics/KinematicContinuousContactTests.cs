/*
 * Pushes a resting sphere with a kinematic one under several collision detection modes and checks
 * that the push carries it along and that both objects are told of the contact once.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Physics;

public class KinematicContinuousContactTests
{
    private sealed class EnterCounter : Behaviour
    {
        public int Enters;

        protected internal override void OnCollisionEnter(Collision collision) => Enters++;
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete)]
    [InlineData(CollisionDetectionMode.ContinuousSpeculative)]
    [InlineData(CollisionDetectionMode.Continuous)]
    public void AKinematicBodyPushingADynamicOneReportsTheContactOnBothSides(CollisionDetectionMode mode)
    {
        using var host = new HeadlessHost(0.02f);
        var pusher = new GameObject("pusher");
        pusher.AddComponent<SphereCollider>().Radius = 0.3f;
        var kb = pusher.AddComponent<Rigidbody>();
        kb.IsKinematic = true;
        kb.CollisionDetectionMode = mode;
        var pusherEnters = pusher.AddComponent<EnterCounter>();
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0f, 0f, 1.5f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        ball.AddComponent<Rigidbody>().UseGravity = false;
        var ballEnters = ball.AddComponent<EnterCounter>();

        for (int i = 0; i < 60; i++)
        {
            // MovePosition starts from the position the last step left, so the pusher gains 0.04
            // per 0.02 s step, or 2 units a second.
            kb.MovePosition(kb.Position + new Vector3(0f, 0f, 0.04f));
            host.Step();
        }

        // The pusher ends at z = 60 × 0.04 = 2.4; a ball it had passed through would still be near
        // 1.5.
        Assert.True(ball.Transform.Position.Z > 2.5f);
        Assert.Equal(1, pusherEnters.Enters);
        Assert.Equal(1, ballEnters.Enters);
    }
}
