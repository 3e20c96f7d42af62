/*
 * Each test puts a snake on open ground, lets it crawl straight into one prop and checks what the
 * contact did to both. Meadow builds that setting, and the tests add their prop ahead of the head
 * on the z axis and step the host until the meeting is over. Outcomes are read from the objects'
 * state and from the lines the shared log has gathered.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.SnakeObject;
using SaffronLoop.Game.Tests.SnakeObject;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>The playground's props against a real snake crawling straight at them on the meadow.</summary>
public class PlaygroundPropTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The head starts at z = -2 and covers
    /// 2 units a second, so a prop centred at z = 1 is 3 units or about 90 frames away.
    /// </summary>
    private static (HeadlessHost Host, SnakeScript Snake, Props Props) Meadow(ListLog log)
    {
        var host = new HeadlessHost(1f / 60f, log);
        var props = new Props();
        props.Ground(20f);
        SnakeScript snake = PlaygroundSnake.Create(new Vector3(0f, 0f, -2f), 0, 0, globe: null);
        snake.snakingFactor = 0f;                                 // a straight run along +z
        snake.SnakeSpeed = 2;
        return (host, snake, props);
    }

    [Fact]
    public void BittenAppleBurstsIntoFallingPiecesThatShrinkAwayIn4Seconds()
    {
        var log = new ListLog();
        var (host, snake, props) = Meadow(log);
        using (host)
        {
            // Handlers are attached before the first step, so the list records the whole sequence,
            // and a repeated event would fail the comparison too.
            var apple = props.Apple(new Vector3(0f, 0f, 1f)).GetComponent<DestructibleScript>()!;
            var order = new List<string>();
            apple.OnBeforeDestructed += (_, _) => order.Add("before");
            apple.OnObjectDestructed += (_, _) => order.Add("destructed");
            apple.OnObjectDestroyed += (_, _) => order.Add("destroyed");

            Assert.True(host.RunUntil(() => apple.IsDestructed, 180), string.Join("; ", log.Lines));
            Assert.Contains("Hit the destructible Apple.", log.Lines);
            Assert.True(snake.IsAlive);
            host.Step(30);
            foreach (GameObject piece in apple.Pieces)
            {
                Assert.True(piece.ActiveInHierarchy);
                Assert.Equal(0.3f / PropMeshes.ApplePieces, piece.GetComponent<Rigidbody>()!.Mass, 4);
            }
            // With the 30 frames already stepped this allows 280 after the bite, a margin over the
            // 240 frames that make 4 seconds.
            Assert.True(host.RunUntil(() => apple.GameObject.IsDestroyed, 250));
            Assert.Equal(["before", "destructed", "destroyed"], order);
        }
    }

    /// <summary>
    /// A fixed rock kills the snake; crates, light or heavy, are pushed away by the kinematic head
    /// before it can sink 0.1 into them, so on open ground neither kills.
    /// </summary>
    [Theory]
    [InlineData("rock", true)]
    [InlineData("heavy crate", false)]
    [InlineData("light crate", false)]
    public void RocksKillWhileCratesArePushed(string prop, bool kills)
    {
        var log = new ListLog();
        var (host, snake, props) = Meadow(log);
        using (host)
        {
            GameObject target = prop switch
            {
                "rock" => props.Rock(new Vector3(0f, 0f, 1.5f), 0.5f, 3),
                "heavy crate" => props.Crate(new Vector3(0f, 0f, 1.2f), 0.6f, 2f),
                _ => props.Crate(new Vector3(0f, 0f, 1.2f), 0.6f, 0.3f),
            };
            Vector3 start = target.Transform.Position;
            // 150 frames are 2.5 seconds, or 5 units of free crawl: enough to reach a crate 3.2
            // units off and push it for a while.
            host.Step(150);
            Assert.Equal(kills, snake.IsDead);
            if (kills)
                Assert.Contains($"Snake hit {target.Name}!", log.Lines);
            else
                Assert.True(Vector3.Distance(start, target.Transform.Position) > 0.3f, "the crate did not move");
        }
    }
}
