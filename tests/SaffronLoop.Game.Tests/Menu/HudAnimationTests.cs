/*
 * Steps the HUD's subtitle lines, points popup, star, pulse and sprite cycle through simulated
 * frames and compares their positions, scales and colours with values worked out by hand. A test
 * that needs frames creates its HeadlessHost first, with a fixed frame length, then builds a
 * canvas and tagged elements on it and attaches the script under test. After that, time moves only
 * through Step, so frame counts turn directly into seconds. The subtitle tests share two helpers,
 * one that makes a line and one that reads its height as a fraction of the canvas.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Engine.Tests.Diagnostics;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Tests.Common;

namespace SaffronLoop.Game.Tests.Menu;

public class HudAnimationTests
{
    /// <summary>
    /// Seconds per step, so 20 steps make one second.
    /// </summary>
    private const float Frame = 0.05f;

    // 36 units of a 720-unit canvas
    private const float Row = 0.05f;

    /// <summary>
    /// Makes the line through the game's own factory, so the host and an element tagged SubTitle
    /// must exist before the call. The time-out is set before the next step, and the line starts in
    /// that step.
    /// </summary>
    private static SubTitleScript Line(string text, float timeOut)
    {
        var tag = Utils.CreateGameSubTitleObject(text, null, null)!;
        var line = tag.GameObject.AddComponent<SubTitleScript>();
        line.TimeOut = timeOut;
        return line;
    }

    /// <summary>
    /// Turns an anchored Y, counted from the canvas top, into a fraction counted from the bottom:
    /// -720 gives 0, 0 gives 1, and -640.8 gives 0.11, the first row.
    /// </summary>
    private static float AnchoredY01(Component c) => c.GameObject.RectTransform!.AnchoredPosition.Y / 720f + 1f;

    [Fact]
    public void SubtitlesStackRowByRowAndCloseTheGapWhenTheLowestGoes()
    {
        using var host = new HeadlessHost(Frame);
        HudFixture.Element(HudFixture.Canvas(), UITagEnum.SubTitle, "subtitle", height: 36f, active: false);
        var lowest = Line("first", 1f);
        var middle = Line("second", 5f);
        var top = Line("third", 5f);
        host.Step();

        // Rows start one row height above the 0.06 margin, in order of creation: 0.11, 0.16 and
        // 0.21.
        Assert.Equal(0.06f + Row, lowest.TargetY, 4);
        Assert.Equal(0.06f + 2 * Row, middle.TargetY, 4);
        Assert.Equal(0.06f + 3 * Row, top.TargetY, 4);

        // slid in after the fade time, each at its row
        host.Step(10);
        Assert.Equal(0.06f + Row, AnchoredY01(lowest), 3);
        Assert.Equal(0.06f + 3 * Row, AnchoredY01(top), 3);

        // the lowest fades out and is gone after its time-out and fade time
        host.Step(20);
        Assert.True(lowest.IsDestroyed);
        Assert.False(middle.IsDestroyed);
        Assert.Equal(0.06f + Row, middle.TargetY, 4);
        Assert.Equal(0.06f + 2 * Row, top.TargetY, 4);
        host.Step();
        Assert.Equal(0.06f + Row, AnchoredY01(middle), 3);
        Assert.Equal(0.06f + 2 * Row, AnchoredY01(top), 3);

        // a new line goes above the highest one left
        var next = Line("fourth", 5f);
        host.Step();
        // Two lines are left, at 0.11 and 0.16, so the new one gets the third row, 0.21, and not a
        // fourth.
        Assert.Equal(0.06f + 3 * Row, next.TargetY, 4);
    }

    [Fact]
    public void SubtitleSlidesInHoldsThenSwellsAndFadesOnRealTime()
    {
        using var host = new HeadlessHost(Frame);
        HudFixture.Element(HudFixture.Canvas(), UITagEnum.SubTitle, "subtitle", active: false);
        var line = Line("getting bigger!", 1.5f);
        line.Scale = 1.2f;
        var tag = line.GetComponent<UITag>()!;
        // out of sight until it starts
        Assert.Equal(2f, AnchoredY01(line), 3);
        // With game time stopped, any movement from here on can only come from real time.
        Time.TimeScale = 0f;
        host.Step();
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), line.Transform.LocalScale);
        Assert.Equal(0.06f * 1280f, line.GameObject.RectTransform!.AnchoredPosition.X, 2);
        // The first 0.05 s frame covers a fifth of the slide, so the line stands at 0.2 * 0.11 =
        // 0.022, just above the bottom edge.
        Assert.Equal((0.06f + Row) * 0.2f, AnchoredY01(line), 3);

        // 1.6 s: 0.1 s into the fade, alpha 0.6, and it swells while it fades
        host.Step(31);
        var text = tag.GetComponent<Text>()!;
        Assert.Equal(0.6f, text.Color.A, 3);
        Assert.Equal(0.6f, tag.FindGraphicsComponent<Image>()!.Color.A, 3);
        // With alpha 0.6 the sum is 0.3 + 0.5 + 0.476 = 1.276, and the line's own scale of 1.2
        // makes it about 1.53.
        Assert.Equal((0.6f * 0.5f + 0.5f + MathF.Sin(0.4f * MathF.PI) * 0.5f) * 1.2f, line.Transform.LocalScale.X, 3);
        // Four more frames reach 1.8 s, by when the fade has ended and the line has removed
        // itself.
        host.Step(4);
        Assert.True(line.IsDestroyed);
        Time.TimeScale = 1f;
    }

    // an end-of-game list of achievements: each new line starts above the others and listens to every one of them
    [Fact]
    public void ALineStartingAboveOthersListensToThemWithoutAllocating()
    {
        using var host = new HeadlessHost(Frame);
        HudFixture.Element(HudFixture.Canvas(), UITagEnum.SubTitle, "subtitle", height: 36f, active: false);
        // A step after each line makes them start one at a time and fill rows 1 to 6. Their 60 s
        // time-out keeps them up for the whole measurement.
        for (int i = 0; i < 6; i++)
        {
            Line("line " + i, 60f);
            host.Step();
        }
        // each pass: a line made beforehand starts in the measured frame; the next pass removes it first
        SubTitleScript? next = null;
        long bytes = AllocationMeter.SteadyBytes(
            () => host.Step(),
            beforeEachPass: () =>
            {
                if (next is not null)
                {
                    EngineObject.Destroy(next.GameObject);
                    host.Step();
                }
                next = Line("next", 60f);
            });
        // The seventh row, 0.06 + 0.35 = 0.41, also shows that each pass took the previous extra
        // line away; otherwise the rows would have climbed further.
        Assert.Equal(0.06f + 7 * Row, next!.TargetY, 4);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void SubtitleRaisesOnDestroyedOnce()
    {
        using var host = new HeadlessHost(Frame);
        HudFixture.Element(HudFixture.Canvas(), UITagEnum.SubTitle, "subtitle", active: false);
        var line = Line("x", 0.1f);
        int raised = 0;
        object? sender = null;
        line.OnDestroyed += (s, _) =>
        {
            raised++;
            sender = s;
        };
        // One second is well past the 0.1 s time-out and the fade, so a second raise would have
        // been counted as well.
        host.Step(20);
        Assert.Equal(1, raised);
        Assert.Same(line, sender);
    }

    /// <summary>
    /// 0.25 and 0.75 are exact in binary and so true ties: 2.5 tenths go down to 2 and 7.5 go up to
    /// 8. A whole result loses its decimal, so 2.96 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(0.25, "+ 0.2")]
    [InlineData(0.75, "+ 0.8")]
    [InlineData(1.2, "+ 1.2")]
    [InlineData(3.0, "+ 3")]
    [InlineData(0.0, "+ 0")]
    [InlineData(2.96, "+ 3")]
    [InlineData(10.04, "+ 10")]
    [InlineData(12.5, "+ 12.5")]
    public void PopupLengthRoundsTenthsHalfToEven(double length, string expected)
        => Assert.Equal(expected, PointEatenAnimation.LengthText(length));

    [Fact]
    public void PopupFillsItsTagsRisesFadesAndRemovesItself()
    {
        using var host = new HeadlessHost(0.1f);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var canvas = HudFixture.Canvas();
        var popup = HudFixture.Element(canvas, UITagEnum.None, "popup", active: false);
        var lengthTag = HudFixture.Element(popup.Transform, UITagEnum.AddedLength, "length", active: false);
        var pointsTag = HudFixture.Element(popup.Transform, UITagEnum.AddedPoints, "points");
        var anim = popup.GameObject.AddComponent<PointEatenAnimation>();
        var world = new Vector3(1f, 0f, 0f);

        // The popup starts inactive, and this call has to activate it, fill both texts and place
        // it before any frame runs. The length 1.25 is a tie and shows as 1.2.
        anim.Initialize(1.25, 7, world);

        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal("+ 1.2", lengthTag.GetComponent<Text>()!.Value);
        Assert.Equal("+ 7", pointsTag.GetComponent<Text>()!.Value);
        // Screen Y counts up from the bottom and anchored Y from the top of the 720-unit canvas,
        // hence the subtraction.
        Assert.Equal(camera.WorldToScreenPoint(world).Y - 720f, popup.GameObject.RectTransform!.AnchoredPosition.Y, 2);

        // Six frames of 0.1 s draw the popup at 0.5 s because the first one draws it at time 0.
        host.Step(6);
        // drawn at 0.5 s: half way up its quarter wave
        float a = 0.5f * MathF.PI / 2f;
        // At an eighth of a full turn sine and cosine are both about 0.707: the popup has risen
        // that many world units, and its texts and images have that opacity.
        Assert.Equal(camera.WorldToScreenPoint(world + Vector3.UnitY * MathF.Sin(a)).Y - 720f, popup.GameObject.RectTransform!.AnchoredPosition.Y, 2);
        Assert.Equal(MathF.Cos(a), lengthTag.GetComponent<Text>()!.Color.A, 3);
        Assert.Equal(MathF.Cos(a), pointsTag.FindGraphicsComponent<Image>()!.Color.A, 3);
        host.Step(5);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void StarWaitsAtHalfOpacityUntilItAppearsThenHopsOnGameTime()
    {
        using var host = new HeadlessHost(0.05f);
        var canvas = HudFixture.Canvas();
        var idle = GameObject.CreateUI("idle star", canvas);
        idle.AddComponent<Image>().Color = new Color(1f, 0.8f, 0.2f, 1f);
        idle.AddComponent<StarAnimationScript>();
        var star = GameObject.CreateUI("star", canvas);
        star.RectTransform!.AnchoredPosition = new Vector2(-30f, -12f);
        var text = star.AddComponent<Text>();
        text.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var hop = star.AddComponent<StarAnimationScript>();
        // The first frame brings the opacity down to a half, whatever the colour had before.
        host.Step();
        Assert.Equal(0.5f, text.Color.A);

        hop.Appear();
        Assert.True(hop.IsVisible);
        Time.TimeScale = 0f;
        // Ten frames without game time must leave the hop where it began.
        host.Step(10);
        Assert.Equal(-12f, star.RectTransform.AnchoredPosition.Y);
        Time.TimeScale = 1f;
        host.Step(5);
        // After 0.25 s of game time the star is 4 units up, and its opacity is midway between 0.5
        // and 1.
        Assert.Equal(-8f, star.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(0.75f, text.Color.A, 3);
        host.Step(10);
        // By 0.75 s the hop is over, with the exact starting position and the full colour back.
        Assert.Equal(new Vector2(-30f, -12f), star.RectTransform.AnchoredPosition);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), text.Color);

        Assert.Equal(0.5f, idle.GetComponent<Image>()!.Color.A);
        Assert.False(idle.GetComponent<StarAnimationScript>()!.IsVisible);
    }

    /// <summary>
    /// A half wave lasts pi / 8, about 0.393 s, and the time is rounded to the nearest count: 3 s
    /// is 7.64 of them, so 8. A positive time gets at least one, so 0.1 s gives 1, while zero and
    /// negative times give none.
    /// </summary>
    [Theory]
    [InlineData(60f, 153)]
    [InlineData(0.5f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(3f, 8)]
    [InlineData(0f, 0)]
    [InlineData(-2f, 0)]
    public void PulseLastsAWholeNumberOfHalfWaves(float time, int halfWaves)
    {
        using var host = new HeadlessHost();
        var pulse = GameObject.CreateUI("icon", HudFixture.Canvas()).AddComponent<PulseAnimationScript>();
        pulse.Pulse(time);
        Assert.Equal(halfWaves * MathF.PI / 8f, pulse.Timeout, 4);
    }

    [Fact]
    public void PulseThrobsAndEndsAtItsStartingSize()
    {
        using var host = new HeadlessHost(0.02f);
        var icon = GameObject.CreateUI("gem icon", HudFixture.Canvas());
        // The size is neither 1 nor the same on each axis, so a pulse that forgot the starting
        // scale or touched Z would show.
        icon.Transform.LocalScale = new Vector3(2f, 2f, 3f);
        var pulse = icon.AddComponent<PulseAnimationScript>();
        // placed enabled: it puts its scale back and switches off in its first frame
        host.Step();
        Assert.False(pulse.Enabled);

        pulse.Scale = 0.12f;
        pulse.Pulse(3f);
        Assert.True(pulse.Enabled);
        float biggest = 0f;
        int frames = 0;
        // The cap makes a pulse that never ends fail the checks below instead of hanging the test.
        while (pulse.Enabled && frames < 1000)
        {
            host.Step();
            frames++;
            biggest = MathF.Max(biggest, icon.Transform.LocalScale.X);
            Assert.Equal(3f, icon.Transform.LocalScale.Z);
        }
        // Eight half waves last 3.1416 s, and the end falls on the next whole frame, so a little
        // over one frame is allowed.
        Assert.InRange(frames * 0.02f, 8 * MathF.PI / 8f, 8 * MathF.PI / 8f + 0.03f);
        // The crest is 2 * 1.12 = 2.24; the lower bound allows for frames that fall on either side
        // of it.
        Assert.InRange(biggest, 2f * 1.11f, 2f * 1.12f + 1e-4f);
        Assert.Equal(new Vector3(2f, 2f, 3f), icon.Transform.LocalScale);

        // a pulse of no time stops a running one at once
        pulse.Pulse(5f);
        host.Step(3);
        Assert.NotEqual(2f, icon.Transform.LocalScale.X);
        pulse.Pulse(0f);
        host.Step();
        Assert.Equal(new Vector3(2f, 2f, 3f), icon.Transform.LocalScale);
        Assert.False(pulse.Enabled);
    }

    [Fact]
    public void SpriteCycleShowsTheSecondFrameFirstAndKeepsItsRate()
    {
        using var host = new HeadlessHost(0.03f);
        var sprites = new[] { HudFixture.Sprite(), HudFixture.Sprite(), HudFixture.Sprite() };
        var go = GameObject.CreateUI("sparkle", HudFixture.Canvas());
        var image = go.AddComponent<Image>();
        var cycle = go.AddComponent<SpriteAnimation>();
        cycle.images = sprites;
        cycle.interval = 0.1f;

        var shown = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            host.Step();
            shown.Add(Array.IndexOf(sprites, image.Sprite));
        }
        // one change per 0.1 s of game time: the 0.03 s frames carry the remainder over
        Assert.Equal([1, 1, 1, 2, 2, 2, 0, 0, 0], shown);

        var single = GameObject.CreateUI("still", HudFixture.Canvas());
        var stillImage = single.AddComponent<Image>();
        // With one sprite the next index wraps back to the same one, so the picture stays.
        single.AddComponent<SpriteAnimation>().images = [sprites[2]];
        host.Step(7);
        Assert.Same(sprites[2], stillImage.Sprite);
    }
}
