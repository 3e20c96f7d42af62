using SaffronLoop.Engine;
using SaffronLoop.Game.Content;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;
using SaffronLoop.Game.Tests.Common;

namespace SaffronLoop.Game.Tests.Menu;

public class AchievementBoxTests
{
    public enum Shown
    {
        Achieved,
        NotAchieved,
        Unknown,
    }

    /// <summary>The achievements panel on a canvas, its tiles laid out for <paramref name="achievements"/> and the panel shown.</summary>
    private static AchievementBoxScript[] Open(AchievementsCollection achievements, out GameObject panel)
    {
        var canvas = HudFixture.Canvas();
        panel = AchievementTiles.Build(canvas);
        var tiles = AchievementTiles.Layout(panel, achievements);
        panel.SetActive(true);
        return tiles;
    }

    private static Shown ShownAs(AchievementBoxScript tile)
    {
        var icon = tile.Icon!.FindGraphicsComponent<Image>()!;
        Assert.True(icon.GameObject.ActiveSelf);
        var text = tile.Text!.FindGraphicsComponent<Text>()!.Value;
        if (icon.Sprite == HudSprites.Get(HudIcon.Star))
        {
            Assert.Equal(tile.DisplayText, text);
            return Shown.Achieved;
        }
        if (icon.Sprite == HudSprites.Get(HudIcon.StarEmpty))
        {
            Assert.Equal(tile.DisplayText, text);
            return Shown.NotAchieved;
        }
        Assert.Equal(HudSprites.Get(HudIcon.Unknown), icon.Sprite);
        Assert.Equal("", text);
        return Shown.Unknown;
    }

    // indices: 0-4 points, 5-7 length, 8-10 time, 11-12 checkpoint, 13 no gems (secret), 14-16 fast eater,
    // 17-18 not eating (secrets), 19-20 rewinds (secrets), 21 portal (secret), 22 round 3
    public static TheoryData<int[], int, Shown> Visibility => new()
    {
        // a series of three with only its first step reached: achieved, the next one open, the last unknown
        { [5], 5, Shown.Achieved },
        { [5], 6, Shown.NotAchieved },
        { [5], 7, Shown.Unknown },
        // nothing reached: each series shows its first step only
        { [], 0, Shown.NotAchieved },
        { [], 1, Shown.Unknown },
        { [], 14, Shown.NotAchieved },
        { [], 15, Shown.Unknown },
        // a later step reached with the one before it missing is still shown in full
        { [7], 7, Shown.Achieved },
        { [7], 6, Shown.Unknown },
        // the first entry of a new kind does not look at the series before it
        { [], 11, Shown.NotAchieved },
        // round 3 follows the portal secret of the same kind: unknown until the portal was entered
        { [], 22, Shown.Unknown },
        { [21], 22, Shown.NotAchieved },
        // secrets stay unknown until reached, then show in full; the one after a reached secret stays a secret
        { [], 13, Shown.Unknown },
        { [13], 13, Shown.Achieved },
        { [], 17, Shown.Unknown },
        { [17], 18, Shown.Unknown },
        { [17, 18], 18, Shown.Achieved },
        { [21], 21, Shown.Achieved },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void TilesRevealASeriesStepByStepAndKeepSecretsUntilReached(int[] achieved, int ordinal, Shown expected)
    {
        using var host = new HeadlessHost();
        var collection = new AchievementsCollection();
        collection.SetAchieved([.. achieved.Select(i => AchievementsCollection.AllAchievements[i])]);
        var tiles = Open(collection, out _);
        host.Step();

        Assert.Equal(expected, ShownAs(tiles[ordinal]));
        Assert.Equal(ordinal, tiles[ordinal].Ordinal);
    }

    [Fact]
    public void TextsCarryTheirTitleInBoldOnItsOwnLine()
    {
        using var host = new HeadlessHost();
        var tiles = Open(new AchievementsCollection(), out _);
        host.Step();
        Assert.Equal("<b>first point</b>\n1 point", tiles[0].DisplayText);
        Assert.Equal("10 points", tiles[1].DisplayText);
        Assert.Equal("<b>hunger-strike!</b>\ndo not eat for 00:30", tiles[17].DisplayText);
        Assert.Equal("play for 10 minutes", tiles[8].DisplayText);
    }

    [Fact]
    public void AchievedTilesPulseOneAfterTheOtherAtFiftyMillisecondSteps()
    {
        using var host = new HeadlessHost(frameTime: 0.01f);
        var collection = new AchievementsCollection();
        collection.SetAchieved([AchievementsCollection.AllAchievements[0], AchievementsCollection.AllAchievements[3], AchievementsCollection.AllAchievements[7]]);
        var tiles = Open(collection, out _);

        // the first frame starts the tiles; the frame time is 10 ms, so frame n ends at n × 10 ms after they started
        var started = new Dictionary<int, int>();
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            foreach (var tile in tiles)
            {
                var pulse = tile.Square!.GetComponent<PulseAnimationScript>();
                if (pulse is not null && !started.ContainsKey(tile.Ordinal))
                {
                    Assert.Equal(AchievementBoxScript.PulseTime, pulse.Timeout, 0.2f);
                    started[tile.Ordinal] = frame;
                }
            }
        }

        Assert.Equal([0, 3, 7], started.Keys.Order());
        Assert.Equal(0f, tiles[0].PulseDelay);
        Assert.Equal(0.15f, tiles[3].PulseDelay, 1e-6f);
        Assert.Equal(0.35f, tiles[7].PulseDelay, 1e-6f);
        // 0 s, 0.15 s and 0.35 s after the start, to within a frame
        Assert.InRange(started[0], 0, 1);
        Assert.InRange(started[3], 15, 16);
        Assert.InRange(started[7], 35, 36);
    }

    [Fact]
    public void LayoutMakesOneTilePerAchievementInRowsAndReplacesTheTilesOfTheLastOpening()
    {
        using var host = new HeadlessHost();
        var collection = new AchievementsCollection();
        var first = Open(collection, out var panel);
        host.Step();
        var container = (RectTransform)first[0].Transform.Parent!;

        Assert.Equal(23, first.Length);
        var positions = first.Select(t => t.GameObject.RectTransform!.AnchoredPosition).ToArray();
        float step = AchievementTiles.TileSize.X + AchievementTiles.Spacing;
        float row = AchievementTiles.TileSize.Y + AchievementTiles.Spacing;
        for (int i = 0; i < positions.Length; i++)
        {
            Assert.Equal(i % 6 * step, positions[i].X, 0.01f);
            Assert.Equal(-(i / 6) * row, positions[i].Y, 0.01f);
        }
        // four rows: the last row's top is three rows down
        Assert.Equal(150f + 3 * row, container.Rect.Height, 0.01f);

        // a second opening copies the first's tiles and drops them, whatever the collection now holds
        collection.SetAchieved([AchievementsCollection.AllAchievements[1]]);
        var second = AchievementTiles.Layout(panel, collection);
        host.Step();
        var now = panel.GetComponentsInChildren<AchievementBoxScript>(includeInactive: true);
        Assert.Equal(second, now);
        Assert.All(first, t => Assert.True(t.IsDestroyed));
        Assert.Equal(Shown.Achieved, ShownAs(second[1]));
        Assert.Equal(Shown.NotAchieved, ShownAs(second[2]));
    }

    [Fact]
    public void TheMainMenuOpensTheSelectedLevelsTilesAndEscapeClosesThem()
    {
        using var host = new HeadlessHost();
        LevelStats.SaveStats("Terrarium", new LevelStats { Achievements = [new Achievement(Achievement.Kind.Points, 1, null, false), new Achievement(Achievement.Kind.Finish, 0, null, false)] });
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.SceneManager.LoadSceneNow(MainMenuScene.Name);
        host.Step(2);
        var menu = EngineObject.FindObjectOfType<MainMenuScript>()!;

        for (int opening = 0; opening < 2; opening++)
        {
            menu.ShowAchievements();
            host.Step(2);
            Assert.True(menu.achievementsMenuObject!.ActiveInHierarchy);
            var tiles = menu.achievementsMenuObject.GetComponentsInChildren<AchievementBoxScript>(includeInactive: true);
            Assert.Equal(23, tiles.Length);
            Assert.Equal(Enumerable.Range(0, 23), tiles.Select(t => t.Ordinal));
            Assert.Equal(Shown.Achieved, ShownAs(tiles[0]));
            Assert.Equal(Shown.NotAchieved, ShownAs(tiles[1]));
            Assert.Equal(Shown.Achieved, ShownAs(tiles[21]));
            Assert.Equal(Shown.NotAchieved, ShownAs(tiles[22]));

            host.Runtime.Input.PressKey(KeyCode.Escape);
            host.Step();
            host.Runtime.Input.ReleaseKey(KeyCode.Escape);
            host.Step();
            Assert.False(menu.achievementsMenuObject.ActiveSelf);
            Assert.Same(menu, MenuScreenManager.Instance.ActiveScreen);
        }
    }

    [Fact]
    public void APanelWithoutATileIsASceneError()
    {
        using var host = new HeadlessHost();
        var panel = GameObject.CreateUI("empty", HudFixture.Canvas());
        Assert.Throws<InvalidOperationException>(() => AchievementTiles.Layout(panel, new AchievementsCollection()));
        Assert.Throws<ArgumentOutOfRangeException>(() => AchievementTiles.Template(panel.Transform).Initialize(new AchievementsCollection(), 23));
    }
}
