using SaffronLoop.Engine;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>A level of the build loaded headless, its randomness seeded and the autopilot on or off.</summary>
internal static class LevelHosts
{
    public static HeadlessHost Load(string scene, bool autopilot, int seed = 0)
    {
        var host = new HeadlessHost();
        host.Runtime.Services.Random = new SeededRandom(seed);
        GameScenes.Register(host.Runtime.SceneManager);
        host.Runtime.GetSystem<AutopilotSwitch>().Enabled = autopilot;
        host.Runtime.SceneManager.LoadSceneNow(scene);
        return host;
    }
}
