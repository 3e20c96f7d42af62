namespace SaffronLoop.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.Error.WriteLine("The game window is not available yet.");
        return 0;
    }
}
