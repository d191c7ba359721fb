using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using KaiteAtete.Protocol.Cloud;
using KaiteAtete.Server;
using KaiteAtete.Server.Backend;

namespace KaiteAtete.Bench.Backend;

/// <summary>
/// Rankings on a million players: latency of the top 100 (month, total) and of the own-rank count at several ranks,
/// straight on the store and then as the whole ranking fetch over HTTP with concurrent clients.
/// </summary>
internal static class BackendBench
{
    private const int Month = 202612;

    private static readonly int[] Ranks = [100, 10_000, 500_000];

    // The total and month points found at each rank of the seeded population, for the HTTP phase.
    private static readonly List<(int Rank, long Total, int MonthRank, long Month)> atRank = [];

    [Bench("backend-ranking", "rankings on N players (default 1,000,000): --db sqlite|postgres|both --postgres CONN --players N --iterations N --http-seconds S --clients N --spread wide|steps")]
    public static int Run(string[] args)
    {
        var players = IntArg(args, "--players", 1_000_000);
        var iterations = IntArg(args, "--iterations", 2000);
        var httpSeconds = IntArg(args, "--http-seconds", 10);
        var clients = IntArg(args, "--clients", 16);
        var which = StringArg(args, "--db") ?? "both";
        var pg = StringArg(args, "--postgres") ?? Environment.GetEnvironmentVariable("KAITE_TEST_PG");
        Func<int, (string, long, long, long)> spread = StringArg(args, "--spread") == "steps" ? SteppedPlayer : WidePlayer;

        if (which is "sqlite" or "both") RunOne("SQLite", null, players, spread, iterations, httpSeconds, clients).GetAwaiter().GetResult();
        if (which is "postgres" or "both")
        {
            if (string.IsNullOrEmpty(pg)) Console.WriteLine("PostgreSQL: skipped (give --postgres CONN or set KAITE_TEST_PG)");
            else RunOne("PostgreSQL", pg, players, spread, iterations, httpSeconds, clients).GetAwaiter().GetResult();
        }
        return 0;
    }

    private static async Task RunOne(string label, string? pgBase, int players, Func<int, (string, long, long, long)> spread, int iterations, int httpSeconds, int clients)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaite-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string? pg = null;
        if (pgBase is not null)
        {
            var schema = "kaite_bench_" + Guid.NewGuid().ToString("N")[..8];
            await Exec(pgBase, $"CREATE SCHEMA {schema}");
            pg = new Npgsql.NpgsqlConnectionStringBuilder(pgBase) { SearchPath = schema, MaxPoolSize = 200 }.ConnectionString;
        }
        try
        {
            Console.WriteLine($"== {label}, {players:N0} players");
            await using (var db = BackendDatabase.Create(dir, pg ?? ""))
            {
                await BackendMigrations.ApplyAsync(db);
                var store = new BackendStore(db);
                var sw = Stopwatch.StartNew();
                await store.SeedPlayersAsync(players, spread);
                var distinct = await db.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, "SELECT COUNT(DISTINCT total_point) FROM player"));
                Console.WriteLine($"seed: {sw.Elapsed.TotalSeconds:F1} s (one transaction, counters rebuilt), {distinct:N0} distinct totals");
                if (pg is not null) await Exec(pg, "ANALYZE");
                else await db.ReadAsync(c => BackendDatabase.ExecAsync(c, null, "ANALYZE"));

                var monthField = CloudSchema.Player.Fields["monthPoint"];
                var totalField = CloudSchema.Player.Fields["totalPoint"];
                var monthCond = new QueryCondition(CloudSchema.Player.Fields["updateMonth"], false, (long)Month);
                atRank.Clear();
                var monthPlayers = await store.CountAsync(CloudSchema.Player, [monthCond]);
                Report("top 100, month", await Measure(iterations, () => store.FindAsync(CloudSchema.Player, [monthCond], monthField, 100)));
                Report("top 100, total", await Measure(iterations, () => store.FindAsync(CloudSchema.Player, [], totalField, 100)));
                // the same lists from the database, as each cache refresh reads them
                Report("  from the database, month", await Measure(Math.Max(20, iterations / 10), () => store.FindUncachedAsync(CloudSchema.Player, [monthCond], monthField, 100)));
                Report("  from the database, total", await Measure(Math.Max(20, iterations / 10), () => store.FindUncachedAsync(CloudSchema.Player, [], totalField, 100)));

                foreach (var rank in Ranks)
                {
                    var total = await PointAtRank(db, "SELECT total_point FROM player ORDER BY total_point DESC LIMIT 1 OFFSET @o", rank);
                    // The month holds 40% of the players: its deepest rank measured is the middle of the month.
                    var monthRank = Math.Min(rank, (int)(monthPlayers / 2));
                    var month = await PointAtRank(db, $"SELECT month_point FROM player WHERE update_month = {Month} ORDER BY month_point DESC LIMIT 1 OFFSET @o", monthRank);
                    QueryCondition[] totalWhere = [new(totalField, true, total)];
                    QueryCondition[] monthWhere = [monthCond, new(monthField, true, month)];

                    var fast = await store.CountAsync(CloudSchema.Player, totalWhere);
                    var plain = await db.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM player WHERE total_point > @p", ("@p", total)));
                    var fastM = await store.CountAsync(CloudSchema.Player, monthWhere);
                    var plainM = await db.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, $"SELECT COUNT(*) FROM player WHERE update_month = {Month} AND month_point > @p", ("@p", month)));
                    if (fast != plain || fastM != plainM) throw new InvalidOperationException($"counters disagree with COUNT(*): {fast} vs {plain}, {fastM} vs {plainM}");
                    atRank.Add((rank, total, monthRank, month));

                    Report($"own rank, total, rank ~{rank:N0} (count {fast:N0})", await Measure(iterations, () => store.CountAsync(CloudSchema.Player, totalWhere)));
                    Report($"own rank, month, rank ~{monthRank:N0} (count {fastM:N0})", await Measure(iterations, () => store.CountAsync(CloudSchema.Player, monthWhere)));
                    Report("  plain COUNT(*) for comparison, total", await Measure(20, () => db.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM player WHERE total_point > @p", ("@p", total)))));
                }

                // What the counters cost a save: one point upload moves the player in four counter tables.
                var (id, token) = await store.CreatePlayerAsync("bench", 0, 0, Month);
                var step = 0;
                Report("save: point upload with counters", await Measure(Math.Min(iterations, 500), async () =>
                {
                    step++;
                    await store.UpdatePlayerAsync(id, token, new Dictionary<string, object> { ["monthPoint"] = step * 100L, ["totalPoint"] = step * 100L });
                    return 0;
                }));
            }

            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            await Http(dir, pg, httpSeconds, clients, atRank);
        }
        finally
        {
            if (pg is not null && pgBase is not null)
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                await Exec(pgBase, $"DROP SCHEMA {new Npgsql.NpgsqlConnectionStringBuilder(pg).SearchPath} CASCADE");
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Points in steps of 100 with a long tail: few distinct scores (about 2,000), so ties are everywhere.
    private static (string, long, long, long) SteppedPlayer(int i)
    {
        var r = new Random(i * 7919 + 17);
        var games = (long)(-Math.Log(1 - r.NextDouble()) * 150);
        var total = games * 100;
        var month = r.NextDouble() < 0.4 ? Month : Month - 1 - r.Next(11);
        var monthPoint = Math.Min(total, (long)(-Math.Log(1 - r.NextDouble()) * 20) * 100);
        return ("player" + i.ToString(CultureInfo.InvariantCulture), monthPoint, total, month);
    }

    // A wide spread: every score up to ~90,000 is held by someone and the tail runs past 300,000 (~99,000 distinct
    // totals on a million players); 40% played this month, with month points dense up to ~15,000.
    private static (string, long, long, long) WidePlayer(int i) => WidePlayer(i, Month);

    internal static (string, long, long, long) WidePlayer(int i, int thisMonth)
    {
        var r = new Random(i * 7919 + 17);
        var total = (long)(-Math.Log(1 - r.NextDouble()) * 22_000);
        var month = r.NextDouble() < 0.4 ? thisMonth : thisMonth - 1 - r.Next(11);
        var monthPoint = Math.Min(total, (long)(-Math.Log(1 - r.NextDouble()) * 3_000));
        return ("player" + i.ToString(CultureInfo.InvariantCulture), monthPoint, total, month);
    }

    private static async Task<long> PointAtRank(BackendDatabase db, string sql, int rank) =>
        await db.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, sql, ("@o", rank - 1)));

    private static async Task<double[]> Measure<T>(int n, Func<Task<T>> op)
    {
        for (var i = 0; i < Math.Min(50, n); i++) await op();
        var times = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await op();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    private static void Report(string what, double[] sorted)
    {
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        Console.WriteLine($"{what,-52} p50 {P(0.5),7:F3} ms  p99 {P(0.99),7:F3} ms  max {sorted[^1],7:F3} ms  (n={sorted.Length})");
    }

    private static async Task Http(string dir, string? pg, int seconds, int clients, List<(int Rank, long Total, int MonthRank, long Month)> ranks)
    {
        // The server runs in a process of its own, as players meet it, so the load generator's work and collections
        // do not count as server latency.
        using var server = await ServerProcess.StartAsync(dir, pg);
        var url = server.Url;
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = new Uri(url) };

        async Task Send(HttpMethod method, string path, byte[] body, string? token = null)
        {
            using var req = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(body) };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (token is not null) req.Headers.Add(CloudPaths.SessionTokenHeader, token);
            using var res = await http.SendAsync(req);
            await res.Content.ReadAsByteArrayAsync();
            if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)res.StatusCode}");
        }

        // Every client repeats op for the given time; returns the rate and each request's latency, sorted.
        async Task<(double Rate, double[] Sorted)> Load(TimeSpan length, Func<int, int, Task> op)
        {
            var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
            var perClient = new List<double>[clients];
            var sw = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async k =>
            {
                var times = perClient[k] = new List<double>(1 << 16);
                for (var n = 0; Stopwatch.GetTimestamp() < end; n++)
                {
                    var t = Stopwatch.GetTimestamp();
                    await op(k, n);
                    times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
            }));
            var all = perClient.SelectMany(t => t).ToArray();
            Array.Sort(all);
            return (all.Length / sw.Elapsed.TotalSeconds, all);
        }

        void ReportLoad(string what, (double Rate, double[] Sorted) r)
        {
            double P(double q) => r.Sorted[Math.Min(r.Sorted.Length - 1, (int)Math.Ceiling(q * r.Sorted.Length) - 1)];
            Console.WriteLine($"{what,-52} {r.Rate,7:N0} req/s  p50 {P(0.5),6:F3} ms  p99 {P(0.99),6:F3} ms  max {r.Sorted[^1],7:F3} ms");
        }

        var warm = TimeSpan.FromSeconds(1);
        var length = TimeSpan.FromSeconds(seconds);

        // A fresh server compiles its hot paths and grows its thread pool during the first seconds: let that pass.
        var shapes = ranks.SelectMany(r => new[]
        {
            Body($"{{\"where\":[{{\"field\":\"totalPoint\",\"op\":\"gt\",\"value\":{r.Total}}}]}}"),
            Body($"{{\"where\":[{{\"field\":\"updateMonth\",\"op\":\"eq\",\"value\":{Month}}},{{\"field\":\"monthPoint\",\"op\":\"gt\",\"value\":{r.Month}}}]}}"),
        }).ToArray();
        await Load(TimeSpan.FromSeconds(5), (k, n) => Send(HttpMethod.Post, CloudPaths.Count("Player"), shapes[(k + n) % shapes.Length]));

        // The own-rank count alone, as a player at each rank asks it, from every client at once.
        foreach (var (rank, total, monthRankAt, month) in ranks)
        {
            var totalRank = Body($"{{\"where\":[{{\"field\":\"totalPoint\",\"op\":\"gt\",\"value\":{total}}}]}}");
            var monthRank = Body($"{{\"where\":[{{\"field\":\"updateMonth\",\"op\":\"eq\",\"value\":{Month}}},{{\"field\":\"monthPoint\",\"op\":\"gt\",\"value\":{month}}}]}}");
            Task Total(int k, int n) => Send(HttpMethod.Post, CloudPaths.Count("Player"), totalRank);
            Task MonthCount(int k, int n) => Send(HttpMethod.Post, CloudPaths.Count("Player"), monthRank);
            await Load(warm, Total);
            ReportLoad($"HTTP own rank, total, rank {rank:N0}, {clients} clients", await Load(length, Total));
            await Load(warm, MonthCount);
            ReportLoad($"HTTP own rank, month, rank {monthRankAt:N0}, {clients} clients", await Load(length, MonthCount));
        }

        // The rankings scene's fetch of one kind: the list and the own rank, sent together.
        var monthList = Body($"{{\"where\":[{{\"field\":\"updateMonth\",\"op\":\"eq\",\"value\":{Month}}}],\"orderDescending\":\"monthPoint\",\"limit\":100}}");
        var monthOwn = Body($"{{\"where\":[{{\"field\":\"updateMonth\",\"op\":\"eq\",\"value\":{Month}}},{{\"field\":\"monthPoint\",\"op\":\"gt\",\"value\":1200}}]}}");
        var totalList = Body("{\"orderDescending\":\"totalPoint\",\"limit\":100}");
        var totalOwn = Body("{\"where\":[{\"field\":\"totalPoint\",\"op\":\"gt\",\"value\":15000}]}");
        // The lists alone, month and all time in turn: the same for every player, so served from memory.
        Task List(int k, int n) => Send(HttpMethod.Post, CloudPaths.Find("Player"), (k + n) % 2 == 0 ? monthList : totalList);
        await Load(warm, List);
        ReportLoad($"HTTP top 100 list (month / all time), {clients} clients", await Load(length, List));

        Task Fetch(int k, int n) => (k + n) % 2 == 0
            ? Task.WhenAll(Send(HttpMethod.Post, CloudPaths.Find("Player"), monthList), Send(HttpMethod.Post, CloudPaths.Count("Player"), monthOwn))
            : Task.WhenAll(Send(HttpMethod.Post, CloudPaths.Find("Player"), totalList), Send(HttpMethod.Post, CloudPaths.Count("Player"), totalOwn));
        await Load(warm, Fetch);
        var fetch = await Load(length, Fetch);
        ReportLoad($"HTTP ranking fetch (list + own rank), {clients} clients", fetch);
        Console.WriteLine($"  = {2 * fetch.Rate:N0} requests/s");

        // Point uploads from every client at once, as games end: each adds a game's points (0 to 2,000 in steps of 100)
        // to one of its players, whose totals start spread over the whole population. Then the counters must still
        // equal a plain count.
        var savers = new List<(string Id, string Token)>();
        var saverPoints = new List<(long Month, long Total)>();
        var spreadRng = new Random(5);
        for (var i = 0; i < clients * 4; i++)
        {
            var (m, t) = (spreadRng.Next(20_000), spreadRng.Next(300_000));
            using var res = await http.PostAsync(CloudPaths.Create("Player"), new ByteArrayContent(Body($"{{\"fields\":{{\"name\":\"saver{i}\",\"monthPoint\":{m},\"totalPoint\":{t},\"updateMonth\":{Month}}}}}"))
            { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } });
            var reply = System.Text.Json.JsonSerializer.Deserialize<CloudSaveReply>(await res.Content.ReadAsStringAsync(), CloudJson.Options)!;
            savers.Add((reply.ObjectId, reply.SessionToken!));
            saverPoints.Add((m, t));
        }
        Task Save(int k, int n)
        {
            var i = k * 4 + n % 4;
            var (id, token) = savers[i];
            var game = new Random(k * 1_000_003 + n).Next(21) * 100L;
            var (m, t) = saverPoints[i] = (saverPoints[i].Month + game, saverPoints[i].Total + game);
            return Send(HttpMethod.Put, CloudPaths.Update("Player", id), Body($"{{\"fields\":{{\"monthPoint\":{m},\"totalPoint\":{t}}}}}"), token);
        }
        ReportLoad($"HTTP point upload, {clients} clients", await Load(TimeSpan.FromSeconds(Math.Max(2, seconds / 2)), Save));

        await using var db = BackendDatabase.Create(dir, pg ?? "");
        var store = new BackendStore(db);
        var checks = 0;
        foreach (var x in new long[] { -1, 0, 99, 1_000, 13_867, 50_000, 150_000, 399_999 }.Concat(ranks.SelectMany(r => new[] { r.Total, r.Month })))
        {
            var fast = await store.CountAsync(CloudSchema.Player, [new(CloudSchema.Player.Fields["totalPoint"], true, x)]);
            var plain = await store.Database.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM player WHERE total_point > @p", ("@p", x)));
            var fastM = await store.CountAsync(CloudSchema.Player, [new(CloudSchema.Player.Fields["updateMonth"], false, (long)Month), new(CloudSchema.Player.Fields["monthPoint"], true, x)]);
            var plainM = await store.Database.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, $"SELECT COUNT(*) FROM player WHERE update_month = {Month} AND month_point > @p", ("@p", x)));
            if (fast != plain || fastM != plainM) throw new InvalidOperationException($"after concurrent saves the counters disagree at {x}: {fast} vs {plain}, {fastM} vs {plainM}");
            checks++;
        }
        Console.WriteLine($"counters equal a plain count after the concurrent uploads ({checks} thresholds, both kinds)");
    }

    private static byte[] Body(string json) => Encoding.UTF8.GetBytes(json);

    private static async Task Exec(string cs, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static string? StringArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
