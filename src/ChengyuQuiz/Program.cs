namespace ChengyuQuiz;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine($"{Game.GameInfo.Name}: the window host is not built yet ({args.Length} arguments).");
        return 0;
    }
}
