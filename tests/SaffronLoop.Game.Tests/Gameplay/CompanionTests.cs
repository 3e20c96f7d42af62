/*
 * Steps EnableSometimes, CoinScript and AppleScript in headless hosts and checks their effect on
 * the object that carries them. The coin and apple tests pair the script with a
 * DestructibleScript, whose Destruct call is what makes the coin stop and the apple hop.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;

namespace SaffronLoop.Game.Tests.Gameplay;

public class CompanionTests
{
    /// <summary>
    /// The comparison is inclusive: probability 50 keeps the draws 0 to 50, which is 51 of 100, and
    /// 0 still keeps one. Only a negative value keeps none.
    /// </summary>
    [Theory]
    [InlineData(50, 51)]
    [InlineData(0, 1)]
    [InlineData(99, 100)]
    [InlineData(150, 100)]
    [InlineData(-1, 0)]
    public void EnableSometimesKeepsItsObjectForTheDrawsUpToItsProbability(int probability, int keptOfHundred)
        => Assert.Equal(keptOfHundred, Enumerable.Range(0, 100).Count(r => EnableSometimes.Keeps(r, probability)));

    /// <summary>
    /// With 99 each draw from 0 to 99 is kept and with -1 none is, so the result does not depend on
    /// chance.
    /// </summary>
    [Theory]
    [InlineData(99, true)]
    [InlineData(-1, false)]
    public void EnableSometimesDecidesAtStart(int probability, bool active)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("flower");
        go.AddComponent<EnableSometimes>().probability = probability;
        host.Step();
        Assert.Equal(active, go.ActiveSelf);
    }

    [Fact]
    public void CoinSpinsAndBobsItsPiecesUntilEatenThenStops()
    {
        using var host = new HeadlessHost(0.05f);
        var coin = new GameObject("coin");
        var piece = new GameObject("half");
        piece.Transform.SetParent(coin.Transform, false);
        var d = coin.AddComponent<DestructibleScript>();
        var script = coin.AddComponent<CoinScript>();
        host.Step();
        Quaternion afterStart = coin.Transform.Rotation;

        host.Step(9);                                             // 0.5 s of bobbing in all
        // Ten steps of 0.05 s make 0.5 s, and the factor 0.99 gives a phase of 0.495, close to the
        // top of the 0.25 high bob.
        float phase = 0.5f * 0.99f;
        Assert.Equal(MathF.Sin(phase * MathF.PI) * 0.25f, piece.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, piece.Transform.LocalPosition.X);
        // Twice the arc cosine of the quaternions' dot product is the angle between them. Abs is
        // needed because q and -q are the same rotation, and Clamp because rounding above 1 would
        // give NaN. The nine steps since afterStart make 30 × 0.45 = 13.5 degrees.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(afterStart, coin.Transform.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(30f * 0.45f, turned, 1);                     // 30 degrees per second about world up
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitY, coin.Transform.Rotation).X, 4);

        d.Destruct(Vector3.Zero);
        Assert.False(script.Enabled);
        Quaternion coinAt = coin.Transform.Rotation;
        host.Step(5);
        Assert.True(script.IsDestroyed);
        Assert.Equal(coinAt, coin.Transform.Rotation);
    }

    [Fact]
    public void EatenAppleWithoutPiecesHopsUp()
    {
        using var host = new HeadlessHost(0.02f);
        var apple = new GameObject("apple");
        apple.AddComponent<SphereCollider>().Radius = 0.2f;
        var body = apple.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var d = apple.AddComponent<DestructibleScript>();
        apple.AddComponent<AppleScript>();
        host.Step();

        d.Destruct(Vector3.Zero);
        host.Step();

        // Dividing by 1 / mass multiplies by the mass, so the range 1.75 to 2.25 is that of the
        // upward impulse. Gravity is off and takes nothing from it.
        Assert.InRange(body.Velocity.Y / (1f / body.Mass), 1.75f, 2.25f);
        Assert.True(body.AngularVelocity.Length() > 0f);
    }
}
