namespace Starsling.Engine;

/// <summary>A message given to the application's log hook.</summary>
public delegate void LogCallback(string message, string stackTrace, LogType type);
