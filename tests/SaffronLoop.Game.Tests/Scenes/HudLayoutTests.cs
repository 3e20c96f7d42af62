/*
 * Builds the fullest top row the test needs, six stars, three gems and the ghost's figure, then
 * compares screen rectangles in pixels. The window size is set before the scene loads, the extra
 * icons are added to the running game, and one more frame passes before anything is measured.
 * ScreenBox turns each HUD element into a rectangle, and Overlap compares those rectangles in
 * pairs.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Ghost;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>The level's HUD in windows of several shapes: everything on the screen, nothing on top of anything else.</summary>
public class HudLayoutTests
{
    /// <summary>
    /// Corners 0 and 2 are diagonally opposite, so their componentwise minimum and maximum span the
    /// rectangle whichever of the two is the lower.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenBox(Transform t)
    {
        var c = new Vector2[4];
        ((RectTransform)t).GetScreenCorners(c);
        return (Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }

    /// <summary>
    /// Two boxes overlap only if they do so on both axes. The comparisons are strict, so boxes that
    /// merely share an edge pass: one ending at x = 100 and one starting at x = 100 do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b)
        => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [InlineData(640, 480)]
    [InlineData(800, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void TheTopRowFitsAndNothingOverlaps(int width, int height)
    {
        using var host = new HeadlessHost();
        host.Runtime.Input.SetScreenSize(width, height);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(TerrariumScene.Name);
        host.Step(2);
        var game = EngineObject.FindObjectOfType<Game>()!;
        // a full row of stars and three gems beside the mute button
        var achievement = game.Achievements[0];
        for (int i = 0; i < 6; i++)
            game.AddStarIcon(achievement);
        var gems = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            // The copies share the template's parent, and so its anchoring, and step left by 26
            // layout units: offsets 0, -26 and -52.
            var gem = EngineObject.Instantiate(game.gemIcon!.GameObject, game.gemIcon.Transform.Parent);
            ((RectTransform)gem.Transform).AnchoredPosition = game.gemIcon.GameObject.RectTransform!.AnchoredPosition - new Vector2(26f * i, 0f);
            gem.SetActive(true);
            gems.Add(gem.Transform);
        }
        var hud = game.pointsText!.GetComponentInParent<Canvas>()!.Transform;
        // Only direct children of the canvas count, and Single throws when a name is missing or
        // occurs twice. Inactive objects are searched too, so the ghost's figure is found even
        // while hidden.
        Transform Named(string name) => hud.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.GameObject.Name == name && t.Parent == hud);
        // the ghost's figure, shown as when a best run is there to compare with
        var ghost = Named("Ghost");
        // With its script disabled, the figure's visibility stays as set here through the next
        // frame.
        EngineObject.FindObjectOfType<GhostHud>()!.Enabled = false;
        ghost.GameObject.SetActive(true);
        host.Step();
        var boxes = new List<(string Name, (Vector2 Min, Vector2 Max) Box)>
        {
            ("status", ScreenBox(Named("Status"))),
            ("progress", ScreenBox(Named("Progress"))),
            ("mute", ScreenBox(Utils.FindTag(UITagEnum.MuteUnmuteButton).Transform)),
            ("pause", ScreenBox(Named("Pause"))),
            ("ghost", ScreenBox(ghost)),
        };
        var stars = hud.GetComponentsInChildren<Transform>().Where(t => t.GameObject.Name.StartsWith("StarIcon", StringComparison.Ordinal) && t.GameObject.ActiveSelf).ToArray();
        // Without this count, missing stars would go unnoticed, as the checks below only see the
        // boxes they are given.
        Assert.Equal(6, stars.Length);
        boxes.AddRange(stars.Select((s, i) => ("star " + i, ScreenBox(s))));
        boxes.AddRange(gems.Select((g, i) => ("gem " + i, ScreenBox(g))));

        foreach (var (name, box) in boxes)
        {
            Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= width && box.Max.Y <= height, $"{name} at {box} leaves the {width} × {height} window");
            // The ordinal comparison tests each pair once and keeps a box from being compared with
            // itself: "gem 0" against "star 1" is checked, the reverse is skipped. This relies on
            // the names being distinct, hence the index in them.
            foreach (var (other, box2) in boxes)
                Assert.False(string.CompareOrdinal(name, other) < 0 && Overlap(box, box2), $"{name} overlaps {other} in a {width} × {height} window");
        }
        // the values stay readable: at least 18 pixels high
        Assert.True(ScreenBox(game.pointsText.Transform).Max.Y - ScreenBox(game.pointsText.Transform).Min.Y >= 18f);
    }
}
