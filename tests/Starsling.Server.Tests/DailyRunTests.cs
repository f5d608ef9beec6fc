/*
 * Checks the daily run, a seed derived from the UTC date and the server's signing key, first on
 * DailySeeds directly and then over HTTP. The HTTP test starts three servers, two with one key and
 * one with another, sets their clocks to the same time and compares their replies.
 */
using System.Net;
using System.Text.Json;
using Starsling.Protocol;
using Starsling.Server.Security;
using Starsling.Server.Tests.Infrastructure;

namespace Starsling.Server.Tests;

public sealed class DailyRunTests
{
    /// <summary>
    /// Two fixed keys that differ in every byte, so results repeat between test runs.
    /// </summary>
    private static readonly byte[] KeyA = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
    private static readonly byte[] KeyB = Enumerable.Range(0, 64).Select(i => (byte)(i + 1)).ToArray();

    /// <summary>
    /// The last row is 20:30 UTC on the 3rd, which leaves 3.5 hours or 12600 seconds. The row
    /// before has half a second left and expects 1, so fractions round up.
    /// </summary>
    [Theory]
    [InlineData("2027-01-03T00:00:00Z", "2027-01-03", 86400)]
    [InlineData("2027-01-03T12:00:00Z", "2027-01-03", 43200)]
    [InlineData("2027-01-03T23:59:59.5Z", "2027-01-03", 1)]
    [InlineData("2027-01-04T01:30:00+05:00", "2027-01-03", 12600)]
    public void A_day_is_the_utc_day_and_its_seconds_left_run_to_the_next_midnight(string now, string date, int left)
    {
        var daily = new DailySeeds(KeyA, TimeProvider.System);
        var run = daily.For(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(date, run.Date);
        Assert.Equal(left, run.SecondsLeft);
        Assert.Equal(daily.SeedOf(date), run.Seed);
    }

    [Fact]
    public void Every_moment_of_a_day_gives_one_seed_and_days_and_keys_give_others()
    {
        var a = new DailySeeds(KeyA, TimeProvider.System);
        var start = new DateTimeOffset(2027, 1, 3, 0, 0, 0, TimeSpan.Zero);
        // Samples 00:37 to 23:37, once an hour, and expects a single distinct value.
        var seeds = Enumerable.Range(0, 24).Select(h => a.For(start.AddHours(h).AddMinutes(37)).Seed).Distinct().ToList();
        Assert.Single(seeds);
        Assert.True(seeds[0] >= 0);

        // 400 days run past a full year, so a seed that depended only on month and day would
        // repeat and fail.
        var days = Enumerable.Range(0, 400).Select(d => a.For(start.AddDays(d)).Seed).ToList();
        Assert.Equal(days.Count, days.Distinct().Count());
        Assert.NotEqual(a.For(start).Seed, new DailySeeds(KeyB, TimeProvider.System).For(start).Seed);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Servers_that_share_their_signing_key_give_the_same_run_over_http_without_a_token(StoreKind kind)
    {
        // Without a configured Postgres this case ends here and checks nothing.
        if (kind == StoreKind.Postgres && PostgresTestDatabase.Configured is null)
        {
            return;
        }

        var shared = Convert.ToBase64String(KeyA);
        await using var first = await TestServer.StartAsync(kind, o => o.SigningKey = shared);
        await using var second = await TestServer.StartAsync(kind, o => o.SigningKey = shared);
        await using var other = await TestServer.StartAsync(kind, o => o.SigningKey = Convert.ToBase64String(KeyB));
        // The clocks are aligned so that starts on either side of midnight cannot report different
        // days.
        second.Clock.Advance(first.Clock.GetUtcNow() - second.Clock.GetUtcNow());
        other.Clock.Advance(first.Clock.GetUtcNow() - other.Clock.GetUtcNow());

        var runs = new List<DailyRun>();
        foreach (var server in new[] { first, second, other })
        {
            var reply = await server.GetAsync(ApiPaths.Daily);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            runs.Add(JsonSerializer.Deserialize(reply.ReturnValue, ProtocolJson.Default.DailyRun)!);
        }

        Assert.Equal(runs[0], runs[1]);
        Assert.Equal(runs[0].Date, runs[2].Date);
        Assert.NotEqual(runs[0].Seed, runs[2].Seed);
        Assert.Equal(HttpStatusCode.NotFound, (await first.GetAsync("/daily/OTHER")).Status);
    }
}
