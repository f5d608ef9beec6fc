namespace Starsling.Engine;

/// <summary>
/// Levels of the game's own log, lowest first. A development log set to a level writes that level and every
/// level above it.
/// </summary>
public enum LogLevel
{
    Notice = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
