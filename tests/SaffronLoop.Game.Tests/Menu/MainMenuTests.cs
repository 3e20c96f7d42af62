/*
 * Plays the main menu scene without a window and checks level selection, unlocking, the coin
 * display, the options, the sub-screens and quitting. MenuRun does the set-up: it creates the
 * host, applies a test's settings, registers the scenes, loads the menu and runs two frames. The
 * tests then act by key presses, clicks or calls on the menu script, and read the outcome from
 * labels, the settings store and the recorded application services. Settings that the menu reads
 * at its start, such as the saved selection and the coins, must therefore go in through the
 * constructor. The menu and the top screen are looked up globally, so each run is disposed before
 * another begins.
 */
using System.Numerics;
using SaffronLoop.Engine;
using SaffronLoop.Game.Audio;
using SaffronLoop.Game.Common;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Menu;

/// <summary>The "_MainMenu" scene played headless through its keys and buttons.</summary>
public class MainMenuTests
{
    /// <summary>
    /// A headless run of the game's build in the main menu. the extra levels are registered as
    /// (empty) scenes first, so the strip takes them in as it would a newly built level.
    /// </summary>
    private sealed class MenuRun : IDisposable
    {
        /// <summary>
        /// The order matters: the menu builds its strip and reads the saved values when its scene
        /// loads, so the settings and the level scenes must be in place before LoadSceneNow. The
        /// two frames afterwards let its scripts start.
        /// </summary>
        public MenuRun(Action<SettingsStore>? settings = null, float frame = 1f / 60f, params string[] extraLevels)
        {
            Host = new HeadlessHost(frame);
            settings?.Invoke(Host.Settings);
            GameScenes.Register(Host.Runtime.SceneManager);
            foreach (var name in extraLevels)
                Host.Runtime.SceneManager.Register(name, _ => new GameObject(name + " level"));
            Host.Runtime.SceneManager.LoadSceneNow(MainMenuScene.Name);
            Host.Step(2);
        }

        public HeadlessHost Host { get; }

        /// <summary>
        /// This clock stands still until a test advances it, which lets a test choose the exact
        /// time between two clicks.
        /// </summary>
        public ManualClock Clock => (ManualClock)Host.Services.Clock;

        /// <summary>
        /// Records opened addresses and quit requests, so a test can count them.
        /// </summary>
        public RecordingApplicationServices App => (RecordingApplicationServices)Host.Services.Application;

        /// <summary>
        /// Looked up at each use because loading the scene again makes a new menu script; a
        /// reference kept from before the load would be to the old one.
        /// </summary>
        public MainMenuScript Menu => EngineObject.FindObjectOfType<MainMenuScript>()!;

        public IActiveScreen Top => MenuScreenManager.Instance.ActiveScreen;

        /// <summary>
        /// Null when the saved selection matches no button.
        /// </summary>
        public string? Selected => Menu.SelectedButton?.SceneName;

        public string[] Strip => [.. Menu.Buttons.Select(b => b.SceneName!)];

        /// <summary>
        /// Asks for the state in the hierarchy, so an object under a hidden parent counts as
        /// hidden, and so does a null one.
        /// </summary>
        public bool Shows(GameObject? go) => go is not null && go.ActiveInHierarchy;

        public string Coins => Menu.coinsText!.Value;

        /// <summary>
        /// Holds the key for one frame and leaves it up for another, so that pressing the same key
        /// again counts as a new press.
        /// </summary>
        public void Press(KeyCode key)
        {
            Host.Runtime.Input.PressKey(key);
            Host.Step();
            Host.Runtime.Input.ReleaseKey(key);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The table's levels between Terrarium, the first, and the bonus entry, in table order.
    /// </summary>
    private static readonly string[] s_allLevels = ["Maze", "Desert", "Garden", "Frozen"];

    [Fact]
    public void TheStripHoldsTheBuiltLevelsAndTheBonusEntryInTableOrder()
    {
        using (var run = new MenuRun())
        {
            // every level of the table is built: the strip holds them in table order, numbered in strip order
            Assert.Equal(["Terrarium", "Maze", "Desert", "Garden", "Frozen", Level.SceneCoilrush], run.Strip);
            Assert.Equal("I: terrarium", run.Menu.Buttons[0].TitleText!.Value);
            Assert.Equal("V: frozen", run.Menu.Buttons[4].TitleText!.Value);
            Assert.Equal("bonus:\ncoil rush", run.Menu.Buttons[5].TitleText!.Value);
            Assert.Empty(run.Host.Log!.Errors);
            // The menu has already built its strip while loading, and a second build is refused
            // instead of doubling the buttons.
            Assert.Throws<InvalidOperationException>(run.Menu.BuildLevelStrip);
        }
    }

    // the prices rise from level to level
    [Fact]
    public void PricesRiseAndOnlyTheFirstLevelAndTheBonusAreFree()
    {
        // The bonus entry is left out because its price of 0 at the end would break the rising
        // order.
        var prices = MainMenuScene.LevelTable.Where(l => l.Scene != Level.SceneCoilrush).Select(l => l.Price).ToArray();
        Assert.Equal("Terrarium", MainMenuScene.LevelTable[0].Scene);
        Assert.Equal(0, prices[0]);
        for (int i = 1; i < prices.Length; i++)
            Assert.True(prices[i] > prices[i - 1], $"price {i} does not rise");
        Assert.Equal(0, MainMenuScene.LevelTable.Single(l => l.Scene == Level.SceneCoilrush).Price);
    }

    /// <summary>
    /// Each row holds the saved selection, the keys pressed and the scene then selected. The
    /// lower-case "frozen" still finds its button, so case does not count, and a blank name is
    /// treated like nothing saved.
    /// </summary>
    public static TheoryData<string?, KeyCode[], string?> Moves => new()
    {
        // nothing saved: the initial level
        { null, [], "Terrarium" },
        { null, [KeyCode.RightArrow], "Maze" },
        // wraps at both ends
        { null, [KeyCode.LeftArrow], Level.SceneCoilrush },
        { Level.SceneCoilrush, [KeyCode.RightArrow], "Terrarium" },
        { "frozen", [KeyCode.RightArrow], Level.SceneCoilrush },
        // a saved selection that matches no button selects nothing; a move counts from the first button
        { "Atlantis", [], null },
        { "Atlantis", [KeyCode.RightArrow], "Maze" },
        { "Atlantis", [KeyCode.LeftArrow], Level.SceneCoilrush },
        { "   ", [], "Terrarium" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void TheArrowsMoveTheSelectionAroundTheStrip(string? saved, KeyCode[] keys, string? expected)
    {
        using var run = new MenuRun(s =>
        {
            if (saved is not null)
                s.SetString(MainMenuScript.SelectedSceneNameKey, saved);
        }, extraLevels: s_allLevels);
        foreach (var key in keys)
            run.Press(key);
        Assert.Equal(expected, run.Selected);
        // Focus follows the selection exactly: one button has it, or none when nothing is
        // selected.
        foreach (var b in run.Menu.Buttons)
            Assert.Equal(ReferenceEquals(b, run.Menu.SelectedButton), b.HasFocus);
        // Without a selected level there is nothing to play, unlock or rank, so all three buttons
        // are hidden.
        if (expected is null)
        {
            Assert.False(run.Shows(run.Menu.playButton));
            Assert.False(run.Shows(run.Menu.unlockButton));
            Assert.False(run.Shows(run.Menu.leaderboardButton));
        }
        else if (keys.Length > 0)
        {
            // A move is also saved, so the next start opens on the same level.
            Assert.Equal(expected, run.Host.Settings.GetString(MainMenuScript.SelectedSceneNameKey));
        }
    }

    [Fact]
    public void TheAchievementsSummaryStandsBesideTheRecordAndCentredWithoutOne()
    {
        // One achievement and a best score of 64 give Terrarium both a record and a summary; the
        // stored text must be there before the menu loads.
        using var run = new MenuRun(s => s.SetString("scene_stats_terrarium", "{\"BestPoints\":64,\"Achievements\":[{\"Type\":1,\"Value\":1}]}"), extraLevels: s_allLevels);
        var record = Utils.FindTag(UITagEnum.PersonalRecord).GameObject;
        var summary = Utils.FindTag(UITagEnum.AchievementInfo).GameObject;
        var text = summary.GetComponentInChildren<Text>()!;
        Assert.True(record.ActiveSelf);
        Assert.Equal("achievements\n1 / 23", text.Value);
        // left-aligned from just right of the centre line, the record ending just left of it
        Assert.Equal(0f, summary.RectTransform!.Pivot.X);
        Assert.True(summary.RectTransform.AnchoredPosition.X > 0f);
        Assert.Equal(TextAnchor.MiddleLeft, text.Alignment);

        // Maze has no record: the summary alone is centred on the line
        run.Press(KeyCode.RightArrow);
        Assert.False(record.ActiveSelf);
        Assert.Equal(0.5f, summary.RectTransform.Pivot.X);
        Assert.Equal(0f, summary.RectTransform.AnchoredPosition.X);
        Assert.Equal(TextAnchor.MiddleCenter, text.Alignment);

        // Going back must undo the centring, since the same two objects serve all the levels.
        run.Press(KeyCode.LeftArrow);
        Assert.Equal(0f, summary.RectTransform.Pivot.X);
        Assert.Equal(TextAnchor.MiddleLeft, text.Alignment);
    }

    /// <summary>
    /// The blank stands before the last three digits even when nothing precedes them, so 500 gets
    /// two blanks after the minus sign while 1500 becomes "1 500".
    /// </summary>
    [Theory]
    [InlineData(1500, "- 1 500")]
    [InlineData(500, "-  500")]
    [InlineData(1000, "- 1 000")]
    [InlineData(12345, "- 12 345")]
    [InlineData(5, "-  5")]
    public void ThePriceHasABlankBeforeItsLastThreeDigits(int price, string expected)
        => Assert.Equal(expected, MainMenuScript.PriceText(price));

    /// <summary>
    /// Read from the level table, so the tests still hold when the price changes.
    /// </summary>
    private static int MazePrice => MainMenuScene.LevelTable.Single(l => l.Scene == "Maze").Price;

    // the coins: Maze's price and a few more or fewer
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(1, true, 1)]
    [InlineData(-1, false, -1)]
    public void UnlockingTakesThePriceWhenTheCoinsReachIt(int more, bool unlocks, int leftOver)
    {
        // One coin over the price leaves 1; one coin short leaves the whole balance untouched, and
        // leftOver is then not used.
        int coins = MazePrice + more, left = unlocks ? leftOver : coins;
        using var run = new MenuRun(s =>
        {
            s.SetInt(UserStats.CoinsKey, coins);
            s.SetString(MainMenuScript.SelectedSceneNameKey, "Maze");
        }, extraLevels: s_allLevels);
        var menu = run.Menu;
        // A locked level offers only the unlock button with its price, even when the coins do not
        // reach.
        Assert.True(run.Shows(menu.unlockButton));
        Assert.False(run.Shows(menu.playButton));
        Assert.False(run.Shows(menu.leaderboardButton));
        Assert.Equal(MainMenuScript.PriceText(MazePrice), menu.unlockAmountText!.Value);

        // Return does what the visible button does, which for a locked level is to try the unlock.
        run.Press(KeyCode.Return);
        Assert.Equal(left, UserStats.Coins);
        Assert.Equal(unlocks, LevelStats.GetStats("maze").IsUnlocked);
        Assert.Equal(unlocks, run.Shows(menu.playButton));
        Assert.Equal(!unlocks, run.Shows(menu.unlockButton));
        // still in the menu: a level starts only from the play button
        Assert.Equal(MainMenuScene.Name, run.Host.Runtime.SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void TheCoinDisplayShowsTheFirstBalanceAtOnceAndCountsToANewOneIn2Point5Seconds()
    {
        int price = MazePrice;
        // The balance equals the price, so unlocking takes it to exactly 0. At 0.05 s a frame, 2.5
        // s is 50 frames.
        using var run = new MenuRun(s => s.SetInt(UserStats.CoinsKey, price), frame: 0.05f, extraLevels: s_allLevels);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Coins);

        // unlocking Maze counts down from its price to 0: 2 % of the way per 0.05 s frame
        run.Menu.SelectedSceneName = "Maze";
        run.Menu.UnlockLevel();
        var shown = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            // Reads before stepping, so the first entry is the display as it stood right after the
            // unlock.
            shown.Add(int.Parse(run.Coins, System.Globalization.CultureInfo.InvariantCulture));
            run.Host.Step();
        }
        Assert.Equal(price, shown[0]);
        // 25 frames are half of the count, so about half the price is left, give or take one
        // frame's 2 %.
        Assert.InRange(shown[25], price * 0.48, price * 0.52);
        // At 45 frames, or 2.25 s, a tenth of the way is still to go.
        Assert.True(shown[45] > 0, "the count ended before 2.5 s");
        Assert.Equal(0, shown[^1]);
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i] <= shown[i - 1]);

        // the next visit of the run starts from the value last shown, not from the stored balance
        run.Host.Settings.SetInt(UserStats.CoinsKey, 250);
        run.Host.Runtime.SceneManager.LoadSceneNow(MainMenuScene.Name);
        run.Host.Step(2);
        // The display last showed 0, and two frames of 2 % towards 250 bring it to about 10.
        // Starting from the stored balance would show 250 here.
        Assert.InRange(int.Parse(run.Coins, System.Globalization.CultureInfo.InvariantCulture), 0, 20);
        run.Host.Step(60);
        Assert.Equal("250", run.Coins);
    }

    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.19, true)]
    [InlineData(0.3, false)]
    public void TwoClicksWithinTheWindowStartTheLevel(double apart, bool starts)
    {
        // The bonus entry is selected at first, so the first click has to move the selection and
        // only the second one can start the level.
        using var run = new MenuRun(s => s.SetString(MainMenuScript.SelectedSceneNameKey, Level.SceneCoilrush));
        var terrarium = run.Menu.Buttons[0];
        terrarium.Click();
        Assert.Equal("Terrarium", run.Selected);
        // No frame runs between the clicks; only the clock moves, so the gap is exactly the test's
        // value.
        run.Clock.Advance(TimeSpan.FromSeconds(apart));
        terrarium.Click();
        // a level loads through the loading scene
        bool started = run.Host.RunUntil(() => run.Host.Runtime.SceneManager.ActiveScene.Name == "Terrarium", 300);
        Assert.Equal(starts, started);
        if (!starts)
            Assert.Equal(MainMenuScene.Name, run.Host.Runtime.SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void TheLockOverlayWigglesOnlyWhenTheLevelBecomesUnlocked()
    {
        using var run = new MenuRun(s => s.SetInt(UserStats.CoinsKey, MazePrice), extraLevels: s_allLevels);
        var maze = run.Menu.Buttons[1];
        var free = run.Menu.Buttons[0];
        // Searches inactive children too, because the overlay of an unlocked level is switched off
        // and would not be found otherwise.
        UITag Overlay(LevelButton b) => b.GetComponentsInChildren<UITag>(includeInactive: true).Single(t => t.tagType == UITagEnum.LockedOverlay);
        Assert.True(Overlay(maze).GameObject.ActiveSelf);
        Assert.False(Overlay(free).GameObject.ActiveSelf);

        // selecting and refreshing a locked level keeps it still
        run.Menu.SelectedSceneName = "Maze";
        Assert.False(maze.IsWiggling);

        // The coins just cover the price, so the unlock succeeds and starts the wiggle at once,
        // before any frame runs.
        run.Menu.UnlockLevel();
        Assert.True(maze.IsWiggling);
        var angles = new List<float>();
        int frames = 0;
        while (maze.IsWiggling && frames < 100)
        {
            var q = maze.Transform.LocalRotation;
            // The button turns about Z only, so its angle is twice the arctangent of Z over W,
            // here in degrees; a turn of 2 degrees has Z of about 0.0175.
            angles.Add(2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI);
            // The lock stays visible during the wiggle and goes only when it ends.
            Assert.True(Overlay(maze).GameObject.ActiveSelf);
            run.Host.Step();
            frames++;
        }
        Assert.False(maze.IsWiggling);
        // 20 steps of at least a frame each (one frame covers the 15 ms at 60 frames a second)
        Assert.InRange(frames, 20, 22);
        // The swing reaches about 2 degrees to each side, and the button must end exactly upright.
        Assert.InRange(angles.Max(), 1.8f, 2.01f);
        Assert.InRange(angles.Min(), -2.01f, -1.8f);
        Assert.Equal(Quaternion.Identity, maze.Transform.LocalRotation);
        Assert.False(Overlay(maze).GameObject.ActiveSelf);

        // unlocked stays unlocked: no second wiggle, no overlay
        maze.UpdateOverlay(false);
        free.UpdateOverlay(false);
        Assert.False(maze.IsWiggling || free.IsWiggling);
        Assert.False(Overlay(maze).GameObject.ActiveSelf);
    }

    [Fact]
    public void AFocusedButtonGrowsTo105PercentAtOneUnitASecondAndShrinksBack()
    {
        using var run = new MenuRun(frame: 0.02f, extraLevels: s_allLevels);
        var first = run.Menu.Buttons[0];
        var second = run.Menu.Buttons[1];
        // Growing by 0.05 at one unit a second takes 0.05 s, so five frames of 0.02 s are more
        // than enough for the first button to finish.
        run.Host.Step(5);
        Assert.Equal(LevelButton.FocusScale, first.Transform.LocalScale.X);

        run.Menu.SelectedSceneName = second.SceneName!;
        var growing = new List<float>();
        var shrinking = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            run.Host.Step();
            growing.Add(second.Transform.LocalScale.X);
            shrinking.Add(first.Transform.LocalScale.X);
        }
        // Each frame moves the scale by 0.02 and the last step is cut off at the target: 1.04 goes
        // to 1.05, not 1.06, and 1.01 goes to 1, not 0.99.
        Assert.Equal([1.02f, 1.04f, 1.05f, 1.05f], growing, new ToleranceComparer(1e-5f));
        Assert.Equal([1.03f, 1.01f, 1f, 1f], shrinking, new ToleranceComparer(1e-5f));
        Assert.Equal(1f, first.Transform.LocalScale.X);
        Assert.Equal(1.05f, second.Transform.LocalScale.Y);
    }

    [Fact]
    public void TheBonusEntryOpensTheStorePageAndAFailureLeavesTheMenuAsItIs()
    {
        using var run = new MenuRun(s => s.SetString(MainMenuScript.SelectedSceneNameKey, Level.SceneCoilrush));
        var menu = run.Menu;
        // The bonus entry is free, so it shows the play button, but it has no leaderboard and no
        // achievements.
        Assert.True(run.Shows(menu.playButton));
        Assert.False(run.Shows(menu.leaderboardButton) || run.Shows(menu.unlockButton));
        Assert.False(Utils.FindTag(UITagEnum.AchievementInfo).GameObject.ActiveSelf);

        run.Press(KeyCode.Return);
        // With no address in the settings, the page is made from the package id.
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + Level.CoilRushPackageId], run.App.OpenedUrls);
        Assert.Equal(MainMenuScene.Name, run.Host.Runtime.SceneManager.ActiveScene.Name);

        // The setting replaces the built-in address. One that names a local file is not opened:
        // the count of opened addresses stays at one, the error log names the address, and the
        // menu stays on top.
        run.Host.Settings.SetString(MainMenuScript.CoilRushUrlKey, "file:///etc/passwd");
        run.Press(KeyCode.Return);
        Assert.Single(run.App.OpenedUrls);
        Assert.Contains(run.Host.Log!.Errors, e => e.Contains("file:///etc/passwd", StringComparison.Ordinal));
        Assert.Same(menu, run.Top);
    }

    [Fact]
    public void TheRecordAndTheAchievementsSummaryShowTheSelectedLevelsStatistics()
    {
        // Points and BestPoints differ on purpose: the record must show the best score, 310, and
        // not 900.
        using var run = new MenuRun(s => s.SetString(LevelStats.StatsKey("Terrarium"),
            "{\"IsUnlocked\":false,\"Points\":900,\"BestPoints\":310,\"TimePlayed\":100,\"Achievements\":[{\"Type\":1,\"Value\":1}]}"));
        var record = Utils.FindTag(UITagEnum.PersonalRecord);
        Assert.True(record.GameObject.ActiveSelf);
        Assert.Equal("personal record\n310 \u00A4", record.GetComponent<Text>()!.Value);
        Assert.Equal("achievements\n1 / 23", Utils.FindTag(UITagEnum.AchievementInfo).FindGraphicsComponent<Text>()!.Value);

        // a level never played has no record to show
        run.Menu.SelectedSceneName = Level.SceneCoilrush;
        Assert.False(record.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheSwitchesFlipTheMutesAndTheOptionsKeepNameVolumesAndFullScreen()
    {
        // an account the default name does not use: a blank name becomes "SNAKE" and a number
        using var run = new MenuRun(s => s.SetString("userName", "Ada"));
        run.App.UserName = "root";
        var menu = run.Menu;
        // Finds the label again at each call, so it also works after the scene has been loaded
        // anew.
        Text Switch(UITagEnum kind) => Utils.FindTag(kind).GetComponent<Text>()!;
        Assert.Equal("on", Switch(UITagEnum.MuteUnmuteButton).Value);

        menu.Music_Mute_Unmute();
        Assert.Equal(1, run.Host.Settings.GetInt(GameMusicScript.IsMusicMutedKey));
        Assert.Equal("off", Switch(UITagEnum.MuteUnmuteMusicButton).Value);
        menu.Mute_Unmute();
        Assert.Equal(1, run.Host.Settings.GetInt(AudioController.IsMutedKey));
        Assert.Equal("off", Switch(UITagEnum.MuteUnmuteButton).Value);
        // While everything is muted the music switch is dimmed to half, since it has no audible
        // effect then.
        Assert.Equal(0.5f, Switch(UITagEnum.MuteUnmuteMusicButton).Color.A);
        Assert.Equal(0f, AudioListener.Volume);

        // the volumes scale what the mute lets through; muted stays silent
        menu.ShowMenu();
        Assert.IsType<MainMenuScript.OptionsMenuScreen>(run.Top);
        // Follows a point two fifths along the slider, which is stored as the whole percentage 40.
        // The listener stays at 0 until the mute is lifted.
        menu.masterVolumeSlider!.Follow(SliderPoint(menu.masterVolumeSlider, 0.4f));
        Assert.Equal(40, run.Host.Settings.GetInt(AudioVolumes.MasterVolumeKey));
        Assert.Equal(0f, AudioListener.Volume);
        menu.Mute_Unmute();
        Assert.Equal(0.4f, AudioListener.Volume, 3);
        menu.effectsVolumeSlider!.Follow(SliderPoint(menu.effectsVolumeSlider, 0.75f));
        // The effects volume acts on the audio source itself, apart from the master volume on the
        // listener, so it reads 0.75 and not 0.75 * 0.4.
        Assert.Equal(0.75f, menu.GetComponent<AudioController>()!.audioSource!.Volume, 2);

        // a window opened full screen stays so until the player switches
        Engine.Screen.FullScreen = true;
        run.Host.Runtime.SceneManager.LoadSceneNow(MainMenuScene.Name);
        run.Host.Step(2);
        // The load has replaced the menu script, so the local has to be fetched again.
        menu = run.Menu;
        Assert.True(Engine.Screen.FullScreen);
        menu.ToggleFullScreen();
        Assert.False(Engine.Screen.FullScreen);
        // The default of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, run.Host.Settings.GetInt(MainMenuScript.FullScreenKey, -1));
        menu.ToggleFullScreen();
        Assert.True(Engine.Screen.FullScreen);
        Assert.Equal(1, run.Host.Settings.GetInt(MainMenuScript.FullScreenKey));
        menu.ShowMenu();

        // the name typed is kept when the screen closes by either key; a blank one becomes a default name
        menu.userNameInput!.Text = "Ada";
        run.Press(KeyCode.Escape);
        Assert.Same(menu, run.Top);
        Assert.Equal("Ada", menu.userNameText!.Value);
        menu.ShowMenu();
        // Opening the options again fills the field with the name that was kept.
        Assert.Equal("Ada", menu.userNameInput.Text);
        menu.userNameInput.Text = "   ";
        run.Press(KeyCode.Return);
        Assert.StartsWith("SNAKE ", menu.userNameText.Value, StringComparison.Ordinal);
        Assert.Equal(menu.userNameText.Value, run.Host.Settings.GetString("userName"));
    }

    [Fact]
    public void EscapeAsksBeforeLeavingAndConfirmingSavesAndQuits()
    {
        using var run = new MenuRun();
        run.Press(KeyCode.Escape);
        Assert.IsType<MainMenuScript.ExitMenuScreen>(run.Top);
        Assert.True(run.Menu.exitMenuObject!.ActiveSelf);
        // A second Escape closes the question and returns to the menu without quitting.
        run.Press(KeyCode.Escape);
        Assert.Same(run.Menu, run.Top);
        Assert.False(run.Menu.exitMenuObject.ActiveSelf);

        run.Press(KeyCode.Escape);
        // The key is pressed by hand for a single frame, because Press would run another one after
        // the quit request.
        run.Host.Runtime.Input.PressKey(KeyCode.Return);
        run.Host.Step();
        Assert.Equal(1, run.App.QuitCount);
        Assert.True(run.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void TheSubScreensNameTheirMissingArgument()
    {
        // These three throw for their null argument before a menu or host is needed; the checks
        // after them need a running menu to supply the valid arguments.
        Assert.Equal("main", Assert.Throws<ArgumentNullException>(() => new MainMenuScript.ExitMenuScreen(null!)).ParamName);
        Assert.Equal("main", Assert.Throws<ArgumentNullException>(() => new MainMenuScript.OptionsMenuScreen(null!)).ParamName);
        Assert.Equal("menu", Assert.Throws<ArgumentNullException>(() => new MainMenuScript.AchievementsScreen(null!, new AchievementsCollection())).ParamName);
        using var run = new MenuRun();
        Assert.Equal("achievements", Assert.Throws<ArgumentNullException>(() => new MainMenuScript.AchievementsScreen(run.Menu, null!)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => run.Menu.Buttons[0].SetLevel(1, null!)).ParamName);
    }

    /// <summary>
    /// Gives the screen point at a fraction of the slider's width, halfway up. Corners 0 and 2 are
    /// opposite ones: with X of 100 and 300, a fraction of 0.4 gives 180.
    /// </summary>
    private static Vector2 SliderPoint(VolumeSlider slider, float fraction)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        slider.GameObject.RectTransform!.GetScreenCorners(c);
        return new Vector2(c[0].X + fraction * (c[2].X - c[0].X), (c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>
    /// Lets whole sequences of scales be compared despite float rounding from the repeated steps.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so a
        /// constant is the one simple choice that keeps that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
