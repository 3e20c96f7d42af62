/*
 * Covers what a gem does: its effect on the snake, its icon in the HUD row, and its way from
 * hidden to shown, bitten and removed. Most tests use a GemPortalKit and stop the snake, so that
 * only the gem changes it. Gems are placed in the kit's before callback, ahead of the first frame,
 * which hides them. Fourteen eaten points then fill the first checkpoint and bring up the gem of
 * index 0. Destruct stands for the bite: the effect comes at once, then the gem flies to the head
 * and is removed.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Tests.Common;

namespace SaffronLoop.Game.Tests.Gameplay;

/// <summary>The gems: their effects and floors, the HUD row, appearing at their checkpoint, the bite and the flight.</summary>
public class GemTests
{
    /// <summary>
    /// Faster adds 0.5 to the speed. Slower takes 0.3 but stops at 0.5, so 1.0 becomes 0.7 while
    /// 0.7 becomes 0.5. Grow adds 0.25 to the thickness. None, DoubleScore and an undefined value
    /// leave the snake alone and show no subtitle, yet still give the sound, the icon and the
    /// rewind.
    /// </summary>
    [Theory]
    //          function                     length speed  → length range      speed   size   subtitle
    [InlineData(GemFunction.HalfSize, 8.0, 0.666, 3.0, 3.0, 0.666, 1f, "losing some weight")]
    [InlineData(GemFunction.HalfSize, 20.0, 0.666, 9.8, 10.0, 0.666, 1f, "losing some weight")]
    [InlineData(GemFunction.HalfSize, 2.0, 0.666, 2.0, 2.0, 0.666, 1f, "losing some weight")]   // shorter than the floor: left alone
    [InlineData(GemFunction.Grow, 5.0, 0.666, 5.0, 5.0, 0.666, 1.25f, "getting bigger!")]
    [InlineData(GemFunction.Faster, 5.0, 0.666, 5.0, 5.0, 1.166, 1f, "make it faster")]
    [InlineData(GemFunction.Slower, 5.0, 0.7, 5.0, 5.0, 0.5, 1f, "snale time")]               // not 0.4
    [InlineData(GemFunction.Slower, 5.0, 1.0, 5.0, 5.0, 0.7, 1f, "snale time")]
    [InlineData(GemFunction.None, 5.0, 0.666, 5.0, 5.0, 0.666, 1f, null)]
    [InlineData(GemFunction.DoubleScore, 5.0, 0.666, 5.0, 5.0, 0.666, 1f, null)]
    [InlineData((GemFunction)99, 5.0, 0.666, 5.0, 5.0, 0.666, 1f, null)]                       // unknown: the common part only
    public void EachGemChangesTheSnakeAndAlwaysGivesSoundIconAndRewind(
        GemFunction function, double length, double speed, double minLength, double maxLength, double expectedSpeed, float expectedSize, string? subtitle)
    {
        using var kit = new GemPortalKit();
        kit.Snake.MoveEnabled = false;
        kit.Snake.SnakeLength = length;
        kit.Snake.SnakeSpeed = speed;
        int rewinds = kit.Game.RewindsAvailable;
        var icon = HudFixture.Sprite();

        kit.Game.ActivateGem(function, icon);
        // A grow takes one second to settle, so after 90 frames, a second and a half, the
        // thickness is final.
        kit.Host.Step(90);

        Assert.InRange(kit.Snake.SnakeLength, minLength, maxLength);
        Assert.Equal(expectedSpeed, kit.Snake.SnakeSpeed, 9);
        Assert.Equal(expectedSize, kit.Snake.SnakeSize, 4);
        Assert.Equal(subtitle is null ? [] : [subtitle], kit.GemSubtitles());
        Assert.Equal(1, kit.Sounds);
        Assert.Equal(rewinds + 1, kit.Game.RewindsAvailable);
        Assert.Equal(1, kit.Game.GemsEaten);
        Assert.Same(icon, Assert.Single(kit.GemIcons()).FindGraphicsComponent<Image>()!.Sprite);
    }

    [Fact]
    public void GrowSwellsOnTheWayAndOverlappingGrowsStartFromWhatTheyFind()
    {
        using var kit = new GemPortalKit();
        kit.Snake.MoveEnabled = false;
        kit.Game.ActivateGem(GemFunction.Grow, null);
        kit.Host.Step(29);                            // half a second in (the first step came with the activation)
        // 1 + 0.25 × 0.5 + 2 × 0.25 × sin(π / 2)
        Assert.Equal(1.625f, kit.Snake.SnakeSize, 0.002f);
        kit.Host.Step(40);
        // At the end the sine term is back at zero, and only the lasting 1 + 0.25 remains.
        Assert.Equal(1.25f, kit.Snake.SnakeSize, 4);

        // a second grow halfway through the first one starts from the swollen thickness
        kit.Game.ActivateGem(GemFunction.Grow, null);
        // Near its peak the second grow stands at about 1.25 + 0.125 + 0.5 = 1.875, hence the
        // limit of 1.8 below.
        kit.Host.Step(30);
        float swollen = kit.Snake.SnakeSize;
        kit.Game.ActivateGem(GemFunction.Grow, null);
        kit.Host.Step(90);
        Assert.True(swollen > 1.8f, $"{swollen}");
        // The third grow takes the swollen value as its base and adds its 0.25 to that, ending
        // near 2.125. The swelling of the interrupted grow therefore stays for good.
        Assert.Equal(swollen + 0.25f, kit.Snake.SnakeSize, 3);
    }

    [Fact]
    public void ThreeIconsStandZeroTwentySixAndFiftyTwoUnitsLeftOfTheTemplateAndPulse()
    {
        using var kit = new GemPortalKit();
        Vector2 template = kit.GemIcon.GameObject.RectTransform!.AnchoredPosition;
        for (int i = 0; i < 3; i++)
            kit.Game.AddGemIcon(HudFixture.Sprite());

        var icons = kit.GemIcons();
        Assert.Equal(3, icons.Count);
        // The kit puts the template at x = -40, so the icons land at -40, -66 and -92.
        Assert.Equal([0f, -26f, -52f], icons.Select(t => t.GameObject.RectTransform!.AnchoredPosition.X - template.X));
        Assert.All(icons, t => Assert.Equal(template.Y, t.GameObject.RectTransform!.AnchoredPosition.Y));
        Assert.All(icons, t => Assert.True(t.GameObject.ActiveSelf));
        Assert.All(icons, t => Assert.Equal(0.12f, t.GetComponent<PulseAnimationScript>()!.Scale));
        Assert.Equal(3, kit.Game.GemsEaten);
        Assert.False(kit.GemIcon.GameObject.ActiveSelf);   // the template stays hidden

        // faded in from alpha 0 over 0.3 s
        kit.Host.Step(30);
        Assert.All(icons, t => Assert.Equal(1f, t.FindGraphicsComponent<Image>()!.Color.A));
    }

    [Fact]
    public void ACheckpointWithoutAGemGrowsTheSnakeAtOnceWithoutAnIcon()
    {
        using var kit = new GemPortalKit();
        kit.Snake.MoveEnabled = false;
        int rewinds = kit.Game.RewindsAvailable;
        // One point short of the bar. Checking here first pins the threshold at exactly 14.
        kit.Eat(13);
        kit.Host.Step();
        Assert.Equal(0, kit.Game.Checkpoint);

        kit.Eat(1);                                   // the 14th point fills the first bar
        kit.Host.Step(80);

        Assert.Equal(1, kit.Game.Checkpoint);
        Assert.Equal(1.25f, kit.Snake.SnakeSize, 4);
        Assert.Equal(["getting bigger!"], kit.GemSubtitles());
        // The effect, subtitle, sound and rewind come as they do with a gem, but nothing was
        // eaten, so neither the count nor the HUD row moves.
        Assert.Equal(0, kit.Game.GemsEaten);
        Assert.Empty(kit.GemIcons());
        Assert.Equal(rewinds + 1, kit.Game.RewindsAvailable);
        Assert.Equal(1, kit.Sounds);
    }

    [Fact]
    public void GemsHideAtStartAppearAtTheirCheckpointAndActOnTheBite()
    {
        GemScript? first = null, second = null;
        var icon = HudFixture.Sprite();
        // The callback runs before the kit's first frame, so both gems exist when the game starts
        // and are already hidden once the constructor returns.
        using var kit = new GemPortalKit(before: k =>
        {
            first = GemContent.Create(GemFunction.Faster, 0, new Vector3(2f, 0f, 2f), icon);
            second = GemContent.Create(GemFunction.Slower, 1, new Vector3(-2f, 0f, 2f), icon);
        });
        kit.Snake.MoveEnabled = false;
        Assert.False(first!.GameObject.ActiveSelf);
        Assert.False(second!.GameObject.ActiveSelf);
        Assert.Same(second, kit.Game.FindGem(1));     // found while hidden
        Assert.Null(kit.Game.FindGem(2));

        kit.Eat(14);
        kit.Host.Step();
        Assert.True(first.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Equal(0.666, kit.Snake.SnakeSpeed, 9);  // nothing until it is bitten
        Assert.Equal(0, kit.Sounds);
        int rewinds = kit.Game.RewindsAvailable;

        // No frame is stepped before the assertions, so they also show that the effect comes with
        // the bite and does not wait for the flight to end.
        first.Destructible!.Destruct(Vector3.Zero);
        Assert.Equal(1.166, kit.Snake.SnakeSpeed, 9);
        Assert.Equal(1, kit.Game.GemsEaten);
        Assert.Equal(rewinds + 1, kit.Game.RewindsAvailable);
        Assert.Equal(["make it faster"], kit.GemSubtitles());

        // removed when its flight is over
        kit.Host.Step((int)(GemContent.FlightTime * 60f) + 2);
        // The variable still holds a reference after the removal, so the engine is asked whether
        // the object lives instead of comparing with null.
        Assert.False(EngineObject.IsAlive(first.GameObject));
        Assert.Null(kit.Game.FindGem(0));
    }

    [Fact]
    public void AGemLeftUnbittenAndReachedAgainInALaterRoundPaysOnce()
    {
        GemScript? gem = null;
        using var kit = new GemPortalKit(before: _ => gem = GemContent.Create(GemFunction.Faster, 0, new Vector3(3f, 0f, 0f), HudFixture.Sprite()));
        kit.Snake.MoveEnabled = false;
        kit.Eat(14);
        kit.Host.Step();
        // the next round starts its checkpoints again (as the round change does) and reaches the first one once more
        typeof(Game).GetProperty(nameof(Game.Checkpoint))!.SetValue(kit.Game, 0);
        // With Checkpoint back at 0, the same 14 points reach index 0 again while its gem is still
        // out there unbitten.
        kit.Eat(14);
        kit.Host.Step(5);
        int rewinds = kit.Game.RewindsAvailable;

        gem!.Destructible!.Destruct(Vector3.Zero);
        // Two payments would have made it 1.666.
        Assert.Equal(1.166, kit.Snake.SnakeSpeed, 9);
        Assert.Equal(1, kit.Game.GemsEaten);
        Assert.Equal(rewinds + 1, kit.Game.RewindsAvailable);
        Assert.Single(kit.GemIcons());
    }

    /// <summary>
    /// The one test here that bites by crawling: the snake keeps moving along +z towards a gem
    /// straight ahead, and Destruct is not called by hand. The limit is four seconds of frames.
    /// </summary>
    [Fact]
    public void TheCrawlingHeadBitesAShownGem()
    {
        GemScript? gem = null;
        using var kit = new GemPortalKit(before: _ => gem = GemContent.Create(GemFunction.Faster, 0, new Vector3(0f, 0f, 1.5f)));
        kit.Eat(14);
        Assert.True(kit.Host.RunUntil(() => gem!.Destructible!.IsDestructed, 4 * 60));
        Assert.True(kit.Snake.IsAlive);                 // a gem is food, not an obstacle
        Assert.Equal(1.166, kit.Snake.SnakeSpeed, 9);
    }

    /// <summary>
    /// A null and an empty title behave alike: the flight starts where the gem stood when it
    /// appeared. With a title it starts where the gem is when bitten.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("Ruby", true)]
    public void TheBittenGemFliesInAHalfUnitArcToTheMovingHead(string? title, bool fromBitePosition)
    {
        GemScript? gem = null;
        using var kit = new GemPortalKit(before: _ => gem = GemContent.Create(GemFunction.None, 0, new Vector3(1f, 0f, 3f), title: title));
        kit.Eat(14);
        kit.Host.Step(10);
        Vector3 start = gem!.Transform.Position;
        // something pushed it after it appeared: only a titled gem starts its flight from there
        gem.Transform.Position = new Vector3(-1f, 0f, 3f);
        Vector3 moved = gem.Transform.Position;

        gem.Destructible!.Destruct(Vector3.Zero);
        Vector3 from = fromBitePosition ? moved : start;
        int half = (int)(GemContent.FlightTime * 60f / 2f);
        kit.Host.Step(half);
        float a = gem.Destructible.DestructionAnimation;
        Vector3 head = kit.Snake.HeadPosition;
        // A straight blend from the start to the head's present place, plus a sine hump that is
        // zero at both ends. At a = 0.5 the gem is halfway there and 0.5 units above the line.
        Vector3 expected = from + (head - from) * a + Vector3.UnitY * (MathF.Sin(a * MathF.PI) * 0.5f);
        Assert.InRange(a, 0.45f, 0.55f);
        // (within a frame's crawl of the head: the gem may move before or after the snake in a frame)
        Assert.True(Vector3.Distance(expected, gem.Transform.Position) < 0.03f, $"{gem.Transform.Position} vs {expected}");

        // it keeps chasing the head, which has crawled on, and reaches it as it is removed
        kit.Host.Step((int)(GemContent.FlightTime * 60f) - half - 1);
        Assert.True(Vector3.Distance(kit.Snake.HeadPosition, gem.Transform.Position) < 0.06f);
        // its parts travel with it instead of falling away
        Assert.All(Enumerable.Range(0, gem.Transform.ChildCount), i =>
            Assert.True(gem.Transform.GetChild(i).LocalPosition.Length() < GemContent.ShardRadius + 0.3f));
    }

    [Fact]
    public void AShownGemTurnsThirtyDegreesASecondAndItsPartsBobOneAfterAnother()
    {
        // A bare host without a game or snake, so the gem is shown from the start and only its own
        // animation moves it.
        using var host = new HeadlessHost(1f / 60f);
        var gem = GemContent.Create(GemFunction.Grow, 0, Vector3.Zero);
        var shard = gem.Transform.GetChild(1).LocalPosition;
        host.Step(31);                                // the first frame starts it; 30 frames of half a second follow
        float turned = MathUtil.ToEulerDegrees(gem.Transform.Rotation).Y;
        // 31 frames at 30 degrees a second make 15.5 degrees.
        Assert.Equal(30f * 31f / 60f, turned, 1);

        float phase = gem.UpAnimation;
        Assert.Equal(31 * (1f / 60f) * 0.99f, phase, 0.001f);
        for (int i = 0; i < gem.Transform.ChildCount; i++)
        {
            Vector3 p = gem.Transform.GetChild(i).LocalPosition;
            // Each part runs 0.3 ahead of the one before it, and the absolute value keeps the bob
            // at or above zero. With a phase of about 0.51, part 0 stands near its top of 0.25 and
            // part 1 at about 0.14.
            Assert.Equal(MathF.Abs(MathF.Sin((i * 0.3f + phase) * MathF.PI) * 0.25f), p.Y, 4);
        }
        Vector3 bobbed = gem.Transform.GetChild(1).LocalPosition;
        Assert.Equal((shard.X, shard.Z), (bobbed.X, bobbed.Z));

        // the phase wraps after about a second
        host.Step(40);
        // After 71 frames the phase would have run to about 1.17 without wrapping, outside this
        // range. Less one full turn it is about 0.17.
        Assert.InRange(gem.UpAnimation, 0f, 0.2f);
    }
}
