using System.Collections;
using SaffronLoop.Engine;

namespace SaffronLoop.Game.Progress;

/// <summary>
/// The fixed scene names, the level being played and the loading of scenes: every change of scene records what
/// is to be loaded and switches to the loading scene ("_Loading"), whose screen (<see cref="Loading"/>) runs the
/// background load while its snake crawls.
/// </summary>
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

    /// <summary>Loads <paramref name="sceneName"/> through the loading scene; the current level is cleared.</summary>
    public static void LoadLevel(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        Switch(() => LoadSceneRoutine(sceneName, null), sceneName, null);
    }

    /// <summary>Loads <paramref name="level"/>'s scene through the loading scene; it becomes the current level.</summary>
    public static void LoadLevel(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var scene = level.Scene ?? throw new ArgumentException("The level names no scene.", nameof(level));
        Switch(() => LoadSceneRoutine(scene, level), scene, level);
    }

    /// <summary>Loads the main menu (the first level while the build has no main menu).</summary>
    public static void LoadMainMenu() => LoadLevel(MainMenuOrFirstLevel);

    /// <summary>The main menu scene, or the first level in a build without one.</summary>
    internal static string MainMenuOrFirstLevel
        => Runtime.Current.SceneManager.IsSceneInBuild(MainMenuSceneName) ? MainMenuSceneName : InitialSceneName;

    private static void Switch(Func<IEnumerator> routine, string sceneName, Level? level)
    {
        var scenes = Runtime.Current.SceneManager;
        if (!scenes.IsSceneInBuild(LoadingSceneName))
        {
            // a build without the loading scene (a test's own) switches directly
            CurrentLevel = level;
            scenes.LoadScene(sceneName);
            return;
        }
        Loading.LoaderCoRoutine = routine;
        scenes.LoadScene(LoadingSceneName);
    }

    /// <summary>
    /// Loads <paramref name="sceneName"/> in the background, replacing the loading scene, and feeds the loading
    /// screen (when there is one) the load's progress; <paramref name="level"/> becomes the current level.
    /// </summary>
    public static IEnumerator LoadSceneRoutine(string sceneName, Level? level)
    {
        // real time: a load asked for while the game was paused must not wait for time to run again
        yield return new WaitForSecondsRealtime(0.1f);

        var scenes = Runtime.Current.SceneManager;
        scenes.BackgroundLoadingPriority = LoadingPriority.High;
        CurrentLevel = level;
        var loading = EngineObject.FindObjectOfType<Loading>();
        var op = scenes.LoadSceneAsync(sceneName);
        op.AllowSceneActivation = false;
        // the loading screen goes with the scene it belongs to: the priority drops back with the activation
        op.Completed += static _ => Runtime.Current.SceneManager.BackgroundLoadingPriority = LoadingPriority.BelowNormal;
        while (!op.IsDone)
        {
            if (loading)
                loading!.SetProgress(op.Progress / AsyncOperationMaxProgress);
            if (op.Progress >= AsyncOperationMaxProgress)
                op.AllowSceneActivation = true;
            yield return null;
        }
        scenes.BackgroundLoadingPriority = LoadingPriority.BelowNormal;
        yield return new WaitForEndOfFrame();
        yield return null;
    }

    /// <summary>Sets the current level as a load would (a load by name clears it).</summary>
    internal static void SetCurrentLevel(Level? level) => CurrentLevel = level;

    private sealed class LevelLoaderState : RuntimeSystem
    {
        public Level? CurrentLevel;
    }
}
