using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace SaffronLoop.Engine.Tests.Physics;

public class DeterminismTests
{
    // Hash of the scene below after 600 steps with Jitter2 2.13.0 in its deterministic solve mode.
    // A change means the simulation changed: re-pin only for an intended change (a new Jitter version).
    private const ulong PinnedHash = 0x265AA37505A57675UL;

    [Fact]
    public void SameSceneGivesThePinnedHashInTwoWorlds()
    {
        ulong first = DeterminismScene.Run();
        ulong second = DeterminismScene.Run();
        Assert.Equal(first, second);
        Assert.Equal(PinnedHash.ToString("X16"), first.ToString("X16"));
    }

    [Fact]
    public void AnotherProcessGivesThePinnedHash()
    {
        var assembly = typeof(DeterminismTests).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(assembly);
        psi.ArgumentList.Add(EntryPoint.PhysicsHashCommand);
        using var child = Process.Start(psi)!;
        string output = child.StandardOutput.ReadToEnd();
        string errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(120_000), "the child process did not finish");
        Assert.True(child.ExitCode == 0, $"child failed ({child.ExitCode}): {errors}");
        Assert.Equal(PinnedHash.ToString("X16"), output.Trim());
    }
}

/// <summary>A pile of boxes and balls dropped on the ground while a kinematic capsule sweeps through it.</summary>
internal static class DeterminismScene
{
    public static ulong Run()
    {
        using var host = PhysicsHost.Create();
        Scenes.Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 24; i++)
        {
            var p = new Vector3((i % 4) * 0.9f - 1.3f, 0.6f + (i / 4) * 1.1f, (i % 3) * 0.3f);
            var (_, rb) = i % 2 == 0
                ? Scenes.DynamicBox("box" + i, p, size: 0.8f, mass: 1f + i * 0.1f)
                : Scenes.DynamicSphere("ball" + i, p, radius: 0.4f, mass: 0.5f + i * 0.05f);
            bodies.Add(rb);
        }
        var (sweeper, _) = Scenes.KinematicCapsule("sweeper", new Vector3(-6, 0.6f, 0), radius: 0.4f, height: 3f);
        for (int step = 0; step < 600; step++)
        {
            if (step >= 150 && step < 450)
                sweeper.Transform.Position += new Vector3(0.04f, 0, 0);
            host.Step();
        }

        // FNV-1a over the bits of every body's pose
        ulong hash = 14695981039346656037UL;
        foreach (var rb in bodies)
        {
            var p = rb.Position;
            var q = rb.Rotation;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            {
                hash ^= BitConverter.SingleToUInt32Bits(f);
                hash *= 1099511628211UL;
            }
        }
        return hash;
    }
}

/// <summary>The test assembly's entry point: runs probes for tests that need a second process.</summary>
public static class EntryPoint
{
    public const string PhysicsHashCommand = "physics-hash";

    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == PhysicsHashCommand)
        {
            Console.WriteLine(DeterminismScene.Run().ToString("X16", CultureInfo.InvariantCulture));
            return 0;
        }
        if (Processes.ChildProbes.TryRun(args, out int exitCode))
            return exitCode;
        Console.Error.WriteLine($"usage: {PhysicsHashCommand}");
        return 2;
    }
}
