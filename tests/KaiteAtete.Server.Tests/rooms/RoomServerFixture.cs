namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>A real server on 127.0.0.1 with a random port and a temp data folder; both "sides" are that one server.</summary>
public class RoomServerFixture : IAsyncLifetime
{
    private readonly List<string> dataDirs = [];

    protected List<ServerHost> Hosts { get; } = [];

    /// <summary>Why the fixture could not start, or null.</summary>
    public string? Unavailable { get; protected set; }

    /// <summary>The server a test's first player uses, and the one its second player uses.</summary>
    public Uri A => Ws(Hosts[0]);
    public Uri B => Ws(Hosts[^1]);

    public ServerHost HostA => Hosts[0];

    public void Require()
    {
        if (Unavailable is null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException(Unavailable);
        Skip.If(true, Unavailable);
    }

    public virtual async Task InitializeAsync() => Hosts.Add(await Start(null));

    protected async Task<ServerHost> Start(Action<ServerOptions>? configure)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaite-rooms-" + Guid.NewGuid().ToString("N"));
        dataDirs.Add(dir);
        return await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--RateLimits:Enabled", "false"], configure);
    }

    /// <summary>A server with settings of its own on top, e.g. "--Rooms:HelloDeadlineSeconds", "1".</summary>
    protected async Task<ServerHost> StartWith(params string[] settings)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaite-rooms-" + Guid.NewGuid().ToString("N"));
        dataDirs.Add(dir);
        return await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir, .. settings], null);
    }

    /// <summary>The WebSocket address of any server the fixture or a test started.</summary>
    public static Uri Ws(ServerHost h) => new(h.Urls[0].Replace("http://", "ws://"));

    public async Task DisposeAsync()
    {
        foreach (var h in Hosts) await h.DisposeAsync();
        foreach (var d in dataDirs)
            try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
