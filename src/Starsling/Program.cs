namespace Starsling;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Starsling");
        return 0;
    }
}
