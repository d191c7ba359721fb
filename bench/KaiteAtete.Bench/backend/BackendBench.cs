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

    [Bench("backend-ranking", "rankings on N players (default 1,000,000): --db sqlite|postgres|both --postgres CONN --players N --iterations N --http-seconds S --clients N")]
    public static int Run(string[] args)
    {
        var players = IntArg(args, "--players", 1_000_000);
        var iterations = IntArg(args, "--iterations", 2000);
        var httpSeconds = IntArg(args, "--http-seconds", 10);
        var clients = IntArg(args, "--clients", 16);
        var which = StringArg(args, "--db") ?? "both";
        var pg = StringArg(args, "--postgres") ?? Environment.GetEnvironmentVariable("KAITE_TEST_PG");

        if (which is "sqlite" or "both") RunOne("SQLite", null, players, iterations, httpSeconds, clients).GetAwaiter().GetResult();
        if (which is "postgres" or "both")
        {
            if (string.IsNullOrEmpty(pg)) Console.WriteLine("PostgreSQL: skipped (give --postgres CONN or set KAITE_TEST_PG)");
            else RunOne("PostgreSQL", pg, players, iterations, httpSeconds, clients).GetAwaiter().GetResult();
        }
        return 0;
    }

    private static async Task RunOne(string label, string? pgBase, int players, int iterations, int httpSeconds, int clients)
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
                await store.SeedPlayersAsync(players, Player);
                Console.WriteLine($"seed: {sw.Elapsed.TotalSeconds:F1} s (one transaction, counters rebuilt)");
                if (pg is not null) await Exec(pg, "ANALYZE");
                else await db.ReadAsync(c => BackendDatabase.ExecAsync(c, null, "ANALYZE"));

                var monthField = CloudSchema.Player.Fields["monthPoint"];
                var totalField = CloudSchema.Player.Fields["totalPoint"];
                var monthCond = new QueryCondition(CloudSchema.Player.Fields["updateMonth"], false, (long)Month);
                Report("top 100, month", await Measure(iterations, () => store.FindAsync(CloudSchema.Player, [monthCond], monthField, 100)));
                Report("top 100, total", await Measure(iterations, () => store.FindAsync(CloudSchema.Player, [], totalField, 100)));

                foreach (var rank in new[] { 100, 10_000, 500_000 })
                {
                    var total = await PointAtRank(db, "SELECT total_point FROM player ORDER BY total_point DESC LIMIT 1 OFFSET @o", rank);
                    var month = await PointAtRank(db, $"SELECT month_point FROM player WHERE update_month = {Month} ORDER BY month_point DESC LIMIT 1 OFFSET @o", rank);
                    QueryCondition[] totalWhere = [new(totalField, true, total)];
                    QueryCondition[] monthWhere = [monthCond, new(monthField, true, month)];

                    var fast = await store.CountAsync(CloudSchema.Player, totalWhere);
                    var plain = await db.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, "SELECT COUNT(*) FROM player WHERE total_point > @p", ("@p", total)));
                    var fastM = await store.CountAsync(CloudSchema.Player, monthWhere);
                    var plainM = await db.ReadAsync(c => BackendDatabase.ScalarLongAsync(c, null, $"SELECT COUNT(*) FROM player WHERE update_month = {Month} AND month_point > @p", ("@p", month)));
                    if (fast != plain || fastM != plainM) throw new InvalidOperationException($"counters disagree with COUNT(*): {fast} vs {plain}, {fastM} vs {plainM}");

                    Report($"own rank, total, rank ~{rank:N0} (count {fast:N0})", await Measure(iterations, () => store.CountAsync(CloudSchema.Player, totalWhere)));
                    Report($"own rank, month, rank ~{rank:N0} (count {fastM:N0})", await Measure(iterations, () => store.CountAsync(CloudSchema.Player, monthWhere)));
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

            await Http(dir, pg, httpSeconds, clients);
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

    // A plausible population: 40% played this month, points come in steps of 100 with a long tail, so ties are common.
    private static (string, long, long, long) Player(int i)
    {
        var r = new Random(i * 7919 + 17);
        var games = (long)(-Math.Log(1 - r.NextDouble()) * 150);
        var total = games * 100;
        var month = r.NextDouble() < 0.4 ? Month : Month - 1 - r.Next(11);
        var monthPoint = Math.Min(total, (long)(-Math.Log(1 - r.NextDouble()) * 20) * 100);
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

    private static async Task Http(string dir, string? pg, int seconds, int clients)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--Logging:LogLevel:Default=Warning", "--RateLimits:Enabled=false"];
        if (pg is not null) args = [.. args, "--postgres", pg];
        await using var host = await ServerHost.StartAsync(args);
        var url = host.Urls.First();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = new Uri(url) };

        // The rankings scene's fetch of one kind: the list and the own rank, sent together.
        var monthList = Body($"{{\"where\":[{{\"field\":\"updateMonth\",\"op\":\"eq\",\"value\":{Month}}}],\"orderDescending\":\"monthPoint\",\"limit\":100}}");
        var monthRank = Body($"{{\"where\":[{{\"field\":\"updateMonth\",\"op\":\"eq\",\"value\":{Month}}},{{\"field\":\"monthPoint\",\"op\":\"gt\",\"value\":1200}}]}}");
        var totalList = Body("{\"orderDescending\":\"totalPoint\",\"limit\":100}");
        var totalRank = Body("{\"where\":[{\"field\":\"totalPoint\",\"op\":\"gt\",\"value\":15000}]}");

        async Task Send(string path, byte[] body)
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var res = await http.PostAsync(path, content);
            await res.Content.ReadAsByteArrayAsync();
            if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)res.StatusCode}");
        }

        async Task<long> Fetches(TimeSpan length)
        {
            var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
            var done = 0L;
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async k =>
            {
                var kind = k % 2;
                while (Stopwatch.GetTimestamp() < end)
                {
                    if (kind == 0) await Task.WhenAll(Send(CloudPaths.Find("Player"), monthList), Send(CloudPaths.Count("Player"), monthRank));
                    else await Task.WhenAll(Send(CloudPaths.Find("Player"), totalList), Send(CloudPaths.Count("Player"), totalRank));
                    kind ^= 1;
                    Interlocked.Increment(ref done);
                }
            }));
            return done;
        }

        await Fetches(TimeSpan.FromSeconds(2));
        var sw = Stopwatch.StartNew();
        var n = await Fetches(TimeSpan.FromSeconds(seconds));
        var rate = n / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"HTTP ranking fetch (list of 100 + own rank), {clients} clients, {seconds} s: {rate:N0} fetches/s = {2 * rate:N0} requests/s");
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
