using SaffronLoop.Engine;
using SaffronLoop.Game.Common;

namespace SaffronLoop.Game.Scenes;

/// <summary>
/// The build: every scene of the game, by name. Add one line per scene to <see cref="s_scenes"/>.
/// </summary>
public static class GameScenes
{
    public const string Playground = "Playground";

    // the first scene is where the game starts until the main menu is registered (then the game starts in "_Loading")
    private static readonly (string Name, Action<Scene> Build)[] s_scenes =
    [
        (MainMenuScene.Name, MainMenuScene.Build),
        (TerrariumScene.Name, TerrariumScene.Build),
        (MazeScene.Name, MazeScene.Build),
        (DesertScene.Name, DesertScene.Build),
        (GardenScene.Name, GardenScene.Build),
        (FrozenScene.Name, FrozenScene.Build),
        (SnakePlaygroundScene.Name, SnakePlaygroundScene.Build),
        (Playground, PlaygroundScene.Build),
        (GlobePlaygroundScene.Name, GlobePlaygroundScene.Build),
        (HudGalleryScene.Name, HudGalleryScene.Build),
        (GemShowcaseScene.Name, GemShowcaseScene.Build),
        // not the start scene until the main menu exists; "--scene _Loading" shows it loading the first level
        (LoadingScene.Name, LoadingScene.Build),
    ];

    /// <summary>The loading scene once the main menu is in the build (it loads the menu), else the first scene.</summary>
    public static string StartScene => Contains("_MainMenu") ? "_Loading" : s_scenes[0].Name;

    public static bool Contains(string name)
    {
        foreach (var (n, _) in s_scenes)
        {
            if (n == name)
                return true;
        }
        return false;
    }

    public static IEnumerable<string> Names()
    {
        foreach (var (n, _) in s_scenes)
            yield return n;
    }

    /// <summary>Starts the game in a runtime: names the game's layers and registers every scene with <paramref name="scenes"/>.</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        Layers.Name(scenes.Runtime.Layers);
        // every game of a level is recorded from its first frame
        scenes.Runtime.GetSystem<Replays.ReplaySystem>();
        // the ghost follows the best replay kept on disk (a test may have registered its own source first)
        if (scenes.Runtime.FindSystem<Ghost.IGhostSource>() is null)
            scenes.Runtime.SetSystem<Ghost.IGhostSource>(new Replays.ReplayGhosts(scenes.Runtime));
        foreach (var (name, build) in s_scenes)
            scenes.Register(name, build);
    }
}
