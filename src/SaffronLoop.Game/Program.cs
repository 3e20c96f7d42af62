using SaffronLoop.Engine;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!WindowOptions.TryParse(args, out var window, out var rest, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        string scene = "Playground";
        for (int i = 0; i < rest.Count; i++)
        {
            if (rest[i] == "--scene" && i + 1 < rest.Count)
                scene = rest[++i];
        }
        // the display check comes before anything touches raylib
        if (!WindowHost.HasDisplay())
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage);
            return WindowHost.NoDisplayExitCode;
        }
        using var host = new WindowHost(window);
        var scenes = host.Runtime.SceneManager;
        if (!scenes.IsSceneInBuild("Playground"))
            scenes.Register("Playground", PlaygroundVisuals.Add);
        scenes.Register(SnakePlaygroundScene.Name, SnakePlaygroundScene.Build);
        scenes.Register(GlobePlaygroundScene.Name, GlobePlaygroundScene.Build);
        if (!scenes.IsSceneInBuild(scene))
        {
            Console.Error.WriteLine($"There is no scene '{scene}'.");
            return 2;
        }
        scenes.LoadSceneNow(scene);
        return host.Run();
    }
}
