using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using KaiteAtete.Protocol.Cloud;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using static KaiteAtete.Server.Tests.Backend.TestBackend;

namespace KaiteAtete.Server.Tests.Backend;

/// <summary>The backend against bad bytes, slow or doctored clients and other local users, on a real server and SQLite file.</summary>
public sealed class BackendHardeningTests
{
    private const string NewPlayer = "{\"fields\":{\"name\":\"a\",\"monthPoint\":0,\"totalPoint\":0,\"updateMonth\":202612}}";

    private static async Task<Reply> SendBytesAsync(TestBackend b, HttpMethod method, string path, byte[] body, string? token = null)
    {
        using var req = new HttpRequestMessage(method, path) { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token is not null) req.Headers.Add(CloudPaths.SessionTokenHeader, token);
        using var res = await b.Http.SendAsync(req);
        var raw = await res.Content.ReadAsStringAsync();
        return new Reply((int)res.StatusCode, raw.Length > 0 ? System.Text.Json.JsonDocument.Parse(raw).RootElement.Clone() : default, raw);
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] Spliced(string before, byte[] bad, string after) => [.. Utf8(before), .. bad, .. Utf8(after)];

    public static TheoryData<string, string, byte[]> BadText => new()
    {
        { "invalid UTF-8 in a name", CloudPaths.Create("Player"), Spliced("{\"fields\":{\"name\":\"a", [0xC3, 0x28], "\",\"monthPoint\":0,\"totalPoint\":0,\"updateMonth\":202612}}") },
        { "invalid UTF-8 in a field name", CloudPaths.Create("Player"), Spliced("{\"fields\":{\"", [0xFF, 0xFE], "\":1}}") },
        { "a truncated UTF-8 sequence", CloudPaths.Find("Player"), Spliced("{\"where\":[{\"field\":\"name\",\"op\":\"eq\",\"value\":\"", [0xE3, 0x81], "\"}]}") },
        { "a lone surrogate in a name", CloudPaths.Create("Player"), Utf8("{\"fields\":{\"name\":\"a\\ud800\",\"monthPoint\":0,\"totalPoint\":0,\"updateMonth\":202612}}") },
        { "a lone surrogate in a field name", CloudPaths.Create("Player"), Utf8("{\"fields\":{\"\\udc00\":1}}") },
        { "a lone surrogate in a condition", CloudPaths.Find("Player"), Utf8("{\"where\":[{\"field\":\"name\",\"op\":\"gt\",\"value\":\"\\udbff\"}]}") },
        { "a lone surrogate as the condition's field", CloudPaths.Count("Player"), Utf8("{\"where\":[{\"field\":\"\\ud800\",\"op\":\"eq\",\"value\":1}]}") },
        { "a lone surrogate in an order", CloudPaths.Find("Player"), Utf8("{\"orderDescending\":\"\\ud800\"}") },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public async Task Bad_text_is_bad_input_with_one_log_line_and_no_trace(string what, string path, byte[] body)
    {
        await using var b = await TestBackend.StartAsync(false);
        var log = LogCapture.On(b.Host);
        var r = await SendBytesAsync(b, HttpMethod.Post, path, body);
        Assert.True((400, CloudErrorCodes.BadText) == (r.Status, r.Code), $"{what}: {r.Status} {r.Raw}");
        var lines = log.Lines.Where(l => l.Level >= LogLevel.Warning).ToList();
        Assert.True(lines.Count == 1 && lines[0].Exception is null && !lines[0].Text.Contains("   at ", StringComparison.Ordinal),
            $"{what}: {string.Join(" | ", lines.Select(l => l.Text + l.Exception))}");
    }

    [Fact]
    public async Task A_body_sent_too_slowly_answers_408()
    {
        await using var b = await TestBackend.StartAsync(false);
        var log = LogCapture.On(b.Host);
        var uri = b.Http.BaseAddress!;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        var head = $"POST {CloudPaths.Create("Player")} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\nContent-Length: 4000\r\n\r\n{{";
        await stream.WriteAsync(Utf8(head));

        // a byte a second, far below the server's least data rate, until it answers (its grace period is a few seconds)
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var buffer = new byte[4096];
        var reading = stream.ReadAsync(buffer, limit.Token).AsTask();
        while (!reading.IsCompleted)
        {
            try { await stream.WriteAsync(Utf8(" "), limit.Token); } catch (IOException) { break; }
            await Task.WhenAny(reading, Task.Delay(1000, limit.Token));
        }
        var answer = Encoding.UTF8.GetString(buffer, 0, await reading);
        Assert.StartsWith("HTTP/1.1 408", answer);
        Assert.Contains(CloudErrorCodes.RequestTimeout, answer);
        Assert.DoesNotContain(log.Lines, l => l.Exception is not null);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Database_files_and_folder_are_owner_only_when_made_and_set_right_at_start()
    {
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode folder = file | UnixFileMode.UserExecute;
        var b = await TestBackend.StartAsync(false);
        await using var cleanup = b;
        await b.CreatePlayerAsync("a", 0, 0, 202612);
        var db = Path.Combine(b.DataDir, "backend.db");
        Skip.IfNot(File.Exists(db), "the database file is named differently: " + string.Join(", ", Directory.GetFiles(b.DataDir)));
        string[] files = [db, db + "-wal", db + "-shm"];
        // Other tests clear every SQLite pool of the process, and SQLite deletes -wal and -shm once the last
        // connection closes: one of our own keeps them (SQLite makes them afresh, with the same mode, if needed).
        await using (var held = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Pooling=false"))
        {
            await held.OpenAsync();
            await using (var read = new Microsoft.Data.Sqlite.SqliteCommand("SELECT count(*) FROM sqlite_master", held)) await read.ExecuteScalarAsync();
            Assert.All(files, f => Assert.True(File.Exists(f), f));
            Assert.All(files, f => Assert.Equal(file, File.GetUnixFileMode(f)));
        }
        Assert.Equal(folder, File.GetUnixFileMode(b.DataDir));

        await b.StopAsync();
        foreach (var f in files.Where(File.Exists)) File.SetUnixFileMode(f, file | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(b.DataDir, (UnixFileMode)0b111_101_101);
        await using var again = await TestBackend.StartOnAsync(b.DataDir, null);
        Assert.All(files.Where(File.Exists), f => Assert.Equal(file, File.GetUnixFileMode(f)));
        Assert.Equal(folder, File.GetUnixFileMode(b.DataDir));
    }

    [Fact]
    public async Task An_update_tells_whether_an_id_exists_only_to_the_owner_of_its_token()
    {
        await using var b = await TestBackend.StartAsync(false);
        var (id, token) = await b.CreatePlayerAsync("a", 0, 0, 202612);
        var (_, other) = await b.CreatePlayerAsync("b", 0, 0, 202612);
        foreach (var (what, t, status, code) in new (string, string?, int, string)[]
        {
            ("no token", null, 401, CloudErrorCodes.MissingToken),
            ("another player's token", other, 401, CloudErrorCodes.WrongToken),
            ("a token of no record", "forged-token-0000000000000000000000000000", 404, CloudErrorCodes.NotFound),
        })
        {
            var known = await b.UpdatePlayerAsync(id, t, new { totalPoint = 1 });
            var unknown = await b.UpdatePlayerAsync("AAAAAAAAAAAAAAAA", t, new { totalPoint = 1 });
            Assert.True((status, code) == (known.Status, known.Code), $"{what}, existing id: {known.Raw}");
            Assert.True((status, code) == (unknown.Status, unknown.Code), $"{what}, unknown id: {unknown.Raw}");
        }
        Assert.Equal(200, (await b.UpdatePlayerAsync(id, token, new { totalPoint = 1 })).Status);
    }

    [Fact]
    public async Task A_known_address_with_the_wrong_method_answers_the_method_error()
    {
        await using var b = await TestBackend.StartAsync(false);
        foreach (var (method, path, allow) in new[]
        {
            (HttpMethod.Get, CloudPaths.Find("Player"), "POST, PUT"),
            (HttpMethod.Get, CloudPaths.Count("Player"), "POST, PUT"),
            (HttpMethod.Get, CloudPaths.Create("Player"), "POST"),
            (HttpMethod.Put, CloudPaths.Create("Player"), "POST"),
            (HttpMethod.Delete, CloudPaths.Update("Player", "abc"), "PUT"),
            (HttpMethod.Post, CloudPaths.Update("Player", "abc"), "PUT"),
            (HttpMethod.Patch, CloudPaths.Update("Report", "abc"), "PUT"),
        })
        {
            using var res = await b.Http.SendAsync(new HttpRequestMessage(method, path) { Content = new StringContent("{}", Encoding.UTF8, "application/json") });
            var raw = await res.Content.ReadAsStringAsync();
            Assert.True(res.StatusCode == System.Net.HttpStatusCode.MethodNotAllowed && raw.Contains(CloudErrorCodes.WrongMethod, StringComparison.Ordinal), $"{method} {path}: {(int)res.StatusCode} {raw}");
            Assert.Equal(allow, string.Join(", ", res.Content.Headers.Allow));
        }
        Assert.Equal(CloudErrorCodes.UnknownRoute, (await b.SendAsync(HttpMethod.Get, "/api/nothing", "{}")).Code);
        Assert.Equal(CloudErrorCodes.UnknownRoute, (await b.SendAsync(HttpMethod.Get, "/api/classes/Player/a/b", "{}")).Code);
    }

    public static TheoryData<string> RefusedNames => ["a\u0000b", "a\nb", "a\r", "name\n", "\u001b[31mred", "abc\u202e", "\u200fab", "a\u2066b", "a\tb", "a\u00adb", "a\u2028b", "\ue000", "a\u0085"];

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task Names_refuse_control_and_direction_characters_on_create_and_update(string name)
    {
        await using var b = await TestBackend.StartAsync(false);
        var created = await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Player"), Json(new { fields = new { name, monthPoint = 0, totalPoint = 0, updateMonth = 202612 } }));
        Assert.Equal((400, CloudErrorCodes.NameNotAllowed), (created.Status, created.Code));
        var (id, token) = await b.CreatePlayerAsync("ねこ　太郎 ミケー123", 0, 0, 202612);
        var updated = await b.UpdatePlayerAsync(id, token, new { name });
        Assert.Equal((400, CloudErrorCodes.NameNotAllowed), (updated.Status, updated.Code));
        Assert.Equal("ねこ　太郎 ミケー123", Assert.Single(await b.ResultsAsync("Player", [])).GetProperty("name").GetString());
        // a name the game would repair still carries its points up
        Assert.Equal(200, (await b.UpdatePlayerAsync(id, token, new { name = "ねこ!", totalPoint = 10 })).Status);
    }

    [Fact]
    public async Task Points_are_never_negative()
    {
        await using var b = await TestBackend.StartAsync(false);
        foreach (var fields in new object[] { new { name = "a", monthPoint = -1, totalPoint = 0, updateMonth = 202612 }, new { name = "a", monthPoint = 0, totalPoint = int.MinValue, updateMonth = 202612 } })
            Assert.Equal(CloudErrorCodes.NegativePoint, (await b.SendAsync(HttpMethod.Post, CloudPaths.Create("Player"), Json(new { fields }))).Code);
        var (id, token) = await b.CreatePlayerAsync("a", 10, 10, 202612);
        Assert.Equal(CloudErrorCodes.NegativePoint, (await b.UpdatePlayerAsync(id, token, new { monthPoint = -5 })).Code);
        Assert.Equal(0, await b.CountAsync("Player", Gt("totalPoint", 10)));
    }

    [Fact]
    public async Task Points_rise_between_saves_only_as_far_as_the_time_since_allows()
    {
        await using var b = await TestBackend.StartAsync(false, "--backend-point-rise-base", "100", "--backend-point-rise-per-minute", "1000");
        var log = LogCapture.On(b.Host);
        var (id, token) = await b.CreatePlayerAsync("a", 0, 0, 202612);

        Assert.Equal(200, (await b.UpdatePlayerAsync(id, token, new { monthPoint = 100, totalPoint = 100 })).Status);
        var refused = await b.UpdatePlayerAsync(id, token, new { monthPoint = 150, totalPoint = 300 });
        Assert.Equal((403, CloudErrorCodes.PointRiseTooLarge), (refused.Status, refused.Code));
        Assert.Single(log.Lines, l => l.Text.Contains(CloudErrorCodes.PointRiseTooLarge, StringComparison.Ordinal) && l.Exception is null);
        Assert.Equal(1, await b.CountAsync("Player", Gt("totalPoint", 99)));
        Assert.Equal(0, await b.CountAsync("Player", Gt("totalPoint", 100)));

        // a month reset and lower points always pass; a new month's points count from 0
        Assert.Equal(200, (await b.UpdatePlayerAsync(id, token, new { monthPoint = 0, updateMonth = 202701 })).Status);
        Assert.Equal(200, (await b.UpdatePlayerAsync(id, token, new { monthPoint = 100, totalPoint = 200, updateMonth = 202702 })).Status);

        // two minutes later the same jump fits: base 100 + 2 x 1000
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(b.DataDir, "backend.db")}"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "UPDATE player SET updated_at = updated_at - 120000";
            await cmd.ExecuteNonQueryAsync();
        }
        Assert.Equal(200, (await b.UpdatePlayerAsync(id, token, new { monthPoint = 2200, totalPoint = 2300 })).Status);
        Assert.Equal(CloudErrorCodes.PointRiseTooLarge, (await b.UpdatePlayerAsync(id, token, new { totalPoint = 2500 })).Code);
    }
}
