using System.Net;
using System.Net.Sockets;
using System.Text;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server.Rooms;
using KaiteAtete.Server.Tests.Backend;
using Microsoft.Extensions.DependencyInjection;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// The door under attack from one address, on a server whose limits are small enough to reach in a test:
/// slow sockets that never finish their headers, and connections far past the rooms' cap.
/// </summary>
public sealed class DoorTests : IAsyncLifetime
{
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.5");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kaite-door-" + Guid.NewGuid().ToString("N"));
    private readonly List<Socket> held = [];
    private ServerHost? host;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var s in held) s.Dispose();
        if (host is not null) await host.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private async Task<(ServerHost Host, LogCapture Log)> Start(params string[] settings)
    {
        host = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--RefusalLogSeconds", "0.5", .. settings]);
        return (host, LogCapture.On(host));
    }

    private static Uri Http(ServerHost h) => new(h.Urls[0]);

    /// <summary>A socket from <paramref name="from"/> that sends the start of a request and then nothing; null when the server let it go at once.</summary>
    private async Task<Socket?> Trickle(Uri server, IPAddress from)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            s.Bind(new IPEndPoint(from, 0));
            await s.ConnectAsync(IPAddress.Loopback, server.Port);
            await s.SendAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\nX-Slow: "));
            lock (held) held.Add(s);
            return s;
        }
        catch (SocketException)
        {
            s.Dispose();
            return null;
        }
    }

    private static async Task<HttpStatusCode> Health(Uri server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        return (await http.GetAsync(new Uri(server, "/health"))).StatusCode;
    }

    [Fact]
    public async Task One_address_holding_many_slow_sockets_leaves_health_and_others_upgrades_answering()
    {
        // more sockets than the web server holds in all: the attacker alone would fill it, were it not held to
        // its share at the door
        var (h, log) = await Start("--Rooms:LimitLoopback", "true", "--Rooms:MaxPendingHeadersPerAddress", "16",
            "--Rooms:MaxHttpConnectionsPerAddress", "64", "--Rooms:HeadersTimeoutSeconds", "60");
        var url = Http(h);
        Assert.Equal(HttpStatusCode.OK, await Health(url));

        var options = h.Services.GetRequiredService<RoomServiceOptions>();
        for (var i = 0; i < options.MaxHttpConnections + 100; i += 100)
            await Task.WhenAll(Enumerable.Range(0, 100).Select(_ => Trickle(url, Attacker)));
        var door = h.Services.GetRequiredService<RoomGateway>().Door;
        Assert.InRange(door.Of(Attacker).Pending, 1, 16);


        // while the attacker holds its sockets, everyone else is answered as ever
        Assert.Equal(HttpStatusCode.OK, await Health(url));
        var ws = new Uri(url.ToString().Replace("http://", "ws://", StringComparison.Ordinal));
        Assert.StartsWith("HTTP/1.1 101", await RawWebSocket.AnswerToUpgradeAsync(ws, IPAddress.Parse("127.0.0.6")));
        await using (var player = await WireClient.ConnectAsync(ws, "ふつう"))
        {
            await player.SendAsync(Rooms.Create(Rooms.NewPassword()));
            await player.NextAsync<RoomJoined>();
        }

        // the hundreds turned away are told in the log a line an interval, not a line each
        await WaitFor(() => log.Lines.Any(l => l.Text.Contains("from 127.0.0.5", StringComparison.Ordinal)), "the refusal line");
        var lines = log.Lines.Where(l => l.Text.Contains("127.0.0.5", StringComparison.Ordinal)).ToList();
        Assert.InRange(lines.Count, 1, 20);
        Assert.Contains("door: too many pending headers", lines[0].Text, StringComparison.Ordinal);

        // the sockets it held are its own again once they are gone
        foreach (var s in held) s.Dispose();
        held.Clear();
        await WaitFor(() => door.Of(Attacker) == (0, 0), "the attacker's places given back");

    }

    [Fact]
    public async Task Connections_far_past_the_cap_are_refused_with_a_close_or_a_503_never_a_500_or_a_trace()
    {
        // 10 places for players; refusals under way at once are held to 8, under the web server's own upgrade
        // limit of 40 (which, reached, used to throw in the upgrade)
        var (h, log) = await Start("--Rooms:MaxConnections", "10", "--Rooms:MaxRefusalsInFlight", "8",
            "--Kestrel:Limits:MaxConcurrentUpgradedConnections", "40");
        var ws = new Uri(h.Urls[0].Replace("http://", "ws://", StringComparison.Ordinal));
        var players = new List<WireClient>();
        try
        {
            for (var i = 0; i < 10; i++)
            {
                var p = await WireClient.OpenAsync(ws);
                await p.SendAsync(new Hello { Nickname = "せき" + i });
                Assert.IsType<Welcome>(await p.NextAsync<ServerMessage>());
                players.Add(p);
            }
            // hundreds at once that never read their refusal nor close: each would hold its upgrade a while
            var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(async _ =>
            {
                var (socket, head) = await RawWebSocket.TryOpenAsync(ws);
                if (socket is not null) lock (held) held.Add(socket.Tcp.Client);
                return head;
            }));
            var bad = answers.Where(a => !a.StartsWith("HTTP/1.1 101", StringComparison.Ordinal)
                                         && !(a.StartsWith("HTTP/1.1 503", StringComparison.Ordinal) && a.Contains("Retry-After: 5", StringComparison.OrdinalIgnoreCase))).ToList();
            Assert.True(bad.Count == 0, $"{bad.Count} of 300 answered otherwise, first: {bad.FirstOrDefault()}");
            Assert.Contains(answers, a => a.StartsWith("HTTP/1.1 503", StringComparison.Ordinal));

            // the players inside never noticed
            await players[0].SendAsync(Rooms.Create(Rooms.NewPassword()));
            await players[0].NextAsync<RoomJoined>();
            await WaitFor(() => log.Lines.Any(l => l.Text.StartsWith("refused", StringComparison.Ordinal)), "the refusal line");
            Assert.DoesNotContain(log.Lines, l => l.Exception is not null || l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
            Assert.InRange(log.Lines.Count(l => l.Text.StartsWith("refused", StringComparison.Ordinal)), 1, 20);
        }
        finally
        {
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    private static async Task WaitFor(Func<bool> condition, string what)
    {
        for (var deadline = DateTime.UtcNow.AddSeconds(30); !condition(); await Task.Delay(50))
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what);
    }
}
