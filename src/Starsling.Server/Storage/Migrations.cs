namespace Starsling.Server.Storage;

/// <summary>
/// The schema, as numbered steps applied in order by both databases. "{ID}" stands for the dialect's
/// auto-numbered integer primary key. Times are Unix milliseconds in BIGINT columns.
/// </summary>
internal static class Migrations
{
    public static readonly IReadOnlyList<(int Version, string Sql)> Steps =
    [
        (1, """
            CREATE TABLE users (
                user_index {ID},
                user_id TEXT NOT NULL UNIQUE,
                record_json TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                last_seen BIGINT NOT NULL,
                session_id TEXT NOT NULL,
                device TEXT NOT NULL
            );
            CREATE TABLE guest_credentials (
                user_id TEXT PRIMARY KEY,
                secret_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE accounts (
                player_id TEXT PRIMARY KEY,
                login_key TEXT NOT NULL UNIQUE,
                display_name TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE refresh_credentials (
                credential_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                revoked_at BIGINT
            );
            CREATE INDEX refresh_credentials_player ON refresh_credentials (player_id);
            CREATE TABLE identity_switches (
                switch_id {ID},
                from_id TEXT NOT NULL,
                to_id TEXT NOT NULL,
                switched_at BIGINT NOT NULL
            );
            CREATE TABLE ad_views (
                view_id {ID},
                user_index INTEGER NOT NULL REFERENCES users (user_index) ON DELETE CASCADE,
                ads_type INTEGER NOT NULL,
                is_reward INTEGER NOT NULL,
                viewed_at BIGINT NOT NULL
            );
            CREATE INDEX ad_views_user_time ON ad_views (user_index, viewed_at);
            CREATE TABLE scores (
                player_id TEXT PRIMARY KEY REFERENCES accounts (player_id) ON DELETE CASCADE,
                best_score BIGINT NOT NULL,
                achieved_at BIGINT NOT NULL
            );
            CREATE INDEX scores_rank ON scores (best_score DESC, achieved_at, player_id);
            CREATE TABLE achievements (
                player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
                achievement_id TEXT NOT NULL,
                progress DOUBLE PRECISION NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, achievement_id)
            );
            CREATE TABLE promotion_clicks (
                target_pid TEXT PRIMARY KEY,
                clicks BIGINT NOT NULL,
                last_click_at BIGINT NOT NULL
            );
            """),
        (2, """
            DELETE FROM identity_switches WHERE switch_id NOT IN (SELECT MIN(switch_id) FROM identity_switches GROUP BY from_id, to_id);
            CREATE UNIQUE INDEX identity_switches_pair ON identity_switches (to_id, from_id);
            """),
        (3, """
            CREATE TABLE request_counts (
                bucket TEXT NOT NULL,
                window_start BIGINT NOT NULL,
                hits INTEGER NOT NULL,
                PRIMARY KEY (bucket, window_start)
            );
            CREATE INDEX request_counts_window ON request_counts (window_start);
            CREATE TABLE token_revocations (
                user_id TEXT PRIMARY KEY,
                not_before BIGINT NOT NULL
            );
            CREATE INDEX token_revocations_time ON token_revocations (not_before);
            ALTER TABLE refresh_credentials ADD COLUMN used_at BIGINT;
            CREATE INDEX refresh_credentials_expiry ON refresh_credentials (expires_at);
            CREATE INDEX guest_credentials_time ON guest_credentials (created_at);
            CREATE INDEX identity_switches_to_time ON identity_switches (to_id, switched_at);
            CREATE INDEX ad_views_time ON ad_views (viewed_at);
            """),
        (4, """
            CREATE TABLE analytics_events (
                event_id {ID},
                user_index INTEGER NOT NULL REFERENCES users (user_index) ON DELETE CASCADE,
                session_id TEXT NOT NULL,
                seq BIGINT NOT NULL,
                event_name TEXT NOT NULL,
                event_time BIGINT NOT NULL,
                received_at BIGINT NOT NULL
            );
            CREATE UNIQUE INDEX analytics_events_key ON analytics_events (user_index, session_id, seq);
            CREATE INDEX analytics_events_user ON analytics_events (user_index, event_id);
            CREATE INDEX analytics_events_time ON analytics_events (received_at);
            """),
        (5, """
            CREATE TABLE write_probes (
                probe_id INTEGER PRIMARY KEY,
                probed_at BIGINT NOT NULL,
                payload TEXT NOT NULL
            );
            """),
        (6, ScoreCounts.MigrationSql),
        (7, """
            CREATE TABLE runs (
                run_id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
                board TEXT NOT NULL,
                mode TEXT NOT NULL,
                day TEXT,
                seed BIGINT NOT NULL,
                build TEXT NOT NULL,
                recording TEXT NOT NULL,
                claimed_score BIGINT NOT NULL,
                state TEXT NOT NULL,
                score BIGINT NOT NULL,
                practice INTEGER NOT NULL,
                error TEXT NOT NULL,
                submitted_at BIGINT NOT NULL,
                verified_at BIGINT,
                claimed_by TEXT,
                claimed_at BIGINT
            );
            CREATE INDEX runs_queue ON runs (state, submitted_at);
            CREATE INDEX runs_player ON runs (player_id, board, state);
            CREATE INDEX runs_time ON runs (submitted_at);
            CREATE TABLE run_scores (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES accounts (player_id) ON DELETE CASCADE,
                score BIGINT NOT NULL,
                run_id TEXT NOT NULL,
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (board, player_id)
            );
            CREATE INDEX run_scores_rank ON run_scores (board, score DESC, achieved_at, player_id);
            CREATE INDEX run_scores_run ON run_scores (run_id);
            """),
    ];

    /// <summary>The highest version of the schema this build knows.</summary>
    public static int LatestVersion => Steps[^1].Version;
}
