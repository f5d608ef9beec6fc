using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Starsling.Server.Storage;

/// <summary>
/// How many players hold a best score in each score bucket, kept in the same transaction as the scores, so that
/// the rank of any score is a sum of a few hundred rows however many players there are.
/// </summary>
/// <remarks>
/// Level k holds one row per bucket <c>score &gt;&gt; (8 k)</c>; the buckets of level k + 1 are the parents of
/// 256 buckets of level k. The players with a score better than s are, at each level, those in the buckets after
/// the bucket of s under the same parent: at most 255 rows per level and 8 levels cover every non-negative 64-bit
/// score. A bucket that is the first child of its parent (its low 8 bits zero) comes after no other bucket, is
/// never summed and so is never stored: scores under 2^16 touch two levels only. Every count is exact, at every
/// level, for every server on the database: a rank read is one statement (one snapshot) and a score change
/// moves the score and the counts in one transaction.
/// </remarks>
internal static class ScoreCounts
{
    public const int Bits = 8;

    public const int Levels = 64 / Bits;

    private const long Mask = (1L << Bits) - 1;

    /// <summary>The schema step that creates the table and fills it from the stored scores.</summary>
    public const string MigrationSql = """
        CREATE TABLE score_counts (
            level INTEGER NOT NULL,
            bucket BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (level, bucket)
        );
        """ + FillSql;

    /// <summary>Counts every stored score into the (empty) table in one statement.</summary>
    public const string FillSql = """
        INSERT INTO score_counts (level, bucket, players)
        SELECT l.column1, s.best_score >> (8 * l.column1), COUNT(*)
        FROM scores s CROSS JOIN (VALUES (0), (1), (2), (3), (4), (5), (6), (7)) AS l
        WHERE ((s.best_score >> (8 * l.column1)) & 255) <> 0
        GROUP BY l.column1, s.best_score >> (8 * l.column1);
        """;

    /// <summary>The number of players with a score better than the one whose buckets are the parameters.</summary>
    public static readonly string CountBetterSql = "SELECT " + string.Join(" + ", Enumerable.Range(0, Levels).Select(k =>
        $"(SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE level = {k} AND bucket > @b{k} AND bucket <= @e{k})"));

    /// <summary>The statement that counts the players better than <paramref name="score"/> (not negative).</summary>
    public static DbCommand CountBetter(StoreLease lease, long score)
    {
        var command = lease.Command(CountBetterSql);
        for (var k = 0; k < Levels; k++)
        {
            var bucket = score >> (Bits * k);
            command.With("@b" + k.ToString(CultureInfo.InvariantCulture), bucket).With("@e" + k.ToString(CultureInfo.InvariantCulture), bucket | Mask);
        }
        return command;
    }

    /// <summary>
    /// The changes of the counts when a player's best score goes from <paramref name="from"/> (null: no score yet)
    /// to <paramref name="to"/>, by level then bucket: every writer takes the rows' locks in that one order.
    /// </summary>
    public static List<(int Level, long Bucket, int Delta)> Changes(long? from, long to)
    {
        var changes = new List<(int Level, long Bucket, int Delta)>(2 * Levels);
        for (var k = 0; k < Levels; k++)
        {
            var newBucket = to >> (Bits * k);
            if (from is { } old)
            {
                var oldBucket = old >> (Bits * k);
                if (oldBucket == newBucket)
                {
                    continue;
                }
                if ((oldBucket & Mask) != 0)
                {
                    changes.Add((k, oldBucket, -1));
                }
            }
            if ((newBucket & Mask) != 0)
            {
                changes.Add((k, newBucket, 1));
            }
        }
        changes.Sort((a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.Bucket.CompareTo(b.Bucket));
        return changes;
    }

    /// <summary>Applies <see cref="Changes"/> in one statement.</summary>
    public static async Task ApplyAsync(StoreLease lease, long? from, long to, CancellationToken cancellationToken)
    {
        var changes = Changes(from, to);
        if (changes.Count == 0)
        {
            return;
        }
        var sql = new StringBuilder("INSERT INTO score_counts (level, bucket, players) VALUES ");
        for (var i = 0; i < changes.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@l{i}, @b{i}, @d{i})");
        }
        sql.Append(" ON CONFLICT (level, bucket) DO UPDATE SET players = score_counts.players + excluded.players");
        var command = lease.Command(sql.ToString());
        for (var i = 0; i < changes.Count; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            command.With("@l" + n, changes[i].Level).With("@b" + n, changes[i].Bucket).With("@d" + n, (long)changes[i].Delta);
        }
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
