/*
 * Puts the backend's database out of reach in several ways and checks what callers then see. The
 * cases are a file locked by a second connection, a path that cannot be opened, a schema version
 * that is too new, and a PostgreSQL port where nothing listens. Faults at startup are read from
 * the service's StartupError, and faults on a request from the 503 reply. The last test reads the
 * raw database files instead, after stopping the server.
 */
using KaiteAtete.Protocol.Cloud;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace KaiteAtete.Server.Tests.Backend;

/// <summary>What the backend does when its SQLite file is locked or cannot be opened, and what it keeps of a token.</summary>
public sealed class BackendFaultTests
{
    [Fact]
    public async Task A_locked_database_answers_E503001_and_writes_nothing_then_recovers()
    {
        // The short busy timeout makes the locked save give up after about 300 ms, so the test
        // does not wait long.
        await using var b = await TestBackend.StartAsync(false, "--backend-busy-timeout-ms", "300");
        var (id, token) = await b.CreatePlayerAsync("a", 100, 100, 202612);

        // Without pooling, disposing this connection really closes it, so it cannot go on holding
        // the file.
        await using (var locker = new SqliteConnection($"Data Source={Path.Combine(b.DataDir, "backend.db")};Pooling=false"))
        {
            await locker.OpenAsync();
            // An exclusive transaction keeps other connections from writing until the rollback
            // below.
            await using (var cmd = new SqliteCommand("BEGIN EXCLUSIVE", locker)) await cmd.ExecuteNonQueryAsync();
            var r = await b.UpdatePlayerAsync(id, token, new { totalPoint = 900 });
            Assert.Equal((503, CloudErrorCodes.DatabaseUnavailable), (r.Status, r.Code));
            Assert.DoesNotContain("SQLite", r.Raw);
            await using (var cmd = new SqliteCommand("ROLLBACK", locker)) await cmd.ExecuteNonQueryAsync();
        }

        // Checked after the lock is gone: the refused 900 was neither stored nor applied late, so
        // no total is above 100.
        Assert.Equal(0, await b.CountAsync("Player", TestBackend.Gt("totalPoint", 100)));
        Assert.Equal(200, (await b.UpdatePlayerAsync(id, token, new { totalPoint = 900 })).Status);
        Assert.Equal(1, await b.CountAsync("Player", TestBackend.Gt("totalPoint", 100)));
    }

    [Fact]
    public async Task A_database_that_cannot_be_opened_leaves_the_server_up_with_a_clear_message_and_the_backend_not_ready()
    {
        var dir = TestDatabases.NewTempDir();
        // A folder where the database file should be: SQLite cannot open it.
        Directory.CreateDirectory(Path.Combine(dir, "backend.db"));
        // Starting must not throw, since the assertions below need a running server to ask.
        await using var b = await TestBackend.StartOnAsync(dir, null);

        var service = b.Host.Services.GetRequiredService<KaiteAtete.Server.Backend.BackendService>();
        Assert.Contains("cannot open the database", service.StartupError);
        Assert.Contains(Path.Combine(dir, "backend.db"), service.StartupError);
        var health = await b.Http.GetAsync("/health");
        Assert.Equal(503, (int)health.StatusCode);
        var r = await b.SendAsync(HttpMethod.Post, CloudPaths.Find("Player"), "{}");
        Assert.Equal((503, CloudErrorCodes.DatabaseUnavailable), (r.Status, r.Code));
    }

    [Fact]
    public async Task A_database_from_a_newer_server_is_refused_rather_than_guessed_at()
    {
        var dir = TestDatabases.NewTempDir();
        // The first start creates a genuine schema, and the server is stopped so that its version
        // can be changed from outside.
        await (await TestBackend.StartOnAsync(dir, null)).StopAsync();
        SqliteConnection.ClearAllPools();
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "backend.db")};Pooling=false"))
        {
            await c.OpenAsync();
            await using var cmd = new SqliteCommand("UPDATE schema_info SET version = 99", c);
            await cmd.ExecuteNonQueryAsync();
        }
        await using var b = await TestBackend.StartOnAsync(dir, null);
        Assert.Contains("newer than this server knows", b.Host.Services.GetRequiredService<KaiteAtete.Server.Backend.BackendService>().StartupError);
    }

    [Fact]
    public async Task A_postgresql_server_that_is_down_is_named_in_the_message_without_its_password()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // where a connection should be refused.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        await using var b = await TestBackend.StartOnAsync(TestDatabases.NewTempDir(), $"Host=127.0.0.1;Port={port};Username=kaite;Password=hunter2secret;Database=kaite;Timeout=2");

        var error = b.Host.Services.GetRequiredService<KaiteAtete.Server.Backend.BackendService>().StartupError;
        Assert.Contains($"PostgreSQL 127.0.0.1:{port}/kaite", error);
        // The message names host, port and database, which an operator needs, but the password
        // must appear neither here nor in the reply below.
        Assert.DoesNotContain("hunter2secret", error);
        var r = await b.SendAsync(HttpMethod.Post, CloudPaths.Count("Player"), "{}");
        Assert.Equal((503, CloudErrorCodes.DatabaseUnavailable), (r.Status, r.Code));
        Assert.DoesNotContain("hunter2secret", r.Raw);
    }

    [Fact]
    public async Task Session_tokens_are_kept_only_as_hashes()
    {
        await using var b = await TestBackend.StartAsync(false);
        var (_, token) = await b.CreatePlayerAsync("a", 0, 0, 202612);
        await b.StopAsync();
        SqliteConnection.ClearAllPools();
        var bytes = await File.ReadAllBytesAsync(Path.Combine(b.DataDir, "backend.db"));
        var wal = Path.Combine(b.DataDir, "backend.db-wal");
        // Recent writes may still be in the write-ahead log and not in the main file, so both are
        // searched.
        if (File.Exists(wal)) bytes = [.. bytes, .. await File.ReadAllBytesAsync(wal)];
        Assert.DoesNotContain(token, System.Text.Encoding.ASCII.GetString(bytes));
        // Finding the hash shows that the search covers the stored record; otherwise the missing
        // token would prove nothing.
        Assert.Contains(KaiteAtete.Server.Backend.SessionTokens.Hash(token), System.Text.Encoding.ASCII.GetString(bytes));
    }
}
