using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Starsling.Protocol;
using Starsling.Server.Storage;

namespace Starsling.Benchmarks.Server;

/// <summary>
/// The board of a large game: N accounts with best scores written straight into the database (COPY on PostgreSQL,
/// one prepared insert in large transactions on SQLite) before the servers start, with the counting triggers off and
/// the score counts then filled from them as an upgrade fills them, and a few accounts made through the API whose requests are timed.
/// </summary>
internal static class LeaderboardLoad
{
    /// <summary>
    /// A board's shape: most players low, few high, many ties at the bottom: the cube of a uniform draw,
    /// scaled to two million.
    /// </summary>
    public static long ScoreAt(double quantile) => (long)(2_000_000 * Math.Pow(quantile, 3));

    public static async Task SeedPostgresAsync(string connectionString, int players)
    {
        await using (var store = new PostgresGameStore(connectionString, TimeSpan.FromSeconds(60)))
        {
            await store.MigrateAsync(CancellationToken.None);
        }
        // A load of millions of rows outlasts any command timeout.
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { CommandTimeout = 0 }.ConnectionString);
        await connection.OpenAsync();
        // The triggers would count row by row; the counts are filled once after the load, as an upgrade fills them.
        foreach (var trigger in ScoreCounts.TriggerNames)
        {
            await using var drop = new NpgsqlCommand($"DROP TRIGGER {trigger} ON scores", connection);
            await drop.ExecuteNonQueryAsync();
        }
        await using (var accounts = await connection.BeginBinaryImportAsync(
            "COPY accounts (player_id, login_key, display_name, password_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++)
            {
                await accounts.StartRowAsync();
                await accounts.WriteAsync(SeedId(i), NpgsqlDbType.Text);
                await accounts.WriteAsync("seed" + i, NpgsqlDbType.Text);
                await accounts.WriteAsync("Pilot " + i, NpgsqlDbType.Text);
                await accounts.WriteAsync("-", NpgsqlDbType.Text);
                await accounts.WriteAsync(1L, NpgsqlDbType.Bigint);
            }
            await accounts.CompleteAsync();
        }
        var random = new Random(21);
        await using (var scores = await connection.BeginBinaryImportAsync(
            "COPY scores (player_id, best_score, achieved_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++)
            {
                await scores.StartRowAsync();
                await scores.WriteAsync(SeedId(i), NpgsqlDbType.Text);
                await scores.WriteAsync(ScoreAt(random.NextDouble()), NpgsqlDbType.Bigint);
                await scores.WriteAsync((long)i, NpgsqlDbType.Bigint);
            }
            await scores.CompleteAsync();
        }
        foreach (var sql in new[] { "DELETE FROM score_counts", ScoreCounts.FillSql, ScoreCounts.PostgresTriggersSql, "ANALYZE" })
        {
            await using var command = new NpgsqlCommand(sql, connection) { CommandTimeout = 0 };
            await command.ExecuteNonQueryAsync();
        }
    }

    public static async Task SeedSqliteAsync(string path, int players)
    {
        await using (var store = new SqliteGameStore(path, TimeSpan.FromSeconds(60)))
        {
            await store.CreateAndMigrateAsync(checkIntegrity: false, CancellationToken.None);
        }
        SqliteConnection.ClearAllPools();
        await using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        await connection.OpenAsync();
        Execute(connection, "PRAGMA synchronous = OFF");
        foreach (var trigger in ScoreCounts.TriggerNames)
        {
            Execute(connection, $"DROP TRIGGER {trigger}");
        }
        var random = new Random(21);
        const int batch = 200_000;
        for (var from = 0; from < players; from += batch)
        {
            using var transaction = connection.BeginTransaction();
            using var account = connection.CreateCommand();
            account.CommandText = "INSERT INTO accounts (player_id, login_key, display_name, password_hash, created_at) VALUES ($p, $l, $d, '-', 1)";
            var (ap, al, ad) = (account.Parameters.Add("$p", SqliteType.Text), account.Parameters.Add("$l", SqliteType.Text), account.Parameters.Add("$d", SqliteType.Text));
            using var score = connection.CreateCommand();
            score.CommandText = "INSERT INTO scores (player_id, best_score, achieved_at) VALUES ($p, $s, $t)";
            var (sp, ss, st) = (score.Parameters.Add("$p", SqliteType.Text), score.Parameters.Add("$s", SqliteType.Integer), score.Parameters.Add("$t", SqliteType.Integer));
            for (var i = from; i < Math.Min(players, from + batch); i++)
            {
                var id = SeedId(i);
                (ap.Value, al.Value, ad.Value) = (id, "seed" + i, "Pilot " + i);
                account.ExecuteNonQuery();
                (sp.Value, ss.Value, st.Value) = (id, ScoreAt(random.NextDouble()), (long)i);
                score.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        Execute(connection, "DELETE FROM score_counts");
        Execute(connection, ScoreCounts.FillSql);
        Execute(connection, ScoreCounts.SqliteTriggersSql);
        Execute(connection, "ANALYZE");
        Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
    }

    /// <summary>
    /// The database's own time for a rank: the count of better scores for random scores of the board's shape, one
    /// at a time on one connection, beside the servers (no HTTP, no queue): what each rank request costs the database.
    /// </summary>
    public static async Task<(double P50, double P99)> CountTimesAsync(IGameStore store, int samples)
    {
        var random = new Random(7);
        var times = new double[samples];
        for (var i = -200; i < samples; i++)
        {
            var begin = Stopwatch.GetTimestamp();
            await store.CountBetterScoresAsync(ScoreAt(random.NextDouble()), CancellationToken.None);
            if (i >= 0)
            {
                times[i] = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            }
        }
        Array.Sort(times);
        return (times[samples / 2], times[(int)Math.Ceiling(samples * 0.99) - 1]);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = 0;
        command.ExecuteNonQuery();
    }

    private static string SeedId(int i) => PlayerIds.AccountPrefix + i.ToString("x16", System.Globalization.CultureInfo.InvariantCulture).PadLeft(32, '0');

    /// <summary>An account made through the API, placed on the board at the given quantile of the scores.</summary>
    public sealed record Measured(string Id, string Token)
    {
        public long Best { get; set; }
    }

    public static async Task<Measured> AccountAsync(HttpClient http, int number, double quantile)
    {
        var body = JsonSerializer.Serialize(new AccountRequest { LoginName = $"measured{number}", Password = "bench password", DisplayName = $"Measured {number}" },
            ProtocolJson.Default.AccountRequest);
        using var create = new HttpRequestMessage(HttpMethod.Post, ApiPaths.CreateAccount()) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        var grant = JsonSerializer.Deserialize(await PayloadAsync(http, create), ProtocolJson.Default.AccountGrant)!;
        using var tokenRequest = new HttpRequestMessage(HttpMethod.Get, ApiPaths.JwtToken(grant.PlayerId));
        tokenRequest.Headers.Add(ProtocolHeaders.Credential, grant.RefreshCredential);
        var player = new Measured(grant.PlayerId, await PayloadAsync(http, tokenRequest));
        player.Best = ScoreAt(quantile);
        using var report = Authorized(HttpMethod.Post, ApiPaths.ReportScore(player.Id, player.Best), player.Token);
        await PayloadAsync(http, report);
        return player;
    }

    public static HttpRequestMessage Authorized(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return request;
    }

    private static async Task<string> PayloadAsync(HttpClient http, HttpRequestMessage request)
    {
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode || !ResponsePacket.TryParse(text, out var packet))
        {
            throw new InvalidOperationException($"{request.RequestUri}: {(int)response.StatusCode} {text}");
        }
        return packet!.ReturnValue ?? string.Empty;
    }
}
