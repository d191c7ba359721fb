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
