using System.Globalization;
using SaffronLoop.Engine;
using SaffronLoop.Game.Menu;

namespace SaffronLoop.Game.Social;

/// <summary>
/// The score screen of a scene, as the social platform opens it (the leaderboard screen implements it).
/// </summary>
public interface ILeaderboardScreen : IActiveScreen;

/// <summary>
/// The game's own social platform: there is no online account, the player is a name kept in the settings
/// ("userName"). It is the local user and that user's profile at once; only the name, the identity and the
/// leaderboard screen are real, the rest of the platform is not offered.
/// </summary>
#pragma warning disable IDE1006 // the platform's members keep their established lower-case names
public sealed class SocialPlatformImpl : ISocialPlatform, ILocalUser
{
    /// <summary>The settings key of the player's name.</summary>
    public const string UserNameKey = "userName";

    private static readonly string[] s_anonymousUsers = ["unknown", "system", "root", "network", "user"];

    /// <summary>Installs the game's platform as the run's active one, unless it already is.</summary>
    public static void Start()
    {
        if (SocialPlatform.Active is SocialPlatformImpl)
            return;
        Debug.Log("Setting Social ...");
        SocialPlatform.Active = new SocialPlatformImpl();
    }

    public ILocalUser localUser => this;

    /// <summary>The stored name; a missing or blank one is replaced by a default name, which is stored.</summary>
    public string userName
    {
        get
        {
            var settings = Runtime.Current.Settings;
            var name = settings.GetString(UserNameKey, "");
            if (string.IsNullOrWhiteSpace(name))
            {
                name = GetDefaultUserName();
                settings.SetString(UserNameKey, name);
            }
            return name;
        }
        set => Runtime.Current.Settings.SetString(UserNameKey, value ?? "");
    }

    public string id => userName;

    public bool underage => false;

    /// <summary>The operating system's user name, or "SNAKE" and a number for an anonymous or system account.</summary>
    public static string GetDefaultUserName()
    {
        var name = Application.UserName;
        if (string.IsNullOrEmpty(name) || Array.Exists(s_anonymousUsers, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)))
            return string.Format(CultureInfo.InvariantCulture, "SNAKE {0}", Rng.Cosmetic.Range(0, 10000));
        return name;
    }

    public bool GetLoading(ILeaderboard? board) => board is not null && board.loading;

    /// <summary>Opens the scene's score screen on the menu stack.</summary>
    public void ShowLeaderboardUI()
    {
        var screen = FindLeaderboardScreen() ?? throw new NotSupportedException("Scene does not have the Score Menu.");
        MenuScreenManager.Open(screen);
    }

    private static ILeaderboardScreen? FindLeaderboardScreen()
    {
        foreach (var b in Behaviour.FindObjectsOfType<Behaviour>(includeInactive: true))
        {
            if (b is ILeaderboardScreen screen)
                return screen;
        }
        return null;
    }

    // a user is known by name only: there is nothing to sign in to
    public void Authenticate(ILocalUser user, Action<bool> callback)
    {
    }

    public void Authenticate(ILocalUser user, Action<bool, string> callback)
    {
    }

    // ---- not offered by this platform ----

    public void Authenticate(Action<bool> callback) => throw new NotImplementedException();

    public void Authenticate(Action<bool, string> callback) => throw new NotImplementedException();

    public bool authenticated => throw new NotImplementedException();

    public IUserProfile[] friends => throw new NotImplementedException();

    public bool isFriend => throw new NotImplementedException();

    public UserState state => throw new NotImplementedException();

    public Texture? image => throw new NotImplementedException();

    public void LoadFriends(Action<bool> callback) => throw new NotImplementedException();

    public void LoadFriends(ILocalUser user, Action<bool> callback) => throw new NotImplementedException();

    public IAchievement CreateAchievement() => throw new NotImplementedException();

    public ILeaderboard CreateLeaderboard() => throw new NotImplementedException();

    public void LoadAchievementDescriptions(Action<IAchievementDescription[]> callback) => throw new NotImplementedException();

    public void LoadAchievements(Action<IAchievement[]> callback) => throw new NotImplementedException();

    public void LoadScores(string leaderboardID, Action<IScore[]> callback) => throw new NotImplementedException();

    public void LoadScores(ILeaderboard board, Action<bool> callback) => throw new NotImplementedException();

    public void LoadUsers(string[] userIDs, Action<IUserProfile[]> callback) => throw new NotImplementedException();

    public void ReportProgress(string achievementID, double progress, Action<bool> callback) => throw new NotImplementedException();

    public void ReportScore(long score, string board, Action<bool> callback) => throw new NotImplementedException();

    public void ShowAchievementsUI() => throw new NotImplementedException();
}
#pragma warning restore IDE1006
