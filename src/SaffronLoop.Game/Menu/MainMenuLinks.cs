using SaffronLoop.Engine;
using SaffronLoop.Game.Progress;
using SaffronLoop.Game.Social;

namespace SaffronLoop.Game.Menu;

/// <summary>Starts a level from the main menu: it becomes the current level, the settings are kept, its scene loads.</summary>
internal static class LevelStarter
{
    public static void Load(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        LevelLoader.SetCurrentLevel(level);
        Runtime.Current.Settings.Save();
        Runtime.Current.SceneManager.LoadScene(level.Scene ?? LevelLoader.InitialSceneName);
    }
}

/// <summary>The player's name on the leaderboard, kept under "userName"; a blank one is replaced by a default name.</summary>
internal static class LocalUserName
{
    public const string UserNameKey = "userName";

    public static string Get()
    {
        string name = Settings.GetString(UserNameKey, string.Empty);
        if (string.IsNullOrWhiteSpace(name))
        {
            name = "SNAKE " + Rng.Range(0, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Settings.SetString(UserNameKey, name);
        }
        return name;
    }

    public static void Set(string? name) => Settings.SetString(UserNameKey, name ?? string.Empty);
}

/// <summary>Opens the scene's leaderboard screen through the social platform.</summary>
internal static class ScoreScreenOpener
{
    public static void Open(MainMenuScript menu)
    {
        _ = menu;
        SocialPlatformImpl.Start();
        SocialPlatform.Active!.ShowLeaderboardUI();
    }
}
