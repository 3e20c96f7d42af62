/*
 * Checks the progress bar: which checkmarks are lit, how far each line is filled, and the pulse
 * that runs when a checkpoint is finished. Bar builds a bar on a canvas, the tests drive it
 * through SetProgress or SetFinished, and Marks and Fill read the result back as colours and X
 * scales. Pulses advance only as the host steps frames, and a host is created before the bar. The
 * last test lets a whole game drive the bar instead.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Tests.Common;

namespace SaffronLoop.Game.Tests.Gameplay;

public class ProgressBarTests
{
    private static readonly Color s_active = new(0.2f, 0.9f, 0.3f, 1f);
    private static readonly Color s_white = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// Builds one more checkmark than lines: mark 0 stands at the start and mark i + 1 at the end
    /// of line i.
    /// </summary>
    private static ProgressScript Bar(int lines)
    {
        var canvas = HudFixture.Canvas().Transform;
        var bar = new GameObject("bar").AddComponent<ProgressScript>();
        bar.ActiveColor = s_active;
        bar.Checkmarks = [.. Enumerable.Range(0, lines + 1).Select(i => HudFixture.Element(canvas, UITagEnum.None, "check" + i))];
        bar.Lines = [.. Enumerable.Range(0, lines).Select(i => HudFixture.Element(canvas, UITagEnum.None, "line" + i))];
        return bar;
    }

    private static Color[] Marks(ProgressScript bar) => [.. bar.Checkmarks!.Select(m => m!.FindGraphicsComponent<Image>()!.Color)];

    /// <summary>
    /// A line's fill is its local X scale, 0 for empty and 1 for full; Y is left to the pulse.
    /// </summary>
    private static float[] Fill(ProgressScript bar) => [.. bar.Lines!.Select(l => l!.Transform.LocalScale.X)];

    [Theory]
    [InlineData(1, 0.5f, 2, new[] { 1f, 0.5f, 0f })]
    [InlineData(0, -0.2f, 1, new[] { 0f, 0f, 0f })]
    [InlineData(0, 1.7f, 1, new[] { 1f, 0f, 0f })]
    [InlineData(2, 0.25f, 3, new[] { 1f, 1f, 0.25f })]
    [InlineData(5, 0.25f, 4, new[] { 1f, 1f, 1f })]
    public void SetProgressLightsMarksAndFillsLines(int checkpoint, float progress, int litMarks, float[] fill)
    {
        using var host = new HeadlessHost();
        var bar = Bar(3);

        bar.SetProgress(checkpoint, progress);

        Assert.Equal([.. Enumerable.Range(0, 4).Select(i => i < litMarks ? s_active : s_white)], Marks(bar));
        Assert.Equal(fill, Fill(bar));
    }

    [Fact]
    public void TheRoundHasOneCheckpointPerLineAndStartsEmpty()
    {
        using var host = new HeadlessHost();
        var bar = Bar(4);
        // Filled by hand, so the zeros below show that the first frame empties the lines.
        bar.Lines![2]!.SetScale(1f, 1f);
        host.Step();

        // Counts the lines, not the five marks.
        Assert.Equal(4, bar.CheckpointCount);
        Assert.Equal([0f, 0f, 0f, 0f], Fill(bar));
        Assert.Equal(s_active, Marks(bar)[0]);
        Assert.Equal(s_white, Marks(bar)[1]);
    }

    [Fact]
    public void AFinishedCheckpointLightsItsMarkAndPulsesOnce()
    {
        using var host = new HeadlessHost(0.05f);
        var bar = Bar(3);
        var caption = bar.Checkmarks![1]!.FindGraphicsComponent<Text>()!;
        // Hidden first, so that finding it active later proves SetFinished showed it; the end of
        // the pulse hides it again.
        caption.GameObject.SetActive(false);
        host.Step();

        bar.SetFinished(0, "I");

        Assert.Equal([s_active, s_active, s_white, s_white], Marks(bar));
        Assert.Equal("I", caption.Value);
        Assert.True(caption.GameObject.ActiveSelf);
        // the pulse swells to double height at its middle: time × 1.5 reaches 0.5 after 1/3 s
        float peak = 0f;
        int frames = 0;
        while (bar.RunningAnimation is not null && frames < 100)
        {
            host.Step();
            frames++;
            peak = MathF.Max(peak, bar.Lines![0]!.Transform.LocalScale.Y);
        }
        // Each 0.05 s frame advances the pulse by 0.05 × 1.5 = 0.075, so it passes 1 on frame 14
        // (1.05); one frame of slack is allowed either way.
        Assert.InRange(frames, 13, 15);
        Assert.InRange(peak, 1.98f, 2f);
        Assert.False(caption.GameObject.ActiveSelf);
        Assert.Equal(1f, Fill(bar)[0]);
    }

    [Fact]
    public void APulseStartedLaterReplacesTheRunningOne()
    {
        using var host = new HeadlessHost(0.05f);
        var bar = Bar(3);
        host.Step();
        bar.SetFinished(0, null);
        host.Step(3);
        // Taken in the middle of the first pulse. If that pulse kept running beside the second,
        // mark 1 would have a different scale three frames later.
        var frozen = bar.Checkmarks![1]!.Transform.LocalScale;

        bar.SetFinished(1, null);
        host.Step(3);

        Assert.Equal(frozen, bar.Checkmarks[1]!.Transform.LocalScale);
        Assert.NotEqual(System.Numerics.Vector3.One, bar.Checkmarks[2]!.Transform.LocalScale);
    }

    [Fact]
    public void FinishingBeyondTheBarOnlyFillsIt()
    {
        using var host = new HeadlessHost();
        var bar = Bar(3);
        host.Step();

        // Line indexes end at 2 and marks at 3, so index 3 has no mark at its end to pulse and the
        // caption goes unused.
        bar.SetFinished(3, "x");

        Assert.Null(bar.RunningAnimation);
        Assert.Equal([1f, 1f, 1f], Fill(bar));
        Assert.All(Marks(bar), c => Assert.Equal(s_active, c));
    }

    [Fact]
    public void ACheckmarkWithoutCaptionOrTagsStillPulses()
    {
        var pulse = new ProgressScript.CheckmarkAnimation(null, null, "ignored");
        Assert.Null(pulse.Text);
        // Time adds up across updates: 0.5 alone does not finish the pulse, 0.5 + 0.6 does.
        pulse.Update(0.5f);
        Assert.False(pulse.IsFinished);
        pulse.Update(0.6f);
        Assert.True(pulse.IsFinished);
    }

    [Fact]
    public void TheGameDrivesTheBarFromItsCheckpointAndProgress()
    {
        // With no points wanted in the scene, progress comes only from the Eat calls below.
        using var f = new GameFixture(pointsInScene: 0);
        f.Host.Step();
        for (int i = 0; i < 20; i++)
        {
            f.Eat();
            f.Host.Step();
        }

        // 14 objects passed checkpoint 0; 6 more at 0.05 each fill line 1 to 0.3
        Assert.Equal(1, f.Game.Checkpoint);
        // A passed line stays full while the next one fills, and the line after that remains
        // empty.
        Assert.Equal(1f, f.Bar.Lines![0]!.Transform.LocalScale.X);
        Assert.Equal(0.3f, f.Bar.Lines[1]!.Transform.LocalScale.X, 4);
        Assert.Equal(0f, f.Bar.Lines[2]!.Transform.LocalScale.X);
    }
}
