using SaffronLoop.Engine;
using SaffronLoop.Game.Gameplay;
using SaffronLoop.Game.Scenes;

namespace SaffronLoop.Game.Tests.Scenes;

/// <summary>
/// A level played by the autopilot allocates nothing in its quiet frames: those where nothing is thrown, bitten or
/// destroyed and no HUD element comes or goes (the snake's growth after a bite and the first frames of a thrown
/// point included). Counted on this thread in games from the same seed after a first one has made what a run makes
/// once; the runtime's own one-off work (optimising hot code again) may allocate on this thread at any moment of a
/// busy run, so the least of a few identical games counts, where an allocation of the game's own recurs in each.
/// </summary>
public class LevelAllocationTests
{
    private const int Frames = 1500;

    [Theory]
    [InlineData(TerrariumScene.Name)]
    [InlineData(DesertScene.Name)]
    [InlineData(FrozenScene.Name)]
    public void QuietFramesOfPlayAllocateNothing(string scene)
    {
        Play(scene);
        var counted = Play(scene);
        for (int pass = 1; pass < 3 && counted.QuietBytes > 0; pass++)
        {
            var again = Play(scene);
            Assert.Equal(counted.Points, again.Points);
            if (again.QuietBytes < counted.QuietBytes)
                counted = again;
        }

        // the counted frames took in the growth after bites and points thrown, landing and fading in
        Assert.True(counted.Points >= 1, $"{counted.Points} points eaten");
        Assert.True(counted.SnakeAlive);
        Assert.True(counted.QuietFrames > Frames / 2, $"{counted.QuietFrames} quiet frames");
        Assert.True(counted.QuietBytes == 0, $"{counted.QuietBytes} B in {counted.QuietFramesAllocating} of {counted.QuietFrames} quiet frames");
    }

    private readonly record struct Counted(long QuietBytes, int QuietFrames, int QuietFramesAllocating, int Points, bool SnakeAlive);

    private static Counted Play(string scene)
    {
        using var host = LevelHosts.Load(scene, autopilot: true, seed: 1);
        host.Step();
        var game = EngineObject.FindObjectOfType<Game>()!;
        var hud = game.pointsText!.GetComponentInParent<Canvas>(includeInactive: true)!;
        var level = host.Runtime.SceneManager.ActiveScene;
        long quietBytes = 0;
        int quiet = 0, allocating = 0;
        for (int i = 0; i < Frames; i++)
        {
            int roots = level.RootObjects.Count, children = hud.Transform.ChildCount, points = game.Points;
            int active = game.ActivePointsCount, bitten = Bitten(level);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (roots != level.RootObjects.Count || children != hud.Transform.ChildCount || points != game.Points
                || active != game.ActivePointsCount || bitten != Bitten(level))
                continue;
            quiet++;
            quietBytes += bytes;
            if (bytes > 0)
                allocating++;
        }
        Assert.Empty(host.Log!.Errors);
        return new Counted(quietBytes, quiet, allocating, game.Points, game.Snake!.IsAlive);
    }

    /// <summary>Points and gems bitten and not yet gone.</summary>
    private static int Bitten(Scene level)
    {
        int n = 0;
        var roots = level.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponent<DestructibleScript>() is { IsDestructed: true })
                n++;
        }
        return n;
    }
}
