using System.Data.Common;

namespace KaiteAtete.Server.Backend;

/// <summary>
/// Player counts per score value (all time, and per month), plus the same counts per block of scores.
/// "How many players have more than X" then sums at most a few thousand small rows instead of
/// counting every player above X, and gives exactly the count's answer. Kept in the transaction of every save.
/// </summary>
internal static class RankCounters
{
    public const int BucketShift = 12;

    public static long BucketOf(long point) => point >> BucketShift;

    /// <summary>One change: a player leaves (-1) or enters (+1) a score; month null means the all-time counters.</summary>
    public readonly record struct Delta(long? Month, long Point, int Change);

    public static async Task ApplyAsync(DbConnection c, DbTransaction tx, IEnumerable<Delta> deltas)
    {
        // Merging first drops moves that cancel; a fixed order keeps two PostgreSQL savers from deadlocking.
        var merged = deltas.GroupBy(d => (d.Month, d.Point)).Select(g => new Delta(g.Key.Month, g.Key.Point, g.Sum(d => d.Change)))
            .Where(d => d.Change != 0).ToList();
        var total = merged.Where(d => d.Month is null).OrderBy(d => d.Point).ToList();
        var month = merged.Where(d => d.Month is not null).OrderBy(d => d.Month).ThenBy(d => d.Point).ToList();

        foreach (var d in total)
            await BackendDatabase.ExecAsync(c, tx, "INSERT INTO rank_total (point, n) VALUES (@k, @d) ON CONFLICT (point) DO UPDATE SET n = rank_total.n + excluded.n", ("@k", d.Point), ("@d", (long)d.Change));
        foreach (var g in total.GroupBy(d => BucketOf(d.Point)).OrderBy(g => g.Key))
            await BackendDatabase.ExecAsync(c, tx, "INSERT INTO rank_total_bucket (bucket, n) VALUES (@k, @d) ON CONFLICT (bucket) DO UPDATE SET n = rank_total_bucket.n + excluded.n", ("@k", g.Key), ("@d", (long)g.Sum(d => d.Change)));
        foreach (var d in month)
            await BackendDatabase.ExecAsync(c, tx, "INSERT INTO rank_month (update_month, point, n) VALUES (@m, @k, @d) ON CONFLICT (update_month, point) DO UPDATE SET n = rank_month.n + excluded.n", ("@m", d.Month!.Value), ("@k", d.Point), ("@d", (long)d.Change));
        foreach (var g in month.GroupBy(d => (d.Month!.Value, BucketOf(d.Point))).OrderBy(g => g.Key.Item1).ThenBy(g => g.Key.Item2))
            await BackendDatabase.ExecAsync(c, tx, "INSERT INTO rank_month_bucket (update_month, bucket, n) VALUES (@m, @k, @d) ON CONFLICT (update_month, bucket) DO UPDATE SET n = rank_month_bucket.n + excluded.n", ("@m", g.Key.Item1), ("@k", g.Key.Item2), ("@d", (long)g.Sum(d => d.Change)));
    }

    public static IEnumerable<Delta> Enter(long month, long monthPoint, long totalPoint, int change)
    {
        yield return new Delta(null, totalPoint, change);
        yield return new Delta(month, monthPoint, change);
    }

    /// <summary>Players with a total above <paramref name="point"/>; null counts every player.</summary>
    public static Task<long> CountTotalAsync(DbConnection c, long? point)
    {
        if (point is null)
            return BackendDatabase.ScalarLongAsync(c, null, "SELECT COALESCE(SUM(n), 0) FROM rank_total_bucket");
        var b = BucketOf(point.Value);
        return BackendDatabase.ScalarLongAsync(c, null,
            "SELECT COALESCE((SELECT SUM(n) FROM rank_total_bucket WHERE bucket > @b), 0) + COALESCE((SELECT SUM(n) FROM rank_total WHERE point > @p AND point < @u), 0)",
            ("@b", b), ("@p", point.Value), ("@u", (b + 1) << BucketShift));
    }

    /// <summary>Players of <paramref name="month"/> with month points above <paramref name="point"/>; null counts every player of the month.</summary>
    public static Task<long> CountMonthAsync(DbConnection c, long month, long? point)
    {
        if (point is null)
            return BackendDatabase.ScalarLongAsync(c, null, "SELECT COALESCE(SUM(n), 0) FROM rank_month_bucket WHERE update_month = @m", ("@m", month));
        var b = BucketOf(point.Value);
        return BackendDatabase.ScalarLongAsync(c, null,
            "SELECT COALESCE((SELECT SUM(n) FROM rank_month_bucket WHERE update_month = @m AND bucket > @b), 0) + COALESCE((SELECT SUM(n) FROM rank_month WHERE update_month = @m AND point > @p AND point < @u), 0)",
            ("@m", month), ("@b", b), ("@p", point.Value), ("@u", (b + 1) << BucketShift));
    }
}
