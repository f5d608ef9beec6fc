namespace Starsling.Core;

// Stand-in for the game's logging facade until it lands; removed when it does.
internal static class Log
{
    public static void Notice(string message)
    {
    }

    public static void Warning(string message)
    {
    }

    public static void Error(string message)
    {
    }
}
