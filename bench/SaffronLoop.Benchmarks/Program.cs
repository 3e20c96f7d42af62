namespace SaffronLoop.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine($"usage: SaffronLoop.Benchmarks SUITE ({string.Join(", ", args)})");
        return 2;
    }
}
