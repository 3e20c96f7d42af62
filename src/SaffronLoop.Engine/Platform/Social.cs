namespace SaffronLoop.Engine;

#pragma warning disable IDE1006 // the social platform's members keep their established lower-case names

/// <summary>How a user is seen by others.</summary>
public enum UserState
{
    Online,
    OnlineAndAway,
    OnlineAndBusy,
    Offline,
    Playing,
}

/// <summary>A player as the social platform knows them.</summary>
public interface IUserProfile
{
    string userName { get; }

    string id { get; }

    bool isFriend { get; }

    UserState state { get; }

    Texture? image { get; }
}

/// <summary>The player at this machine.</summary>
public interface ILocalUser : IUserProfile
{
    bool authenticated { get; }

    bool underage { get; }

    IUserProfile[] friends { get; }

    void Authenticate(Action<bool> callback);

    void Authenticate(Action<bool, string> callback);

    void LoadFriends(Action<bool> callback);
}

/// <summary>One score on a board.</summary>
public interface IScore
{
    string leaderboardID { get; }

    long value { get; }

    string userID { get; }
}

/// <summary>A board of scores.</summary>
public interface ILeaderboard
{
    string id { get; }

    /// <summary>True while the board's scores are being fetched.</summary>
    bool loading { get; }
}

/// <summary>What an achievement is (its title and text).</summary>
public interface IAchievementDescription
{
    string id { get; }

    string title { get; }
}

/// <summary>The player's progress towards an achievement.</summary>
public interface IAchievement
{
    string id { get; }

    double percentCompleted { get; }
}

/// <summary>
/// The social platform: the local user, boards and achievements. One is active per run, registered with the
/// runtime's systems under this interface (<see cref="SocialPlatform.Active"/>); the game installs its own.
/// </summary>
public interface ISocialPlatform
{
    ILocalUser localUser { get; }

    void Authenticate(ILocalUser user, Action<bool> callback);

    void Authenticate(ILocalUser user, Action<bool, string> callback);

    void LoadFriends(ILocalUser user, Action<bool> callback);

    bool GetLoading(ILeaderboard? board);

    IAchievement CreateAchievement();

    ILeaderboard CreateLeaderboard();

    void LoadAchievementDescriptions(Action<IAchievementDescription[]> callback);

    void LoadAchievements(Action<IAchievement[]> callback);

    void LoadScores(string leaderboardID, Action<IScore[]> callback);

    void LoadScores(ILeaderboard board, Action<bool> callback);

    void LoadUsers(string[] userIDs, Action<IUserProfile[]> callback);

    void ReportProgress(string achievementID, double progress, Action<bool> callback);

    void ReportScore(long score, string board, Action<bool> callback);

    void ShowAchievementsUI();

    void ShowLeaderboardUI();
}

/// <summary>The run's active social platform.</summary>
public static class SocialPlatform
{
    /// <summary>The platform registered with the current runtime, or null before one is installed.</summary>
    public static ISocialPlatform? Active
    {
        get => Runtime.Current.FindSystem<ISocialPlatform>();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Runtime.Current.SetSystem(value);
        }
    }
}
