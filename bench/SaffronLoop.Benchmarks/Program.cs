namespace SaffronLoop.Benchmarks;

/// <summary>
/// Runs one benchmark suite: `dotnet run -c Release --project bench/SaffronLoop.Benchmarks -- SUITE [args]`.
/// Each suite lives in its own file and prints one figure per line as `name: value`; add it to <see cref="s_suites"/>.
/// </summary>
public static class Program
{
    private static readonly (string Name, Func<string[], int> Run, string About)[] s_suites =
    [
        ("frame", FrameBench.Run, "engine frame loop: 1,000 updating behaviours, 100 routines"),
        ("snake", SnakeBench.Run, "snake movement, growth and body meshes"),
        ("render", RenderBench.Run, "the Playground scene in a window (needs a display)"),
        ("physics", PhysicsBench.Run, "rigid bodies and the snake's kinematic queries"),
        ("playground", PlaygroundBench.Run, "the two snake playgrounds headless: props and snake"),
        ("level", LevelBench.Run, "the Terrarium level played by the autopilot: headless, then in a window (needs a display)"),
        ("balance", BalanceBench.Run, "what a game of each level pays: autopilot games of set play times, headless"),
        ("server", ServerBench.Run, "the leaderboard server under a 20 s loopback load of reads and posts"),
    ];

    public static int Main(string[] args)
    {
        if (args.Length > 0)
        {
            foreach (var (name, run, _) in s_suites)
            {
                if (name == args[0])
                    return run(args[1..]);
            }
            Console.Error.WriteLine($"unknown suite '{args[0]}'");
        }
        Console.Error.WriteLine("usage: SaffronLoop.Benchmarks SUITE [args]");
        foreach (var (name, _, about) in s_suites)
            Console.Error.WriteLine($"  {name,-8} {about}");
        return 2;
    }
}
