using System.Data.Common;

namespace KaiteAtete.Server.Backend;

/// <summary>Creates the schema on a fresh database and brings an older one up to date, one numbered step at a time.</summary>
internal static class BackendMigrations
{
    public static int Latest => Steps("").Length;

    private const int RankTreesStep = 2;

    private static string[][] Steps(string seq) =>
    [
        // 1: the four classes, the ranking indexes and the per-score counters behind the own rank.
        [
            $"CREATE TABLE player ({seq}, object_id TEXT NOT NULL UNIQUE, name TEXT NOT NULL, month_point BIGINT NOT NULL, total_point BIGINT NOT NULL, update_month BIGINT NOT NULL, token_hash TEXT NOT NULL, created_at BIGINT NOT NULL, updated_at BIGINT NOT NULL)",
            "CREATE INDEX player_total_rank ON player (total_point DESC, seq)",
            "CREATE INDEX player_month_rank ON player (update_month, month_point DESC, seq)",
            "CREATE UNIQUE INDEX player_token ON player (token_hash)",
            $"CREATE TABLE report ({seq}, object_id TEXT NOT NULL UNIQUE, offender TEXT NOT NULL, reporter TEXT NOT NULL, reason TEXT NOT NULL, created_at BIGINT NOT NULL)",
            $"CREATE TABLE suspension ({seq}, object_id TEXT NOT NULL UNIQUE, offender TEXT NOT NULL, state BIGINT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE INDEX suspension_offender ON suspension (offender, seq)",
            $"CREATE TABLE version ({seq}, object_id TEXT NOT NULL UNIQUE, platform TEXT NOT NULL UNIQUE, version TEXT NOT NULL, created_at BIGINT NOT NULL, updated_at BIGINT NOT NULL)",
            "CREATE TABLE rank_total (point BIGINT NOT NULL PRIMARY KEY, n BIGINT NOT NULL)",
            "CREATE TABLE rank_total_bucket (bucket BIGINT NOT NULL PRIMARY KEY, n BIGINT NOT NULL)",
            "CREATE TABLE rank_month (update_month BIGINT NOT NULL, point BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (update_month, point))",
            "CREATE TABLE rank_month_bucket (update_month BIGINT NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (update_month, bucket))",
        ],
        // 2: the per-score counters become trees of counts, read in the same few rows at any rank; filled from the players below.
        [
            "DROP TABLE rank_total", "DROP TABLE rank_total_bucket", "DROP TABLE rank_month", "DROP TABLE rank_month_bucket",
            "CREATE TABLE rank_total_tree (node BIGINT NOT NULL PRIMARY KEY, n BIGINT NOT NULL)",
            "CREATE TABLE rank_month_tree (update_month BIGINT NOT NULL, node BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (update_month, node))",
        ],
    ];

    /// <summary>Applies every missing step in one transaction; returns the schema version now in place.</summary>
    public static async Task<int> ApplyAsync(BackendDatabase db, CancellationToken ct = default)
    {
        if (!db.IsPostgres)
        {
            // WAL lets the rankings be read while a save is being written; the mode is kept in the file.
            await db.ReadAsync(async c => await BackendDatabase.ExecAsync(c, null, "PRAGMA journal_mode = WAL"), ct);
        }

        return await db.WriteAsync(async (c, tx) =>
        {
            // Two servers starting on one PostgreSQL database must not both create the tables.
            if (db.IsPostgres) await BackendDatabase.ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(7350001)");
            await BackendDatabase.ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_info (id INTEGER NOT NULL PRIMARY KEY, version INTEGER NOT NULL)");
            var current = (int)await BackendDatabase.ScalarLongAsync(c, tx, "SELECT version FROM schema_info WHERE id = 1");
            var steps = Steps(db.SeqColumnDdl);
            if (current > steps.Length)
                throw new InvalidOperationException($"the database holds schema version {current}, newer than this server knows ({steps.Length})");
            for (var v = current; v < steps.Length; v++)
                foreach (var sql in steps[v])
                    await BackendDatabase.ExecAsync(c, tx, sql);
            if (current is > 0 and < RankTreesStep) await RankCounters.RebuildAsync(c, tx);
            if (current == 0) await BackendDatabase.ExecAsync(c, tx, "INSERT INTO schema_info (id, version) VALUES (1, @v)", ("@v", steps.Length));
            else if (current < steps.Length) await BackendDatabase.ExecAsync(c, tx, "UPDATE schema_info SET version = @v WHERE id = 1", ("@v", steps.Length));
            return steps.Length;
        }, ct);
    }
}
