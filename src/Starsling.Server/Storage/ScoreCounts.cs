using System.Data.Common;
using System.Globalization;

namespace Starsling.Server.Storage;

/// <summary>
/// How many players hold a best score in each score bucket, kept by triggers on <c>scores</c> in the transaction of
/// each score change, so that the rank of any score is a sum of a few hundred rows however many players there are.
/// </summary>
/// <remarks>
/// Level k holds one row per bucket <c>score &gt;&gt; (8 k)</c>; the buckets of level k + 1 are the parents of
/// 256 buckets of level k. The players with a score better than s are, at each level, those in the buckets after
/// the bucket of s under the same parent: at most 255 rows per level and 8 levels cover every non-negative 64-bit
/// score. A bucket that is the first child of its parent (its low 8 bits zero) comes after no other bucket, is
/// never summed and so is never stored: scores under 2^16 touch two levels only. Every count is exact, at every
/// level, for every server on the database: a rank read is one statement (one snapshot), and the triggers move
/// the counts with the score in its own transaction, whoever writes it (a server of an earlier version during an
/// upgrade, a deleted account's cascade, an operator's SQL). The counts of one change are written by one
/// statement in the order of (level, bucket), so concurrent changes take the rows' locks in one order.
/// </remarks>
internal static class ScoreCounts
{
    public const int Bits = 8;

    public const int Levels = 64 / Bits;

    private const long Mask = (1L << Bits) - 1;

    /// <summary>The placeholder of the migration step for the dialect's triggers.</summary>
    public const string TriggersPlaceholder = "{SCORE_COUNT_TRIGGERS}";

    /// <summary>The schema step that creates the table, fills it from the stored scores and adds the triggers.</summary>
    public const string MigrationSql = """
        CREATE TABLE score_counts (
            level INTEGER NOT NULL,
            bucket BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (level, bucket)
        );
        """ + FillSql + TriggersPlaceholder;

    /// <summary>Counts every stored score into the (empty) table in one statement.</summary>
    public const string FillSql = """
        INSERT INTO score_counts (level, bucket, players)
        SELECT l.column1, s.best_score >> (8 * l.column1), COUNT(*)
        FROM scores s CROSS JOIN (VALUES (0), (1), (2), (3), (4), (5), (6), (7)) AS l
        WHERE ((s.best_score >> (8 * l.column1)) & 255) <> 0
        GROUP BY l.column1, s.best_score >> (8 * l.column1);

        """;

    /// <summary>
    /// One statement applying the change of one player's score from the score named <c>{OLD}</c> to <c>{NEW}</c>
    /// (either may be NULL: no score before, or none after).
    /// </summary>
    private const string ApplySql = """
        INSERT INTO score_counts (level, bucket, players)
        SELECT c.level, c.bucket, SUM(c.delta) FROM (
            SELECT l.column1 AS level, {OLD} >> (8 * l.column1) AS bucket, -1 AS delta
            FROM (VALUES (0), (1), (2), (3), (4), (5), (6), (7)) AS l WHERE {OLD} IS NOT NULL
            UNION ALL
            SELECT l.column1, {NEW} >> (8 * l.column1), 1
            FROM (VALUES (0), (1), (2), (3), (4), (5), (6), (7)) AS l WHERE {NEW} IS NOT NULL
        ) AS c
        WHERE (c.bucket & 255) <> 0
        GROUP BY c.level, c.bucket HAVING SUM(c.delta) <> 0
        ORDER BY c.level, c.bucket
        ON CONFLICT (level, bucket) DO UPDATE SET players = score_counts.players + excluded.players
        """;

    private static string Apply(string from, string to) => ApplySql.Replace("{OLD}", from, StringComparison.Ordinal).Replace("{NEW}", to, StringComparison.Ordinal);

    /// <summary>The triggers on SQLite.</summary>
    public static readonly string SqliteTriggersSql = $"""
        CREATE TRIGGER score_counts_insert AFTER INSERT ON scores BEGIN
        {Apply("NULL", "NEW.best_score")};
        END;
        CREATE TRIGGER score_counts_update AFTER UPDATE OF best_score ON scores WHEN NEW.best_score <> OLD.best_score BEGIN
        {Apply("OLD.best_score", "NEW.best_score")};
        END;
        CREATE TRIGGER score_counts_delete AFTER DELETE ON scores BEGIN
        {Apply("OLD.best_score", "NULL")};
        END;

        """;

    /// <summary>
    /// The function of the triggers on PostgreSQL (kept while the triggers are dropped and made again). It names its
    /// tables with the search path of the migration, whatever the path of the session that writes a score.
    /// </summary>
    public static readonly string PostgresFunctionSql = $"""
        CREATE FUNCTION score_counts_follow() RETURNS trigger LANGUAGE plpgsql SET search_path FROM CURRENT AS $body$
        DECLARE
            old_score BIGINT;
            new_score BIGINT;
        BEGIN
            IF TG_OP <> 'INSERT' THEN old_score := OLD.best_score; END IF;
            IF TG_OP <> 'DELETE' THEN new_score := NEW.best_score; END IF;
            {Apply("old_score", "new_score")};
            RETURN NULL;
        END
        $body$;

        """;

    /// <summary>The triggers on PostgreSQL.</summary>
    public const string PostgresTriggersSql = """
        CREATE TRIGGER score_counts_insert AFTER INSERT ON scores FOR EACH ROW EXECUTE FUNCTION score_counts_follow();
        CREATE TRIGGER score_counts_update AFTER UPDATE OF best_score ON scores FOR EACH ROW
            WHEN (OLD.best_score IS DISTINCT FROM NEW.best_score) EXECUTE FUNCTION score_counts_follow();
        CREATE TRIGGER score_counts_delete AFTER DELETE ON scores FOR EACH ROW EXECUTE FUNCTION score_counts_follow();

        """;

    /// <summary>
    /// Drops the triggers (on PostgreSQL add " ON scores" to each), for a bulk load that then refills the counts
    /// with <see cref="FillSql"/> and makes the triggers again.
    /// </summary>
    public static readonly string[] TriggerNames = ["score_counts_insert", "score_counts_update", "score_counts_delete"];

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
}
