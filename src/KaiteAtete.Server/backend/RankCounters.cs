using System.Data.Common;
using Npgsql;

namespace KaiteAtete.Server.Backend;

/// <summary>
/// Player counts by score as a Fenwick tree stored in rows (one tree for all time, one per month), so that
/// "how many players have more than X" reads at most 33 rows by primary key whatever the rank and however the
/// scores spread, and gives exactly the count's answer. Every save moves its player in the same transaction.
/// </summary>
/// <remarks>
/// Scores are 32-bit, so the tree spans 2^32 slots: score s sits in slot s + 2^31 + 1, and node k holds the players
/// of the slots (k - lowbit(k), k]. The root node 2^32 therefore holds everyone.
/// </remarks>
internal static class RankCounters
{
    public const long Root = 1L << 32;

    // A prefix walk visits one node per set bit of the slot: at most 32 below the root.
    private const int PrefixNodes = 32;

    public static long SlotOf(long point) => Math.Clamp(point, int.MinValue, int.MaxValue) - int.MinValue + 1;

    /// <summary>One change: a player leaves (-1) or enters (+1) a score; month null means the all-time tree.</summary>
    public readonly record struct Delta(long? Month, long Point, int Change);

    public static IEnumerable<Delta> Enter(long month, long monthPoint, long totalPoint, int change)
    {
        yield return new Delta(null, totalPoint, change);
        yield return new Delta(month, monthPoint, change);
    }

    /// <summary>The node changes that <paramref name="deltas"/> make, merged so that moves which cancel write nothing.</summary>
    public static Dictionary<(long? Month, long Node), long> NodeChanges(IEnumerable<Delta> deltas)
    {
        var nodes = new Dictionary<(long?, long), long>();
        foreach (var d in deltas)
            for (var k = SlotOf(d.Point); k <= Root; k += k & -k)
                nodes[(d.Month, k)] = nodes.GetValueOrDefault((d.Month, k)) + d.Change;
        foreach (var key in nodes.Where(e => e.Value == 0).Select(e => e.Key).ToList())
            nodes.Remove(key);
        return nodes;
    }

    public static async Task ApplyAsync(DbConnection c, DbTransaction tx, IEnumerable<Delta> deltas)
    {
        // One fixed order of rows keeps two PostgreSQL savers from deadlocking on each other's locks.
        var changes = NodeChanges(deltas).OrderBy(e => e.Key.Month ?? long.MinValue).ThenBy(e => e.Key.Node).ToList();
        var total = changes.Where(e => e.Key.Month is null).Select(e => (Month: 0L, e.Key.Node, N: e.Value)).ToList();
        var month = changes.Where(e => e.Key.Month is not null).Select(e => (Month: e.Key.Month!.Value, e.Key.Node, N: e.Value)).ToList();
        await AddAsync(c, tx, false, total);
        await AddAsync(c, tx, true, month);
    }

    private static async Task AddAsync(DbConnection c, DbTransaction tx, bool months, List<(long Month, long Node, long N)> rows)
    {
        if (rows.Count == 0) return;
        var table = months ? "rank_month_tree" : "rank_total_tree";
        var key = months ? "update_month, node" : "node";
        if (c is NpgsqlConnection)
        {
            // One statement of one shape per save, however many nodes move: a round trip each would cost more than the work.
            var sql = months
                ? "INSERT INTO rank_month_tree (update_month, node, n) SELECT * FROM unnest(@m, @k, @d) ON CONFLICT (update_month, node) DO UPDATE SET n = rank_month_tree.n + excluded.n"
                : "INSERT INTO rank_total_tree (node, n) SELECT * FROM unnest(@k, @d) ON CONFLICT (node) DO UPDATE SET n = rank_total_tree.n + excluded.n";
            (string, object)[] arrays = [("@k", rows.Select(r => r.Node).ToArray()), ("@d", rows.Select(r => r.N).ToArray())];
            if (months) arrays = [("@m", rows.Select(r => r.Month).ToArray()), .. arrays];
            await BackendDatabase.ExecAsync(c, tx, sql, arrays);
            return;
        }

        (string, object)[] parameters = months ? [("@m", 0L), ("@k", 0L), ("@d", 0L)] : [("@k", 0L), ("@d", 0L)];
        await using var up = BackendDatabase.Command(c, tx,
            $"INSERT INTO {table} ({key}, n) VALUES ({string.Join(", ", parameters.Select(p => p.Item1))}) ON CONFLICT ({key}) DO UPDATE SET n = {table}.n + excluded.n",
            parameters);
        await up.PrepareAsync();
        foreach (var (m, k, d) in rows)
        {
            if (months) up.Parameters["@m"].Value = m;
            up.Parameters["@k"].Value = k;
            up.Parameters["@d"].Value = d;
            await up.ExecuteNonQueryAsync();
        }
    }

    /// <summary>Players with a total above <paramref name="point"/>; null counts every player.</summary>
    public static Task<long> CountTotalAsync(DbConnection c, long? point) =>
        BackendDatabase.ScalarLongAsync(c, null, CountTotalSql, PrefixParameters(point));

    /// <summary>Players of <paramref name="month"/> with month points above <paramref name="point"/>; null counts every player of the month.</summary>
    public static Task<long> CountMonthAsync(DbConnection c, long month, long? point) =>
        BackendDatabase.ScalarLongAsync(c, null, CountMonthSql, [("@m", month), .. PrefixParameters(point)]);

    // Above X = everyone (the root) minus the prefix up to X's slot. Unused places hold node 0, which never exists,
    // so every count has the same text and stays one prepared statement.
    private static readonly string NodeList = string.Join(", ", Enumerable.Range(0, PrefixNodes).Select(i => "@k" + i));
    private static readonly string CountTotalSql =
        $"SELECT COALESCE(SUM(CASE WHEN node = @root THEN n ELSE -n END), 0) FROM rank_total_tree WHERE node IN (@root, {NodeList})";
    private static readonly string CountMonthSql =
        $"SELECT COALESCE(SUM(CASE WHEN node = @root THEN n ELSE -n END), 0) FROM rank_month_tree WHERE update_month = @m AND node IN (@root, {NodeList})";

    private static (string, object)[] PrefixParameters(long? point)
    {
        var p = new (string, object)[PrefixNodes + 1];
        p[0] = ("@root", Root);
        var k = point is null ? 0 : SlotOf(point.Value);
        if (k == Root)
        {
            // Nobody is above the highest score: no node is read at all.
            p[0] = ("@root", -1L);
            k = 0;
        }
        for (var i = 0; i < PrefixNodes; i++)
        {
            p[i + 1] = ("@k" + i, k);
            if (k > 0) k -= k & -k;
        }
        return p;
    }

    /// <summary>Replaces both trees with counts taken from the player rows (seeding, and databases from before the trees).</summary>
    public static async Task RebuildAsync(DbConnection c, DbTransaction tx)
    {
        await BackendDatabase.ExecAsync(c, tx, "DELETE FROM rank_total_tree");
        await BackendDatabase.ExecAsync(c, tx, "DELETE FROM rank_month_tree");
        var deltas = new List<Delta>();
        await using (var cmd = BackendDatabase.Command(c, tx, "SELECT NULL, total_point, COUNT(*) FROM player GROUP BY total_point UNION ALL SELECT update_month, month_point, COUNT(*) FROM player GROUP BY update_month, month_point"))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync())
                deltas.Add(new Delta(r.IsDBNull(0) ? null : r.GetInt64(0), r.GetInt64(1), checked((int)r.GetInt64(2))));
        await ApplyAsync(c, tx, deltas);
    }
}
