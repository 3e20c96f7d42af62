/*
 * Drives a snake's head into obstacles and destructibles and checks which contacts kill it and
 * which count as a bite. CrawlingSnake supplies the snake and captures its log, while Obstacle and
 * Apple place a target ahead of it on the z axis. Each test then steps the host until a flag is
 * set or the step budget runs out, and reads the flags, the head position and the log lines.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.SnakeObject;
using static SaffronLoop.Game.Tests.SnakeObject.SnakeTestKit;

namespace SaffronLoop.Game.Tests.SnakeObject;

/// <summary>The head crawls straight into an obstacle through the real physics layer.</summary>
public class SnakeHeadContactTests
{
    private static SnakeScript CrawlingSnake(HeadlessHost host, ListLog log)
    {
        // Set before the snake is made, so that messages from its start reach this log too.
        host.Runtime.Log = log;
        var snake = NewSnake(host: host);
        snake.snakingFactor = 0;
        return snake;
    }

    /// <summary>
    /// A mass of 0 means no Rigidbody at all, and kinematic is then ignored. The unit cube is
    /// centred at z = 1.2, so the head meets its near face at z = 0.7.
    /// </summary>
    private static GameObject Obstacle(string name, int layer, bool isStatic, float mass, bool kinematic)
    {
        var go = new GameObject(name) { Layer = layer, IsStatic = isStatic };
        go.Transform.Position = new Vector3(0, 0.5f, 1.2f);
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        if (mass > 0)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.IsKinematic = kinematic;
            rb.UseGravity = false;
        }
        return go;
    }

    [Theory]
    [InlineData("rock", 9, true, 0f, false, true)]          // static on "Object": kills
    [InlineData("ground", 8, true, 0f, false, false)]       // static on "Terrain": never
    [InlineData("fence", 0, false, 0f, false, false)]       // not marked static, no body
    [InlineData("light crate", 0, false, 0.3f, false, false)]
    [InlineData("light fixed crate", 0, false, 0.3f, true, false)]
    [InlineData("heavy crate", 0, false, 2f, true, true)]
    [InlineData("heavy terrain", 8, true, 2f, true, true)]  // heavier than 1 kills whatever its layer
    public void HardContactKillsByMassStaticFlagAndLayer(string name, int layer, bool isStatic, float mass, bool kinematic, bool kills)
    {
        using var host = new HeadlessHost(1 / 60f);
        var log = new ListLog();
        var snake = CrawlingSnake(host, log);
        Obstacle(name, layer, isStatic, mass, kinematic);
        // Rows that must not kill use up all 240 steps, four seconds of 1/60, so a late death
        // would still be caught.
        host.RunUntil(() => snake.IsDead, 240);
        Assert.Equal(kills, snake.IsDead);
        // Death is logged once, however long the contact lasts. For a kill, the bounds below come
        // to 0.7 - 0.192 - 0.17 = 0.338 and to 0.7, the near face.
        Assert.Equal(kills ? 1 : 0, log.Lines.Count(l => l == $"Snake hit {name}!"));
        if (kills)
        {
            // it went in deeper than the tolerance before dying, and never past the obstacle's face by much
            Assert.InRange(snake.HeadPosition.Z, 0.7f - 0.2f * 0.96f - 0.17f, 0.7f);
        }
    }

    /// <summary>
    /// The sphere rests on y = 0 and spans z 0.5 to 0.7. Trigger keeps its default here, and the
    /// bite test relies on that default allowing a bite.
    /// </summary>
    private static DestructibleScript Apple(string name)
    {
        var go = new GameObject(name) { Layer = 11 };
        go.Transform.Position = new Vector3(0, 0.1f, 0.6f);
        go.AddComponent<SphereCollider>().Radius = 0.1f;
        return go.AddComponent<DestructibleScript>();
    }

    [Fact]
    public void TheHeadBitesADestructible()
    {
        using var host = new HeadlessHost(1 / 60f);
        var log = new ListLog();
        var snake = CrawlingSnake(host, log);
        var apple = Apple("apple");
        host.RunUntil(() => apple.IsDestructed, 120);
        // RunUntil also returns when its 120 steps are used up, so the flag needs its own check.
        Assert.True(apple.IsDestructed);
        Assert.Contains("Hit the destructible apple.", log.Lines);
        Assert.False(snake.IsDead);
    }

    [Theory]
    [InlineData(true, false, DestructibleTrigger.SnakeBite)]  // in the portal
    [InlineData(false, true, DestructibleTrigger.SnakeBite)]  // dead snake
    [InlineData(false, false, DestructibleTrigger.None)]      // not for biting
    public void NoBite(bool inPortal, bool dead, DestructibleTrigger trigger)
    {
        using var host = new HeadlessHost(1 / 60f);
        var log = new ListLog();
        var snake = CrawlingSnake(host, log);
        var apple = Apple("apple");
        apple.Trigger = trigger;
        snake.SnakeHead!.GameObject.GetComponent<SnakeHeadCollider>()!.IsInPortal = inPortal;
        if (dead)
        {
            // a dead snake that is still moved along (as the portal does) bites nothing
            snake.IsAlive = false;
            for (int i = 0; i < 120; i++)
            {
                // Moving first lets each physics step see the head at its new place.
                snake.Move(1 / 60f, false);
                host.Step();
            }
        }
        else
        {
            host.Step(120);
        }
        // Proves that the head went past the apple's far side at 0.7; without it, a snake that
        // never arrived would pass as one that did not bite.
        Assert.True(snake.HeadPosition.Z > 1.2f);
        Assert.False(apple.IsDestructed);
    }
}
