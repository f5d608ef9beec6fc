/*
 * Measures seconds from this instance's construction using Stopwatch timestamps.
 */
using System.Diagnostics;

namespace Starsling.Engine.Timing;

/// <summary>The process's monotonic clock.</summary>
public sealed class RealClock : IClock
{
    private readonly long origin = Stopwatch.GetTimestamp();

    /// <summary>
    /// The cast keeps the fraction; dividing two longs would drop it.
    /// </summary>
    public double Seconds => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency;
}
