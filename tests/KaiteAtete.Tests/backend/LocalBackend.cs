using KaiteAtete.Server;
using KaiteAtete.Server.Backend;

namespace KaiteAtete.Tests.Backend;

/// <summary>The real server in this process on 127.0.0.1 with a random port and SQLite in a temp folder.</summary>
internal sealed class LocalBackend : IAsyncDisposable
{
    private LocalBackend(ServerHost host, string dir)
    {
        Host = host;
        DataDir = dir;
        Url = host.Urls.First(u => u.StartsWith("http://127.0.0.1", StringComparison.Ordinal));
    }

    public ServerHost Host { get; }

    public string DataDir { get; }

    public string Url { get; }

    public static async Task<LocalBackend> StartAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaite-client-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return new LocalBackend(await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--RateLimits:Enabled", "false"]), dir);
    }

    /// <summary>Runs an operators' command on this server's data and returns what it printed.</summary>
    public string Admin(params string[] args)
    {
        using var o = new StringWriter();
        using var e = new StringWriter();
        var rc = AdminCli.RunAsync(["--data-dir", DataDir, .. args], o, e).GetAwaiter().GetResult();
        Assert.True(rc == 0, $"admin {string.Join(' ', args)} failed: {e}");
        return o.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
