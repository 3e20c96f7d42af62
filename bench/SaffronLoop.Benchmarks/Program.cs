namespace SaffronLoop.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "snake")
            return SnakeBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "render")
            return RenderBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "physics")
            return PhysicsBench.Run(args[1..]);
        Console.Error.WriteLine($"usage: SaffronLoop.Benchmarks SUITE ({string.Join(", ", args)})");
        return 2;
    }
}
