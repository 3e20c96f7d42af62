/*
 * Checks the subtitle and popup templates by making copies of them and stepping a headless host
 * until their scripts have acted. Both templates must stay inactive themselves, since they serve
 * as patterns for the visible copies. The subtitle test looks at stacking and at a line without an
 * icon, and the popup test at the figures shown and the copy's end of life.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Tests.Common;

namespace SaffronLoop.Game.Tests.Content;

public class HudTemplateTests
{
    [Fact]
    public void SubtitleTemplateStacksByItsHeightAndAnIconlessLineKeepsItsText()
    {
        using var host = new HeadlessHost();
        var canvas = HudFixture.Canvas();
        var template = HudTemplates.SubTitle(canvas);
        Assert.Same(template, Utils.FindTag(UITagEnum.SubTitle));
        Assert.False(template.GameObject.ActiveSelf);

        var withIcon = Utils.CreateGameSubTitleObject("make it faster", HudSprites.Get(HudIcon.GemFaster), null)!;
        var plain = Utils.CreateGameSubTitleObject("new personal record", null, null)!;
        var first = withIcon.GameObject.AddComponent<SubTitleScript>();
        var second = plain.GameObject.AddComponent<SubTitleScript>();
        // The scripts get their target positions during this step, so TargetY is read after it.
        host.Step();

        // Positions are fractions of a height of 720, and the lines stack in the order their
        // scripts were added: one row above 0.06, then two.
        float row = HudTemplates.SubTitleHeight / 720f;
        Assert.Equal(0.06f + row, first.TargetY, 4);
        Assert.Equal(0.06f + 2 * row, second.TargetY, 4);
        // no icon hides the icon only: the line and its text stay
        Assert.True(plain.GameObject.ActiveInHierarchy);
        Assert.True(plain.FindGraphicsComponent<Text>()!.IsActiveAndEnabled);
        Assert.False(plain.FindGraphicsComponent<Image>()!.GameObject.ActiveSelf);
        Assert.True(withIcon.FindGraphicsComponent<Image>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void PopupTemplateCopiesShowTheirFiguresAndGo()
    {
        using var host = new HeadlessHost(0.1f);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        var template = HudTemplates.PointEatenPopup(HudFixture.Canvas());
        Assert.False(template.ActiveSelf);

        var copy = EngineObject.Instantiate(template, template.Transform.Parent);
        // 2.25 lies halfway between 2.2 and 2.3, and the text expected below is the lower one.
        copy.GetComponent<PointEatenAnimation>()!.Initialize(2.25, 3, Vector3.Zero);
        // Untagged entries are dropped first, because ToDictionary throws on a repeated key.
        var texts = copy.GetComponentsInChildren<UITag>(includeInactive: true)
            .Where(t => t.tagType != UITagEnum.None)
            .ToDictionary(t => t.tagType, t => t.FindGraphicsComponent<Text>()!.Value);
        Assert.Equal("+ 2.2", texts[UITagEnum.AddedLength]);
        Assert.Equal("+ 3", texts[UITagEnum.AddedPoints]);
        // the copies keep the dark shadow that makes them readable over snow or grass
        Assert.All(copy.GetComponentsInChildren<Text>(includeInactive: true), t => Assert.Equal(HudTemplates.TextShadow, t.ShadowColor));
        Assert.True(copy.ActiveSelf);
        // Twelve steps of 0.1 are 1.2 seconds, by which time the copy must have destroyed itself
        // and left the template alone.
        host.Step(12);
        Assert.True(copy.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }
}
