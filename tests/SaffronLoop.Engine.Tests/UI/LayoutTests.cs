/*
 * Checks how canvas scale, anchors, pivots, rotation and scale decide where a rectangle lands. The
 * expected numbers rest on a reference canvas of 1280×720 with the origin at the bottom left.
 * UIFixture.Corners gives screen positions, with index 0 the bottom-left and 2 the top-right
 * corner of an unturned element. No test steps the host, so results must be current as soon as a
 * property is set.
 */
using System.Numerics;

namespace SaffronLoop.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The tolerance absorbs float rounding from the chain of transforms.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The width and height ratios are blended as logarithms. For 2560×720 at 0.5 the ratios are 2
    /// and 1, their base-2 logs 1 and 0, the blend 0.5, and 2^0.5 = 1.4142; a plain average would
    /// give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(1920, 720, 0f, 1.5f)]   // matching width
    [InlineData(1920, 720, 1f, 1f)]     // matching height
    [InlineData(2560, 720, 0.5f, 1.4142135f)] // log blend of 2 and 1
    public void ScalerMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        using var ui = new UIFixture(w, h);
        ui.Scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas measures the screen in scaled units: 1920 pixels at scale 1.5 are 1280 units.
        Assert.Equal(w / expected, ui.Canvas.CanvasSize.X, 2);
    }

    /// <summary>
    /// Expand takes the smaller of the two ratios. For 800×600 they are 0.625 and 0.833, so the
    /// scale is 0.625 and the canvas becomes 1280×960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(800, 600, 0.625f)]   // squarer: the width decides
    [InlineData(2560, 720, 1f)]      // wider: the height decides
    [InlineData(1920, 1080, 1.5f)]
    public void AnExpandingScalerKeepsTheWholeReferenceOnTheScreen(int w, int h, float expected)
    {
        using var ui = new UIFixture(w, h);
        ui.Scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        // the blend is not looked at
        ui.Scaler.MatchWidthOrHeight = 0.5f;
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // Neither side may fall below the reference; the 0.01 is for rounding.
        Assert.True(ui.Canvas.CanvasSize.X >= 1280f - 0.01f && ui.Canvas.CanvasSize.Y >= 720f - 0.01f);
    }

    /// <summary>
    /// The corner is anchor × canvas + position - pivot × size. For the top-left case that is
    /// (0,720) + (30,-40) = (30,680), less (0,50), giving (30,630).
    /// </summary>
    [Theory]
    // anchor, pivot, anchored position, size → screen bottom-left corner on a 1280×720 reference canvas
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f)]
    [InlineData(0f, 1f, 0f, 1f, 30f, -40f, 100f, 50f, 30f, 630f)]         // top-left anchoring
    [InlineData(1f, 0f, 1f, 0f, -5f, 5f, 100f, 50f, 1175f, 5f)]           // bottom-right anchoring
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 310f)]  // centred
    [InlineData(0.5f, 0.5f, 0f, 1f, 0f, 0f, 200f, 100f, 640f, 260f)]      // pivot at its own top-left
    public void PointAnchorsPlaceThePivot(float ax, float ay, float px, float py, float x, float y, float w, float h, float ex, float ey)
    {
        using var ui = new UIFixture();
        var rt = GameObject.CreateUI("e", ui.Root).RectTransform!;
        // With both anchors on one point there is no span to add, so SizeDelta is the size itself.
        rt.AnchorMin = rt.AnchorMax = new Vector2(ax, ay);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        var c = UIFixture.Corners(rt);
        AssertNear(new Vector2(ex, ey), c[0]);
        AssertNear(new Vector2(ex + w, ey + h), c[2]);
        // Rect is local, with the pivot as origin: pivot (0,1) and size 100×50 give
        // (0,-50,100,50).
        Assert.Equal(new Rect(-px * w, -py * h, w, h), rt.Rect);
    }

    [Fact]
    public void StretchedAnchorsFollowTheParentAndTheScreen()
    {
        using var ui = new UIFixture();
        var panel = GameObject.CreateUI("panel", ui.Root).RectTransform!;
        panel.AnchorMin = new Vector2(0.25f, 0f);
        panel.AnchorMax = new Vector2(0.75f, 1f);
        panel.SizeDelta = new Vector2(-20, -40); // 10 in from each side, 20 from top and bottom
        // Size is the anchor span plus SizeDelta: 0.5 × 1280 - 20 = 620 and 720 - 40 = 680.
        Assert.Equal(new Vector2(620, 680), panel.Rect.Size);

        var child = GameObject.CreateUI("child", panel).RectTransform!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // Offsets are measured from the anchors to the corners, so 5 on each side takes 10 off 620
        // and 680.
        child.OffsetMin = new Vector2(5, 5);
        child.OffsetMax = new Vector2(-5, -5);
        Assert.Equal(new Vector2(610, 670), child.Rect.Size);
        // 320 is the left anchor, 0.25 × 1280. The panel's inset of 10 and the child's 5 come on
        // top.
        AssertNear(new Vector2(320 + 10 + 5, 20 + 5), UIFixture.Corners(child)[0]);

        // the screen doubles: the same layout in canvas units, twice the pixels
        ui.Input.SetScreenSize(2560, 1440);
        Assert.Equal(new Vector2(610, 670), child.Rect.Size);
        AssertNear(new Vector2(2 * 335, 2 * 25), UIFixture.Corners(child)[0]);
    }

    [Fact]
    public void ScaleAndRotationTurnAboutThePivot()
    {
        using var ui = new UIFixture();
        var parent = UIFixture.Element("p", ui.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        parent.LocalRotation = MathUtil.FromEulerDegrees(0, 0, 90);
        // The anchor also serves as the pivot here, so the child hangs by the middle of its right
        // edge from the middle of the parent's right edge.
        var child = UIFixture.Element("c", parent, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(20, 20));
        child.LocalScale = new Vector3(2, 2, 1);
        // the parent's right edge midpoint (100 units right of the centre) turns to 100 units above it
        var c = UIFixture.Corners(child);
        // The midpoint of two opposite corners is the centre at whatever rotation.
        var centre = (c[0] + c[2]) * 0.5f;
        AssertNear(new Vector2(640, 360 + 100 - 20), centre); // child pivot at its right-middle, scaled 2×: centre 20 inward
        // After the turn the child covers y 420 to 460 around x = 640, so 450 is inside. The
        // second point is where it would lie had the parent not turned.
        Assert.True(child.ContainsScreenPoint(new Vector2(640, 360 + 90)));
        Assert.False(child.ContainsScreenPoint(new Vector2(640 + 90, 360)));
    }

    [Fact]
    public void SetSizeWithCurrentAnchorsCountsTheAnchorSpan()
    {
        using var ui = new UIFixture();
        var rt = GameObject.CreateUI("e", ui.Root).RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0.5f, 0);
        rt.SetSizeWithCurrentAnchors(RectTransformAxis.Horizontal, 700);
        rt.SetSizeWithCurrentAnchors(RectTransformAxis.Vertical, 30);
        // Horizontally the anchors already span 0.5 × 1280 = 640, so a width of 700 needs a delta
        // of 60. Vertically the span is zero and the delta is the full 30.
        Assert.Equal(new Vector2(60, 30), rt.SizeDelta);
        Assert.Equal(new Vector2(700, 30), rt.Rect.Size);
    }
}
