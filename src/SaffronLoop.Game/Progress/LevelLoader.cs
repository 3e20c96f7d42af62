using SaffronLoop.Engine;

namespace SaffronLoop.Game.Progress;

/// <summary>The fixed scene names and the level being played (the loading itself goes through the loading scene).</summary>
public static class LevelLoader
{
    public const string LoadingSceneName = "_Loading";
    public const string MainMenuSceneName = "_MainMenu";

    /// <summary>The level selected in the main menu when nothing was selected before.</summary>
    public const string InitialSceneName = "Terrarium";

    /// <summary>Progress at which a background scene load is ready to be activated.</summary>
    public const float AsyncOperationMaxProgress = 0.9f;

    /// <summary>The level record of the scene being played; kept for the whole run in the runtime.</summary>
    private static Level? CurrentLevel
    {
        get => Runtime.Current.GetSystem<LevelLoaderState>().CurrentLevel;
        set => Runtime.Current.GetSystem<LevelLoaderState>().CurrentLevel = value;
    }

    /// <summary>
    /// The current level; a level scene opened without the menu (for one, started with --scene) gets a
    /// new record named after the active scene, which becomes the current level.
    /// </summary>
    public static Level GetCurrentLevel()
    {
        var level = CurrentLevel;
        if (level is null)
        {
            level = new Level { Scene = Runtime.Current.SceneManager.ActiveScene.Name };
            CurrentLevel = level;
        }
        return level;
    }

    /// <summary>Sets the current level as a load would (a load by name clears it).</summary>
    internal static void SetCurrentLevel(Level? level) => CurrentLevel = level;

    private sealed class LevelLoaderState : RuntimeSystem
    {
        public Level? CurrentLevel;
    }
}
