/*
 * Keeps running totals in memory and turns them into one text page on request. Request,
 * DatabaseError, RateLimited and Pruned each find or create an entry in a concurrent dictionary
 * and change it with interlocked operations, so they need no lock and may run while Render reads.
 * Render walks the same dictionaries in a fixed order of metrics and sorts the series inside each.
 * Totals start from nothing with each instance and only Pruned's row counts come in as amounts
 * larger than one. As values are read one after another, a page is not a single snapshot.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Starsling.Server.Hosting;

/// <summary>
/// The counters behind GET /metrics, written in the Prometheus text format: requests by method, route pattern
/// and status, a latency histogram per route pattern, database errors, rate-limit refusals and pruning. Labels
/// are route patterns and fixed words, never a path or an id, so the number of series stays small.
/// </summary>
internal sealed class ServerMetrics
{
    /// <summary>Upper bounds of the latency buckets, in seconds.</summary>
    public static readonly double[] Buckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];

    private static readonly string[] methods = ["GET", "POST", "PUT", "DELETE", "HEAD", "OPTIONS", "PATCH"];
    /// <summary>
    /// The bucket bounds in stopwatch ticks, so that Observe compares whole numbers without
    /// converting each measurement. At a frequency of 10,000,000 the bound 0.001 becomes 10,000.
    /// Static fields are initialised in textual order, so this must stay below Buckets.
    /// </summary>
    private static readonly long[] bucketTicks = [.. Buckets.Select(b => (long)(b * Stopwatch.Frequency))];

    private readonly ConcurrentDictionary<(string Method, string Route, int Status), Counter> requests = new();
    /// <summary>
    /// Keyed by route alone: one histogram mixes the methods and statuses of its route.
    /// </summary>
    private readonly ConcurrentDictionary<string, Histogram> latencies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Counter> databaseErrors = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Counter> rateLimited = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Counter> pruned = new(StringComparer.Ordinal);
    private long pruneRuns;

    /// <summary>Completed pruning passes.</summary>
    public long PruneRuns => Interlocked.Read(ref pruneRuns);

    /// <summary>Counts one answered request.</summary>
    public void Request(string method, string route, int status, long elapsedTicks)
    {
        // The method is text chosen by the client, so anything outside the fixed list shares one
        // label and cannot create new series. The comparison is case-sensitive: "get" is counted
        // as "other".
        var known = "other";
        foreach (var candidate in methods)
        {
            if (string.Equals(candidate, method, StringComparison.Ordinal))
            {
                known = candidate;
                break;
            }
        }
        // Two threads may both build a counter for a new key, but GetOrAdd hands both the one that
        // was stored, so neither count is lost.
        requests.GetOrAdd((known, route, status), static _ => new Counter()).Add(1);
        latencies.GetOrAdd(route, static _ => new Histogram()).Observe(elapsedTicks);
    }

    /// <summary>Counts a request the database could not serve, by reason ("unavailable", "fault").</summary>
    public void DatabaseError(string kind) => databaseErrors.GetOrAdd(kind, static _ => new Counter()).Add(1);

    /// <summary>Counts a refusal by a rate limit, by limit name.</summary>
    public void RateLimited(string limit) => rateLimited.GetOrAdd(limit, static _ => new Counter()).Add(1);

    /// <summary>Counts one pruning pass and the rows it removed, by table.</summary>
    public void Pruned(Storage.PruneCounts counts)
    {
        // A table with zero rows removed still gets its entry, so its series shows up as 0 from
        // the first pass on.
        Add("ad_views", counts.AdViews);
        Add("guest_credentials", counts.GuestBindings);
        Add("refresh_credentials", counts.RefreshCredentials);
        Add("request_counts", counts.RequestCounts);
        Add("token_revocations", counts.Revocations);
        Add("analytics_events", counts.AnalyticsEvents);
        Add("runs", counts.Runs);
        Interlocked.Increment(ref pruneRuns);

        void Add(string table, int rows) => pruned.GetOrAdd(table, static _ => new Counter()).Add(rows);
    }

    /// <summary>Everything in the Prometheus text exposition format (version 0.0.4).</summary>
    public string Render()
    {
        var text = new StringBuilder(4096);
        Header(text, "starsling_requests_total", "counter", "Requests answered, by method, route pattern and status.");
        // The method takes no part in the sort, so the order of two methods with the same route
        // and status is not fixed.
        foreach (var ((method, route, status), counter) in requests.OrderBy(p => p.Key.Route, StringComparer.Ordinal).ThenBy(p => p.Key.Status))
        {
            // The method goes out unescaped because Request stores only words from its own list.
            text.Append("starsling_requests_total{method=\"").Append(method).Append("\",route=\"").Append(Escape(route))
                .Append("\",status=\"").Append(status.ToString(CultureInfo.InvariantCulture)).Append("\"} ")
                .Append(counter.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        Header(text, "starsling_request_duration_seconds", "histogram", "Time from the request reaching the application to its answer, by route pattern.");
        foreach (var (route, histogram) in latencies.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            histogram.Render(text, "starsling_request_duration_seconds", "route=\"" + Escape(route) + "\"");
        }

        Labelled(text, "starsling_database_errors_total", "Requests the database could not serve, by reason.", "reason", databaseErrors);
        Labelled(text, "starsling_rate_limited_total", "Requests refused by a rate limit, by limit.", "limit", rateLimited);
        Labelled(text, "starsling_pruned_rows_total", "Rows removed by the background pruning, by table.", "table", pruned);
        Header(text, "starsling_prune_runs_total", "counter", "Completed background pruning passes.");
        text.Append("starsling_prune_runs_total ").Append(PruneRuns.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// Writes a counter family with a single label. The header appears even when nothing has been
    /// counted yet.
    /// </summary>
    private static void Labelled(StringBuilder text, string name, string help, string label, ConcurrentDictionary<string, Counter> counters)
    {
        Header(text, name, "counter", help);
        foreach (var (key, counter) in counters.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            text.Append(name).Append('{').Append(label).Append("=\"").Append(Escape(key)).Append("\"} ")
                .Append(counter.Value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
    }

    private static void Header(StringBuilder text, string name, string type, string help)
    {
        text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
        text.Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');
    }

    /// <summary>
    /// Backslashes must be doubled first: done last, the step would also double those just added
    /// before quotes and line breaks, and the quote would end the label early.
    /// </summary>
    private static string Escape(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal)
        .Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    private sealed class Counter
    {
        private long value;

        public long Value => Interlocked.Read(ref value);

        public void Add(long amount) => Interlocked.Add(ref value, amount);
    }

    private sealed class Histogram
    {
        /// <summary>
        /// One slot per bound plus a last one for times above the highest bound. Each slot holds
        /// only its own observations; Render adds them up.
        /// </summary>
        private readonly long[] counts = new long[Buckets.Length + 1];
        private long sumTicks;

        public void Observe(long ticks)
        {
            var bucket = 0;
            // A time equal to a bound stays in that bucket, as the "le" label (less than or equal)
            // demands. 3 ms passes 0.0005, 0.001 and 0.0025 and lands in slot 3, the 0.005 bucket;
            // 7 s passes all 13 bounds and lands in slot 13.
            while (bucket < bucketTicks.Length && ticks > bucketTicks[bucket])
            {
                bucket++;
            }
            Interlocked.Increment(ref counts[bucket]);
            Interlocked.Add(ref sumTicks, ticks);
        }

        public void Render(StringBuilder text, string name, string labels)
        {
            long cumulative = 0;
            for (var i = 0; i <= Buckets.Length; i++)
            {
                // The format wants cumulative buckets: slots 2, 0, 1 are written as 2, 2, 3.
                cumulative += Interlocked.Read(ref counts[i]);
                var bound = i < Buckets.Length ? Buckets[i].ToString(CultureInfo.InvariantCulture) : "+Inf";
                text.Append(name).Append("_bucket{").Append(labels).Append(",le=\"").Append(bound).Append("\"} ")
                    .Append(cumulative.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            // Read after the slots, so an Observe running meanwhile may be in the sum and not in
            // the count, or the other way round.
            var seconds = (double)Interlocked.Read(ref sumTicks) / Stopwatch.Frequency;
            text.Append(name).Append("_sum{").Append(labels).Append("} ").Append(seconds.ToString("0.######", CultureInfo.InvariantCulture)).Append('\n');
            // Uses the running total rather than a counter of its own, so the count equals the
            // "+Inf" bucket even while observations arrive.
            text.Append(name).Append("_count{").Append(labels).Append("} ").Append(cumulative.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
    }
}
