/*
 * Checks the game's social platform: how the local user's name is chosen and stored, which members
 * are not implemented, how the leaderboard screen is opened, and that platform and background
 * object are installed once. The Host helper sets the operating system account name and then
 * starts the platform, which tests reach through SocialPlatform.Active. The stub cases use a bare
 * SocialPlatformImpl, and the last test goes through SocialBackgroundBehavior.Place and scene
 * loads instead. Names persist in the host's settings, so the tests compare the property with the
 * stored value.
 */
using SaffronLoop.Engine;
using SaffronLoop.Game.Menu;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Tests.Social;

public class SocialPlatformTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. The account name is set before the
    /// platform starts, so it is in place for the first read of the user name.
    /// </summary>
    private static HeadlessHost Host(string osUser)
    {
        var host = new HeadlessHost();
        ((RecordingApplicationServices)host.Services.Application).UserName = osUser;
        SocialPlatformImpl.Start();
        return host;
    }

    [Theory]
    [InlineData("Root")]
    [InlineData("SYSTEM")]
    [InlineData("unknown")]
    [InlineData("network")]
    [InlineData("user")]
    [InlineData("")]
    public void AnAnonymousAccountGetsASnakeNameThatIsStoredAndKept(string osUser)
    {
        using var host = Host(osUser);
        var user = SocialPlatform.Active!.localUser;
        string name = user.userName;
        Assert.Matches(@"^SNAKE \d{1,4}$", name);
        Assert.Equal(name, host.Settings.GetString(SocialPlatformImpl.UserNameKey));
        // A second read must give the same name, so a generated name is kept and not drawn afresh.
        Assert.Equal(name, user.userName);
        Assert.Equal(name, user.id);
    }

    [Fact]
    public void AnOrdinaryAccountNameIsTakenAsItIs_ABlankNameIsReplacedByADefault()
    {
        using var host = Host("marta");
        var user = SocialPlatform.Active!.localUser;
        Assert.Equal("marta", user.userName);
        ((SocialPlatformImpl)user).userName = "Zed";
        Assert.Equal("Zed", user.userName);
        ((SocialPlatformImpl)user).userName = "   ";
        // The order of these assertions matters. The setter stores the blank name as it is;
        // reading userName on the next line replaces it with the account's name and writes that
        // back to the settings.
        Assert.Equal("   ", host.Settings.GetString(SocialPlatformImpl.UserNameKey));
        Assert.Equal("marta", user.userName);
        Assert.Equal("marta", host.Settings.GetString(SocialPlatformImpl.UserNameKey));
        Assert.False(user.underage);
    }

    [Fact]
    public void StartingTwiceInstallsAndLogsOnce()
    {
        using var host = Host("marta");
        var first = SocialPlatform.Active;
        SocialPlatformImpl.Start();
        // The second Start leaves the installed platform in place, so references taken earlier
        // stay valid.
        Assert.Same(first, SocialPlatform.Active);
        Assert.Single(host.Log!.Infos, l => l == "Setting Social ...");
    }

    /// <summary>
    /// Pairs a label with a call on the platform. Where overloads exist the lambda picks one: in
    /// LoadScores(board) the null fits several parameter types, and the typed bool parameter
    /// settles the choice.
    /// </summary>
    public static TheoryData<string, Action<SocialPlatformImpl>> Stubs => new()
    {
        { "Authenticate(callback)", p => p.Authenticate(_ => { }) },
        { "Authenticate(callback with message)", p => p.Authenticate((_, _) => { }) },
        { "authenticated", p => _ = p.authenticated },
        { "friends", p => _ = p.friends },
        { "isFriend", p => _ = p.isFriend },
        { "state", p => _ = p.state },
        { "image", p => _ = p.image },
        { "LoadFriends", p => p.LoadFriends(_ => { }) },
        { "LoadFriends(user)", p => p.LoadFriends(p, _ => { }) },
        { "CreateAchievement", p => p.CreateAchievement() },
        { "CreateLeaderboard", p => p.CreateLeaderboard() },
        { "LoadAchievementDescriptions", p => p.LoadAchievementDescriptions(_ => { }) },
        { "LoadAchievements", p => p.LoadAchievements(_ => { }) },
        { "LoadScores(id)", p => p.LoadScores("1", _ => { }) },
        { "LoadScores(board)", p => p.LoadScores(null!, (bool _) => { }) },
        { "LoadUsers", p => p.LoadUsers([], _ => { }) },
        { "ReportProgress", p => p.ReportProgress("a", 1, _ => { }) },
        { "ReportScore", p => p.ReportScore(1, "b", _ => { }) },
        { "ShowAchievementsUI", p => p.ShowAchievementsUI() },
    };

    [Theory]
    [MemberData(nameof(Stubs))]
    public void WhatThePlatformDoesNotOfferRaisesNotImplemented(string member, Action<SocialPlatformImpl> call)
    {
        // The label is there to name the case in the test results; the discard marks it as used.
        _ = member;
        // The instance is created without a host or Start, so the exception has to come from the
        // member itself and not from missing setup. Throws accepts this exact exception type, not
        // a derived one.
        Assert.Throws<NotImplementedException>(() => call(new SocialPlatformImpl()));
    }

    private sealed class Board(bool loading) : ILeaderboard
    {
        public string id => "1";

        public bool loading { get; } = loading;
    }

    /// <summary>
    /// Stands in for the score menu and counts the calls to Show; the key handlers do nothing.
    /// </summary>
    private sealed class ScoreScreen : Behaviour, ILeaderboardScreen
    {
        public int Shown;

        public void OnEnter()
        {
        }

        public void OnBack()
        {
        }

        public void OnLeft()
        {
        }

        public void OnRight()
        {
        }

        public void Show() => Shown++;

        public void Hide()
        {
        }
    }

    [Fact]
    public void TheLeaderboardScreenOpensOnTheMenuStack_WithoutOneItIsNotSupported()
    {
        using var host = Host("marta");
        var platform = SocialPlatform.Active!;
        var signIn = false;
        // This overload returns without calling back, so signIn stays false, whereas the overloads
        // that take just a callback throw.
        platform.Authenticate(platform.localUser, ok => signIn = true);
        Assert.False(signIn);
        // A null board counts as not loading; otherwise the answer is the board's own loading
        // value.
        Assert.False(platform.GetLoading(null));
        Assert.True(platform.GetLoading(new Board(true)));

        var e = Assert.Throws<NotSupportedException>(platform.ShowLeaderboardUI);
        Assert.Equal("Scene does not have the Score Menu.", e.Message);

        var manager = new GameObject("menus").AddComponent<MenuScreenManager>();
        var hidden = new GameObject("score");
        var screen = hidden.AddComponent<ScoreScreen>();
        // The screen is hidden before it is opened, so the platform must find it on an inactive
        // object.
        hidden.SetActive(false);
        host.Step();
        platform.ShowLeaderboardUI();
        Assert.Same(screen, manager.ActiveScreen);
        Assert.Equal(1, screen.Shown);
    }

    [Fact]
    public void ALaterSceneCopyOfThePersistentObjectRemovesItselfAndTheFirstSurvivesSceneLoads()
    {
        using var host = new HeadlessHost();
        var scenes = host.Runtime.SceneManager;
        // Both scenes place the object, as a game does whose every scene carries its own copy.
        scenes.Register("A", _ => SocialBackgroundBehavior.Place());
        scenes.Register("B", _ => SocialBackgroundBehavior.Place());
        scenes.LoadSceneNow("A");
        var first = SocialBackgroundBehavior.s_Instance;
        Assert.NotNull(first);
        scenes.LoadSceneNow("B");
        // The extra frame gives the second copy time to be removed before the objects are counted.
        host.Step();
        Assert.Same(first, SocialBackgroundBehavior.s_Instance);
        Assert.False(first!.IsDestroyed);
        Assert.Single(EngineObject.FindObjectsOfType<SocialBackgroundBehavior>());
        // Place ran twice, yet the platform was set up once.
        Assert.Single(host.Log!.Infos, l => l == "Setting Social ...");
    }
}
