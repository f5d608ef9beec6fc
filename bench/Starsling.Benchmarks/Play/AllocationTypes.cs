using System.Diagnostics.Tracing;

namespace Starsling.Benchmarks.Play;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB) by allocated type, for the trace of the play
/// benchmark: where the steady-state bytes go.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> ticks = new();

    public bool Counting { get; set; }

    public IEnumerable<KeyValuePair<string, int>> Top(int n)
    {
        lock (ticks)
        {
            return ticks.OrderByDescending(kv => kv.Value).Take(n).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Counting || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }

        var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = index >= 0 ? e.Payload[index]?.ToString() ?? "?" : "?";
        lock (ticks)
        {
            ticks[name] = ticks.TryGetValue(name, out var c) ? c + 1 : 1;
        }
    }
}
