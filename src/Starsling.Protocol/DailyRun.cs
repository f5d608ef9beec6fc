namespace Starsling.Protocol;

/// <summary>
/// The daily run of one UTC day: the same seed for every player that day, and the seconds until the next day's run.
/// <see cref="Date"/> is the day as "yyyy-MM-dd".
/// </summary>
public sealed record DailyRun(string Date, long Seed, int SecondsLeft);
