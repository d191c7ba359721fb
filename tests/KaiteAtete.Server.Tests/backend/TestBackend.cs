using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Server.Tests.Backend;

/// <summary>A real server on 127.0.0.1 with a random port, on a fresh SQLite folder or a fresh PostgreSQL schema, and a raw HTTP client for it.</summary>
internal sealed class TestBackend : IAsyncDisposable
{
    private TestBackend(ServerHost host, string dataDir, string? postgres)
    {
        Host = host;
        DataDir = dataDir;
        Postgres = postgres;
        Http = new HttpClient { BaseAddress = new Uri(host.Urls.First(u => u.StartsWith("http://127.0.0.1", StringComparison.Ordinal))) };
    }

    public ServerHost Host { get; }

    public string DataDir { get; }

    public string? Postgres { get; }

    public HttpClient Http { get; }

    /// <summary>The CLI's database options for this server's data.</summary>
    public string[] DatabaseArgs => Postgres is null ? ["--data-dir", DataDir] : ["--postgres", Postgres];

    public static async Task<TestBackend> StartAsync(bool postgres, params string[] extra)
    {
        var dir = TestDatabases.NewTempDir();
        var pg = postgres ? await TestDatabases.NewPostgresSchemaAsync() : null;
        return await StartOnAsync(dir, pg, extra);
    }

    public static async Task<TestBackend> StartOnAsync(string dataDir, string? postgres, params string[] extra)
    {
        string[] args = ["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--RateLimits:Enabled", "false", .. extra];
        if (postgres is not null) args = [.. args, "--postgres", postgres];
        return new TestBackend(await ServerHost.StartAsync(args), dataDir, postgres);
    }

    /// <summary>Stops the server but keeps its data, for restarts.</summary>
    public async Task StopAsync() => await Host.DisposeAsync();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        try { await Host.DisposeAsync(); } catch (ObjectDisposedException) { }
        // Only the scratch schemas made for a test are dropped; a deliberately unreachable server has none.
        if (Postgres is not null && new Npgsql.NpgsqlConnectionStringBuilder(Postgres).SearchPath?.StartsWith("kaite_t_", StringComparison.Ordinal) == true)
            await TestDatabases.DropPostgresSchemaAsync(Postgres);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public sealed record Reply(int Status, JsonElement Body, string Raw)
    {
        public string Code => Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty("code", out var c) ? c.GetString() ?? "" : "";
    }

    public async Task<Reply> SendAsync(HttpMethod method, string path, string json, string? token = null, string contentType = "application/json")
    {
        using var req = new HttpRequestMessage(method, path) { Content = new StringContent(json, Encoding.UTF8) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        if (token is not null) req.Headers.Add(CloudPaths.SessionTokenHeader, token);
        using var res = await Http.SendAsync(req);
        var raw = await res.Content.ReadAsStringAsync();
        var body = raw.Length > 0 ? JsonDocument.Parse(raw).RootElement.Clone() : default;
        return new Reply((int)res.StatusCode, body, raw);
    }

    public static string Json(object o) => JsonSerializer.Serialize(o, CloudJson.Options);

    public async Task<(string Id, string Token)> CreatePlayerAsync(string name, int monthPoint, int totalPoint, int updateMonth)
    {
        var r = await SendAsync(HttpMethod.Post, CloudPaths.Create("Player"), Json(new { fields = new { name, monthPoint, totalPoint, updateMonth } }));
        Assert.Equal(201, r.Status);
        return (r.Body.GetProperty("objectId").GetString()!, r.Body.GetProperty("sessionToken").GetString()!);
    }

    public Task<Reply> UpdatePlayerAsync(string id, string? token, object fields) =>
        SendAsync(HttpMethod.Put, CloudPaths.Update("Player", id), Json(new { fields }), token);

    /// <summary>Field names kept as written (the serializer would camel-case an anonymous type's "Offender").</summary>
    public static Dictionary<string, object> Fields(params (string Name, object Value)[] fields) => fields.ToDictionary(f => f.Name, f => f.Value);

    public static object Eq(string field, object value) => new { field, op = "eq", value };

    public static object Gt(string field, object value) => new { field, op = "gt", value };

    public Task<Reply> FindAsync(string cls, object[] where, string? orderDescending = null, int? limit = null, string? token = null) =>
        SendAsync(HttpMethod.Post, CloudPaths.Find(cls), Json(new { where, orderDescending, limit }), token);

    public async Task<long> CountAsync(string cls, params object[] where)
    {
        var r = await SendAsync(HttpMethod.Post, CloudPaths.Count(cls), Json(new { where }));
        Assert.True(r.Status == 200, r.Raw);
        return r.Body.GetProperty("count").GetInt64();
    }

    public async Task<List<JsonElement>> ResultsAsync(string cls, object[] where, string? orderDescending = null, int? limit = null, string? token = null)
    {
        var r = await FindAsync(cls, where, orderDescending, limit, token);
        Assert.True(r.Status == 200, r.Raw);
        return r.Body.GetProperty("results").EnumerateArray().ToList();
    }

    public async Task<(int Code, string Out, string Err)> AdminAsync(params string[] args)
    {
        using var o = new StringWriter();
        using var e = new StringWriter();
        var rc = await KaiteAtete.Server.Backend.AdminCli.RunAsync([.. DatabaseArgs, .. args], o, e);
        return (rc, o.ToString(), e.ToString());
    }
}
