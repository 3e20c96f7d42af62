/*
 * Exercises UITag, the component that marks a HUD element with a kind, and the Utils helpers that
 * find, copy, place and fade such elements. Most tests start a HeadlessHost, build a canvas and a
 * tagged element through HudFixture, call one helper and read the Text or Image back. The fade
 * tests give the host a frame of 0.1 seconds, so the expected values follow from counting steps.
 * The host has to come first, because the objects are created in its runtime.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Tests.Common;

public class UITagTests
{
    [Fact]
    public void SettersReachTheOwnTextAndTheImageBelowIncludingInactiveOnes()
    {
        using var host = new HeadlessHost();
        var canvas = HudFixture.Canvas();
        var tag = HudFixture.Element(canvas, UITagEnum.PersonalRecord);
        var image = tag.GetComponentInChildren<Image>(includeInactive: true)!;
        // Switched off so that the lookups and setters below have to reach a graphic on an
        // inactive child.
        image.GameObject.SetActive(false);

        Assert.Same(tag.GetComponent<Text>(), tag.FindGraphicsComponent<Text>());
        Assert.Same(image, tag.FindGraphicsComponent<Image>());

        tag.SetText("best 120");
        Assert.Equal("best 120", tag.GetComponent<Text>()!.Value);
        tag.SetText(null);
        Assert.Equal("", tag.GetComponent<Text>()!.Value);

        tag.SetTextColor(new Color(1f, 0f, 0f, 0.5f));
        // SetTextColor writes the whole colour, alpha included, while this call replaces the alpha
        // alone: the red stays and 0.5 becomes 0.2.
        tag.SetGraphicsAlpha<Text>(0.2f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.2f), tag.GetComponent<Text>()!.Color);

        tag.SetImageColor(new Color(0f, 1f, 0f, 1f));
        tag.SetImageAlpha(0.5f);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), image.Color);

        // One number scales x and y alike; z stays at 1 in both forms.
        tag.SetScale(1.2f);
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), tag.Transform.LocalScale);
        tag.SetScale(2f, 3f);
        Assert.Equal(new Vector3(2f, 3f, 1f), tag.Transform.LocalScale);
    }

    [Fact]
    public void SetImageHidesTheImageWithoutASpriteAndShowsItAgainWithOne()
    {
        using var host = new HeadlessHost();
        var tag = HudFixture.Element(HudFixture.Canvas(), UITagEnum.None);
        var image = tag.FindGraphicsComponent<Image>()!;
        var sprite = HudFixture.Sprite();

        tag.SetImage(null);
        Assert.False(image.GameObject.ActiveSelf);
        Assert.Null(image.Sprite);

        // The image's object is inactive by now, so this works only because the lookup includes
        // inactive children.
        tag.SetImage(sprite);
        Assert.True(image.GameObject.ActiveSelf);
        Assert.Same(sprite, image.Sprite);
    }

    [Fact]
    public void SettersWithoutTheirGraphicDoNothing()
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreateUI("bare", HudFixture.Canvas());
        var tag = go.AddComponent<UITag>();
        tag.SetText("x");
        tag.SetImage(HudFixture.Sprite());
        tag.SetImageAlpha(0f);
        tag.SetTextColor(Color.Red);
        Assert.Null(tag.FindGraphicsComponent<Text>());
        // The tag's own object must stay visible: with no Image found there is nothing to switch
        // on or off.
        Assert.True(go.ActiveSelf);
    }

    /// <summary>
    /// The kind acts as a unique key. No match and two matches both throw
    /// InvalidOperationException, and an inactive element counts as a match.
    /// </summary>
    [Fact]
    public void FindTagWantsExactlyOneElementOfTheKindActiveOrNot()
    {
        using var host = new HeadlessHost();
        var canvas = HudFixture.Canvas();
        var rewind = HudFixture.Element(canvas, UITagEnum.RewindButton, active: false);
        HudFixture.Element(canvas, UITagEnum.CupIcon);
        HudFixture.Element(canvas, UITagEnum.CupIcon);

        Assert.Same(rewind, Utils.FindTag(UITagEnum.RewindButton));
        Assert.Throws<InvalidOperationException>(() => Utils.FindTag(UITagEnum.PersonalRecord));
        Assert.Throws<InvalidOperationException>(() => Utils.FindTag(UITagEnum.CupIcon));

        // The form that takes a kind goes through the same lookup, so it changes the image of a
        // hidden element too.
        Utils.SetImageAlpha(UITagEnum.RewindButton, 0.3f);
        Assert.Equal(0.3f, rewind.FindGraphicsComponent<Image>()!.Color.A);
    }

    [Fact]
    public void SubtitleCopiesAreUntaggedSoTheTemplateStaysTheOnlyOne()
    {
        using var host = new HeadlessHost();
        var canvas = HudFixture.Canvas();
        var template = HudFixture.Element(canvas, UITagEnum.SubTitle, "subtitle", active: false);
        template.SetText("template text");
        var icon = HudFixture.Sprite();

        // With a null parent the copy lands beside the template, under the canvas. A null icon
        // hides the copy's image.
        var first = Utils.CreateGameSubTitleObject("make it faster", icon, null)!;
        var second = Utils.CreateGameSubTitleObject("no icon", null, null)!;
        var other = GameObject.CreateUI("other", canvas);
        var third = Utils.CreateGameSubTitleObject("elsewhere", icon, other.Transform)!;

        // This would throw if a copy had kept the SubTitle kind, since two elements would then
        // match.
        Assert.Same(template, Utils.FindTag(UITagEnum.SubTitle));
        Assert.Equal("template text", template.GetComponent<Text>()!.Value);
        Assert.False(template.GameObject.ActiveSelf);
        foreach (var copy in new[] { first, second, third })
        {
            Assert.NotSame(template, copy);
            Assert.Equal(UITagEnum.None, copy.tagType);
            // Copies are switched on although the template they come from is inactive.
            Assert.True(copy.GameObject.ActiveInHierarchy);
        }
        Assert.Same(canvas, first.Transform.Parent);
        Assert.Same(other.Transform, third.Transform.Parent);
        Assert.Equal("make it faster", first.GetComponent<Text>()!.Value);
        Assert.Same(icon, first.FindGraphicsComponent<Image>()!.Sprite);
        Assert.True(first.FindGraphicsComponent<Image>()!.GameObject.ActiveSelf);
        Assert.False(second.FindGraphicsComponent<Image>()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void SubtitleWithoutTemplateIsASceneFault()
    {
        using var host = new HeadlessHost();
        Assert.Throws<InvalidOperationException>(() => Utils.CreateGameSubTitleObject("x", null, null));
    }

    /// <summary>
    /// Input y runs upwards from the canvas's bottom edge, while the element is anchored at the
    /// top. So x = x01 · 1280 and y = (y01 - 1) · 720: 0.5 gives -360, and 2 gives 720, above the
    /// canvas, without clamping.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1280f, -720f)]
    [InlineData(0.5f, 0.5f, 640f, -360f)]
    [InlineData(0.06f, 2f, 76.8f, 720f)]
    public void AnchoredPlacementCountsFromTheCanvasTopLeft(float x01, float y01, float x, float y)
    {
        using var host = new HeadlessHost();
        // A panel sits between canvas and element, so the fractions must be taken of the canvas
        // and not of the direct parent.
        var inner = GameObject.CreateUI("panel", HudFixture.Canvas());
        var tag = HudFixture.Element(inner.Transform, UITagEnum.None);
        Utils.SetAnchoredPosition(tag, new Vector2(x01, y01));
        var p = tag.GameObject.RectTransform!.AnchoredPosition;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void WorldPlacementProjectsThroughTheMainCamera()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var tag = HudFixture.Element(HudFixture.Canvas(), UITagEnum.None);
        var camera = cam.GetComponent<Camera>()!;
        var target = new Vector3(1f, 2f, 0f);
        var screen = camera.WorldToScreenPoint(target);

        Utils.SetAnchoredPositionFromWorldPosition(tag, target);

        var p = tag.GameObject.RectTransform!.AnchoredPosition;
        Assert.Equal(screen.X, p.X, 2);
        // Screen y counts up from the bottom and the anchor is at the top, so the canvas height of
        // 720 is taken off.
        Assert.Equal(screen.Y - 720f, p.Y, 2);
        // The target lies right of and above the camera's axis, so it must project beyond the
        // screen centre at (640, 360).
        Assert.True(screen.X > 640f && screen.Y > 360f);
    }

    [Fact]
    public void FadeOutShowsTheStartFirstAndEndsOnTheTargetOnGameTime()
    {
        using var host = new HeadlessHost(0.1f);
        var tag = HudFixture.Element(HudFixture.Canvas(), UITagEnum.None);
        var image = tag.FindGraphicsComponent<Image>()!;
        host.Step();

        Utils.FadeOut<Image>(tag, 0f, 1f, 0.4f);
        // The start value is written in the call itself, so no frame shows the old alpha.
        Assert.Equal(0f, image.Color.A);
        host.Step();
        // One frame of 0.1 out of 0.4 seconds is a quarter of the way. The five steps at time
        // scale 0 add nothing, and three more complete the fade.
        Assert.Equal(0.25f, image.Color.A, 4);
        Time.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(0.25f, image.Color.A, 4);
        Time.TimeScale = 1f;
        host.Step(3);
        Assert.Equal(1f, image.Color.A, 4);

        // no time at all: the target at once, in the call itself
        Utils.FadeOut<Text>(tag, 1f, 0.2f, 0f);
        Assert.Equal(0.2f, tag.GetComponent<Text>()!.Color.A);
    }

    /// <summary>
    /// A fade stops while its tag is inactive (the game UI hidden by a pause) and goes on from there when the tag
    /// is active again, to its end: an element is never left part-faded. Two fades on one tag both go on.
    /// </summary>
    [Fact]
    public void FadeOutWaitsWhileItsTagIsInactiveAndFinishesWhenItIsBack()
    {
        using var host = new HeadlessHost(0.1f);
        var canvas = HudFixture.Canvas();
        var tag = HudFixture.Element(canvas, UITagEnum.None);
        var image = tag.FindGraphicsComponent<Image>()!;
        host.Step();
        Utils.FadeOut<Image>(tag, 0f, 1f, 1f);
        Utils.FadeOut<Text>(tag, 1f, 0.2f, 1f);
        host.Step(2);
        float reached = image.Color.A;
        Assert.InRange(reached, 0.1f, 0.5f);
        // The canvas is switched off rather than the tag, so the tag is inactive only through its
        // parent.
        canvas.GameObject.SetActive(false);
        host.Step(20);
        Assert.Equal(reached, image.Color.A);

        canvas.GameObject.SetActive(true);
        host.Step();
        // One step adds about 0.1. The lower bound shows that the fade has resumed, the upper one
        // that it did not jump to its end to make up for the hidden time.
        Assert.InRange(image.Color.A, reached + 0.05f, 0.9f);
        host.Step(10);
        Assert.Equal(1f, image.Color.A, 4);
        Assert.Equal(0.2f, tag.GetComponent<Text>()!.Color.A, 4);

        // a finished fade is not started again by the next activation
        image.Color = Utils.WithAlpha(image.Color, 0.5f);
        // A fade started again would overwrite the 0.5 set by hand just above.
        canvas.GameObject.SetActive(false);
        canvas.GameObject.SetActive(true);
        host.Step(3);
        Assert.Equal(0.5f, image.Color.A, 4);
    }

    [Fact]
    public void GetOrAddComponentAddsOnlyWhenMissing()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("owner");
        var source = Utils.GetOrAddComponent<AudioSource>(go);
        Assert.Same(source, Utils.GetOrAddComponent<AudioSource>(go));
        var tag = go.AddComponent<UITag>();
        // Called with a component, it looks on that component's object and finds the same source.
        Assert.Same(source, Utils.GetOrAddComponent<AudioSource>(tag));
        Assert.Single(go.GetComponents<AudioSource>());
    }

    [Fact]
    public void FadeAudioLandsOnTheTargetWaitsWhilePausedAndIgnoresZeroTime()
    {
        using var host = new HeadlessHost(0.1f);
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        var owner = go.AddComponent<UITag>();
        source.Volume = 0.8f;
        host.Step();

        // The third argument is the time and the fourth the target. With no time the call is
        // ignored and the volume stays at 0.8, unlike FadeOut, which jumps to its target.
        Utils.FadeAudio(owner, source, 0f, 0.1f);
        host.Step(2);
        Assert.Equal(0.8f, source.Volume);

        Utils.FadeAudio(owner, source, 0.4f, 0f);
        // The first share is taken in the call: 0.1 of 0.4 seconds is a quarter of the way from
        // 0.8 to 0, giving 0.6. FadeOut shows its start value first instead.
        Assert.Equal(0.6f, source.Volume, 4);
        Time.TimeScale = 0f;
        host.Step(4);
        Assert.Equal(0.6f, source.Volume, 4);
        Time.TimeScale = 1f;
        // Three steps cover the remaining 0.3 seconds; the spare ones show that the volume stays
        // on the target.
        host.Step(5);
        Assert.Equal(0f, source.Volume, 4);
    }
}
