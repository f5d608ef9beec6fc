namespace Starsling.Engine;

/// <summary>The kinds of message that reach the application's log hook.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
