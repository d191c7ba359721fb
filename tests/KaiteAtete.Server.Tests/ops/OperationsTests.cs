using System.Net;
using System.Text;
using System.Text.Json;
using KaiteAtete.Protocol.Cloud;
using KaiteAtete.Server.Tests.Backend;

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
        seen = await collector.WaitForAsync("/api/classes/{className}/count", TimeSpan.FromSeconds(30));
        Assert.Contains("kaiteatete.backend.requests", seen);
        Assert.Equal("/v1/metrics", collector.LastPath);
    }

    [Fact]
    public void The_container_recipe_sets_only_what_the_server_reads()
    {
        var root = RepoRoot();
        var dockerfile = File.ReadAllText(Path.Combine(root, "deploy", "Dockerfile"));
        var compose = File.ReadAllText(Path.Combine(root, "deploy", "compose.yaml"));
        var names = System.Text.RegularExpressions.Regex.Matches(compose + "\n" + dockerfile, @"\bKAITE_([A-Za-z]+(?:__[A-Za-z]+)*)\s*[:=]")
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
        Assert.Contains("USER ", dockerfile);
        Assert.Contains("HEALTHCHECK", dockerfile);
        Assert.Contains(ServerHealth.Live, dockerfile);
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
