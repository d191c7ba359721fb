using System.Net;
using System.Text;
using System.Text.Json;
using KaiteAtete.Protocol.Cloud;
using KaiteAtete.Server.Tests.Backend;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace KaiteAtete.Server.Tests.Ops;

public sealed class OperationsTests
{
    [Fact]
    public async Task Live_and_ready_answer_while_everything_is_up()
    {
        await using var b = await TestBackend.StartAsync(false);
        var (live, liveBody) = await GetAsync(b.Http, ServerHealth.Live);
        var (ready, readyBody) = await GetAsync(b.Http, ServerHealth.Ready);
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (live, ready));
        Assert.Equal("Healthy", readyBody.GetProperty("checks").GetProperty("database").GetString());
        Assert.Equal("Healthy", readyBody.GetProperty("checks").GetProperty("rooms").GetString());
        Assert.False(liveBody.GetProperty("checks").TryGetProperty("database", out _));
        Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task A_database_that_is_down_fails_ready_but_not_live()
    {
        var port = FreePort();
        await using var b = await TestBackend.StartOnAsync(TestDatabases.NewTempDir(), $"Host=127.0.0.1;Port={port};Username=kaite;Password=secretpw9;Database=kaite;Timeout=2");
        var (live, _) = await GetAsync(b.Http, ServerHealth.Live);
        var readyReply = await b.Http.GetAsync(ServerHealth.Ready);
        var raw = await readyReply.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, live);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, readyReply.StatusCode);
        Assert.Equal("Unhealthy", JsonDocument.Parse(raw).RootElement.GetProperty("checks").GetProperty("database").GetString());
        Assert.DoesNotContain("secretpw9", raw);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await b.Http.GetAsync("/health")).StatusCode);
    }

    /// <summary>
    /// PostgreSQL behind a proxy that fails on cue: every health answer looks at the database as it is now and comes
    /// back within its bound, however the database fails, and comes back healthy with it (without anyone asking for
    /// readiness first), while live stays the process's alone.
    /// </summary>
    [SkippableTheory]
    [InlineData(FaultyProxy.Fault.Stopped, false)]
    [InlineData(FaultyProxy.Fault.Hung, false)]
    [InlineData(FaultyProxy.Fault.Stopped, true)]
    public async Task Health_looks_at_the_database_now_and_answers_in_bounded_time(FaultyProxy.Fault fault, bool downAtStart)
    {
        var pg = await TestDatabases.NewPostgresSchemaAsync();
        var real = new Npgsql.NpgsqlConnectionStringBuilder(pg);
        await using var proxy = new FaultyProxy(new IPEndPoint(IPAddress.Loopback, real.Port));
        var viaProxy = new Npgsql.NpgsqlConnectionStringBuilder(pg) { Host = "127.0.0.1", Port = proxy.Port, Timeout = 15, CommandTimeout = 30 }.ConnectionString;
        try
        {
            if (downAtStart) proxy.Mode = fault;
            await using var b = await TestBackend.StartOnAsync(TestDatabases.NewTempDir(), viaProxy);
            // generous: a health answer that hangs shows as a timeout here, far past the check's own bound
            b.Http.Timeout = TimeSpan.FromSeconds(20);
            if (!downAtStart)
            {
                Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync("/health")).StatusCode);
                proxy.Mode = fault;
            }
            foreach (var path in new[] { "/health", ServerHealth.Ready, "/health", ServerHealth.Ready })
                Assert.Equal((path, HttpStatusCode.ServiceUnavailable), (path, (await b.Http.GetAsync(path)).StatusCode));
            Assert.Equal(HttpStatusCode.OK, (await b.Http.GetAsync(ServerHealth.Live)).StatusCode);

            proxy.Mode = FaultyProxy.Fault.None;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while ((await b.Http.GetAsync("/health")).StatusCode != HttpStatusCode.OK)
            {
                Assert.True(DateTime.UtcNow < deadline, "/health never came back with the database");
                await Task.Delay(200);
            }
            Assert.Equal(200, (await b.SendAsync(HttpMethod.Post, CloudPaths.Count("Player"), "{}")).Status);
        }
        finally
        {
            await TestDatabases.DropPostgresSchemaAsync(pg);
        }
    }

    [Fact]
    public async Task Player_creation_is_limited_per_address_with_a_code_the_client_reads()
    {
        await using var b = await TestBackend.StartAsync(false,
            "--RateLimits:Enabled", "true", "--RateLimits:PlayerCreateBurst", "2", "--RateLimits:PlayerCreatesPerMinute", "1");
        var body = TestBackend.Json(new { fields = new { name = "a", monthPoint = 0, totalPoint = 0, updateMonth = 202612 } });
        var codes = new List<int>();
        for (var i = 0; i < 3; i++) codes.Add((await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Player"), body)).Status);
        var refused = await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Player"), body);

        Assert.Equal([201, 201, 429], codes);
        Assert.Equal((429, CloudErrorCodes.TooManyRequests), (refused.Status, refused.Code));
        // other requests from the same address still go through
        Assert.Equal(200, (await b.SendAsync(HttpMethod.Post, CloudPaths.Count("Player"), "{}")).Status);
    }

    [Fact]
    public async Task A_flood_of_refused_requests_is_logged_as_one_line_per_address_and_interval()
    {
        await using var b = await TestBackend.StartAsync(false, "--RefusalLogSeconds", "0.5",
            "--RateLimits:Enabled", "true", "--RateLimits:PlayerCreateBurst", "1", "--RateLimits:PlayerCreatesPerMinute", "1");
        var log = Backend.LogCapture.On(b.Host);
        var body = TestBackend.Json(new { fields = new { name = "a", monthPoint = 0, totalPoint = 0, updateMonth = 202612 } });
        var codes = await Task.WhenAll(Enumerable.Range(0, 60).Select(async _ => (await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Player"), body)).Status));
        Assert.Equal(59, codes.Count(c => c == 429));

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (log.Lines.Sum(l => Refused(l.Text)) < 59 && DateTime.UtcNow < deadline) await Task.Delay(50);
        var lines = log.Lines.Where(l => l.Text.Contains("127.0.0.1", StringComparison.Ordinal)).ToList();
        Assert.Equal(59, lines.Sum(l => Refused(l.Text)));
        Assert.InRange(lines.Count, 1, 10);
        Assert.All(lines, l => Assert.Contains("rate limit Player", l.Text, StringComparison.Ordinal));
    }

    // the count a refusal line gives: "refused N from ..."
    private static int Refused(string line) =>
        line.StartsWith("refused ", StringComparison.Ordinal) && int.TryParse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    [Fact]
    public async Task With_an_otlp_endpoint_the_services_own_metrics_arrive()
    {
        await using var collector = await OtlpCollector.StartAsync();
        await using var b = await TestBackend.StartAsync(false, "--otlp-endpoint", collector.Url, "--OtlpExportIntervalMs", "200");
        Assert.Equal(200, (await b.SendAsync(HttpMethod.Post, CloudPaths.Count("Player"), "{}")).Status);
        await using var player = await Rooms.WireClient.ConnectAsync(new UriBuilder(b.Http.BaseAddress!) { Scheme = "ws" }.Uri, "はかる");
        await player.SendAsync(Rooms.Rooms.Create(Rooms.Rooms.NewPassword()));
        await player.NextAsync<Protocol.Rooms.RoomJoined>();
        await player.SendAsync(new Protocol.Rooms.SendRpc { Name = "DrowRPC", Mode = Protocol.Rooms.RpcMode.AllViaServer });
        await player.NextAsync<Protocol.Rooms.RpcEvent>();

        var seen = await collector.WaitForAsync("kaiteatete.rooms.active", TimeSpan.FromSeconds(30));
        Assert.Contains("kaiteatete.rooms.connections", seen);
        seen = await collector.WaitForAsync("kaiteatete.rooms.relay.duration", TimeSpan.FromSeconds(30));
        Assert.Contains("kaiteatete.rooms.relayed", seen);
        // the counter is shared by every server of this test process, so wait for this request's own route
        seen = await collector.WaitForAsync("/api/classes/{className}/count", TimeSpan.FromSeconds(30), "/v1/metrics");
        Assert.Contains("kaiteatete.backend.requests", seen);
        // the hosts of a cluster are told apart: the server's name and an id of this instance
        Assert.Contains("kaiteatete-server", seen);
        Assert.Contains(b.Host.Options.InstanceId, seen);

        // traces of the REST request and of the room's creation, and the logs beside them
        var traces = await collector.WaitForAsync("rooms.create", TimeSpan.FromSeconds(30), "/v1/traces");
        await collector.WaitForAsync("/api/classes/{className}/count", TimeSpan.FromSeconds(30), "/v1/traces");
        Assert.Contains(b.Host.Options.InstanceId, traces);
        b.Host.Services.GetRequiredService<ILoggerFactory>().CreateLogger("KaiteAtete.Test").LogWarning("a line for the collector {Marker}", "ろぐ77");
        await collector.WaitForAsync("ろぐ77", TimeSpan.FromSeconds(30), "/v1/logs");
    }

    [Fact]
    public async Task A_collector_that_cannot_be_reached_is_said_once()
    {
        await using var b = await TestBackend.StartAsync(false, "--otlp-endpoint", $"http://127.0.0.1:{FreePort()}", "--OtlpExportIntervalMs", "100");
        var log = LogCapture.On(b.Host);
        // several exports fail meanwhile
        await using var player = await Rooms.WireClient.ConnectAsync(new UriBuilder(b.Http.BaseAddress!) { Scheme = "ws" }.Uri, "とどかない");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!log.Lines.Any(l => l.Text.Contains("cannot be reached")))
        {
            Assert.True(DateTime.UtcNow < deadline, "the unreachable collector was never mentioned");
            await Task.Delay(100);
        }
        await Task.Delay(1000);
        Assert.Single(log.Lines, l => l.Text.Contains("collector"));
    }

    [Theory]
    [InlineData("", HttpStatusCode.NotFound)]
    [InlineData("/metrics", HttpStatusCode.OK)]
    public async Task The_scrape_endpoint_is_there_only_when_set(string path, HttpStatusCode expected)
    {
        await using var b = await TestBackend.StartAsync(false, "--MetricsScrapePath", path);
        await using var player = await Rooms.WireClient.ConnectAsync(new UriBuilder(b.Http.BaseAddress!) { Scheme = "ws" }.Uri, "かぞえる");
        var reply = await b.Http.GetAsync("/metrics");
        Assert.Equal(expected, reply.StatusCode);
        if (expected == HttpStatusCode.OK) Assert.Contains("kaiteatete_rooms", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public void The_container_recipe_sets_only_what_the_server_reads()
    {
        var root = RepoRoot();
        var dockerfile = File.ReadAllText(Path.Combine(root, "deploy", "Dockerfile"));
        var release = File.ReadAllText(Path.Combine(root, "deploy", "Dockerfile.release"));
        var compose = File.ReadAllText(Path.Combine(root, "deploy", "compose.yaml"));
        var names = System.Text.RegularExpressions.Regex.Matches(compose + "\n" + dockerfile + "\n" + release, @"\bKAITE_([A-Za-z]+(?:__[A-Za-z]+)*)\s*[:=]")
            .Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            // KAITE_A__B binds ServerOptions.A.B, as the environment provider reads it
            var type = typeof(ServerOptions);
            foreach (var part in name.Split("__"))
            {
                var prop = type.GetProperty(part);
                Assert.True(prop is not null, $"compose sets KAITE_{name}, which the server does not read");
                type = prop!.PropertyType;
            }
        }
        foreach (var needed in new[] { "RedisConnection", "PostgresConnection", "AdvertisedAddress", "DataDir" })
            Assert.Contains(needed, names);
        foreach (var file in new[] { dockerfile, release })
        {
            Assert.Contains("USER ", file);
            // the health check asks whatever address KAITE_Urls gives, never a port of its own
            Assert.Matches(@"HEALTHCHECK [^\n]*\n?\s*CMD \[[^\]]*""probe""\]", file);
            Assert.DoesNotContain("7350/health", file);
            // a plain `docker run` serves players on 7350 and nothing else; clustered hosts name their silo ports
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(file, @"^EXPOSE .*$", System.Text.RegularExpressions.RegexOptions.Multiline));
            Assert.Contains("EXPOSE 7350\n", file);
            Assert.Contains("KAITE_Urls=http://0.0.0.0:7350", file);
            // an anonymous volume per container would be left behind by every run
            Assert.DoesNotContain("VOLUME", file);
        }
        // the build publishes for one runtime: no native SQLite for every other system in the image
        Assert.Matches(@"dotnet publish [^\n]*(-r|-a|--arch|--runtime) ", dockerfile);
        Assert.True(File.Exists(Path.Combine(root, ".dockerignore")), "the build context would take the whole checkout, bin/ and obj/ included");
        var ignored = File.ReadAllLines(Path.Combine(root, ".dockerignore"));
        foreach (var needed in new[] { "**/bin/", "**/obj/", "dist/" })
            Assert.Contains(needed, ignored);
    }

    [Theory]
    [InlineData(null, null, "http://127.0.0.1:7350/health/live")]
    [InlineData("http://0.0.0.0:8080", null, "http://127.0.0.1:8080/health/live")]
    [InlineData("http://+:9000;http://127.0.0.1:9001", null, "http://127.0.0.1:9000/health/live")]
    [InlineData("http://[::]:7000", null, "http://[::1]:7000/health/live")]
    [InlineData(null, "http://*:7400", "http://127.0.0.1:7400/health/live")]
    [InlineData("https://127.0.0.5:7401", "http://*:7400", "https://127.0.0.5:7401/health/live")]
    public void The_probe_asks_the_address_the_server_is_configured_to_listen_on(string? variable, string? inFile, string expected)
    {
        var dir = TestDatabases.NewTempDir();
        if (inFile != null) File.WriteAllText(Path.Combine(dir, "appsettings.json"), JsonSerializer.Serialize(new { Urls = inFile }));
        Assert.Equal(expected, ServerProbe.ConfiguredLiveUrl(k => k == "KAITE_Urls" ? variable : null, dir));
    }

    /// <summary>A server process as an operator starts it: every line has its time, the JSON format is JSON throughout, a start error is said once.</summary>
    [Theory]
    [InlineData("plain")]
    [InlineData("json")]
    public async Task The_log_has_times_the_banner_in_its_format_and_a_database_error_once(string format)
    {
        await using var server = ServerProcess.Start(IPAddress.Loopback, "--log-format", format,
            "--postgres", $"Host=127.0.0.1;Port={FreePort()};Username=kaite;Password=pw;Database=kaite;Timeout=2");
        await server.SaidAsync("listening on", TimeSpan.FromSeconds(60));
        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l.Contains("cannot open the database"));
        var stamp = new System.Text.RegularExpressions.Regex(@"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z");
        if (format == "json")
        {
            foreach (var line in lines)
            {
                var entry = JsonDocument.Parse(line).RootElement;
                Assert.Matches(stamp, entry.GetProperty("Timestamp").GetString());
            }
            Assert.Contains(lines, l => l.Contains("listening on") && JsonDocument.Parse(l).RootElement.GetProperty("Category").GetString() == ServerHost.StartCategory);
        }
        else
        {
            // each entry's first line: "<time> <level>: <category>[<event>]"
            var heads = lines.Where(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"(info|warn|fail|crit|dbug|trce): ")).ToList();
            Assert.NotEmpty(heads);
            Assert.All(heads, h => Assert.Matches("^" + stamp + " ", h));
        }
    }

    [Fact]
    public void The_compose_files_redis_keeps_the_clusters_membership_on_a_volume()
    {
        var compose = File.ReadAllText(Path.Combine(RepoRoot(), "deploy", "compose.yaml"));
        var redis = System.Text.RegularExpressions.Regex.Match(compose, @"\n  redis:\n((?:    .*\n|\n)+)").Groups[1].Value;
        Assert.Contains("\"--appendonly\", \"yes\"", redis);
        Assert.Matches(@"volumes: \[""\w+:/data""\]", redis);
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KaiteAtete.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }

    private static async Task<(HttpStatusCode, JsonElement)> GetAsync(HttpClient http, string path)
    {
        var r = await http.GetAsync(path);
        return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
