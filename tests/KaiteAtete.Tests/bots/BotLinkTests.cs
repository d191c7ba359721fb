using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using KaiteAtete.Bots;

namespace KaiteAtete.Tests.Bots;

/// <summary>The bots' relay on real loopback sockets, in front of a small echo server.</summary>
public sealed class BotLinkTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TcpListener echo = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public BotLinkTests()
    {
        echo.Start();
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                Socket s;
                try { s = await echo.AcceptSocketAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(async () =>
                {
                    var buffer = new byte[256];
                    try
                    {
                        int n;
                        while ((n = await s.ReceiveAsync(buffer, SocketFlags.None, stop.Token)) > 0)
                            await s.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
                    }
                    catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
                    s.Dispose();
                });
            }
        });
    }

    private Uri EchoUrl => new($"http://127.0.0.1:{((IPEndPoint)echo.LocalEndpoint).Port}");

    /// <summary>Connects through the link and sends a byte; true when it comes back, false when the link ends the connection.</summary>
    private static async Task<(bool Echoed, TcpClient Client)> Try(BotLink link)
    {
        var c = new TcpClient();
        await c.ConnectAsync(IPAddress.Loopback, link.Url.Port);
        var s = c.GetStream();
        s.ReadTimeout = (int)Patience.TotalMilliseconds;
        try
        {
            await s.WriteAsync(new byte[] { 42 });
            var got = new byte[1];
            using var cts = new CancellationTokenSource(Patience);
            return (await s.ReadAsync(got, cts.Token) == 1 && got[0] == 42, c);
        }
        catch (IOException) { return (false, c); }
    }

    [Fact]
    public async Task A_drop_resets_the_connection_refuses_new_ones_while_down_and_then_lets_them_through()
    {
        using var link = new BotLink(EchoUrl);
        var (echoed, first) = await Try(link);
        using var _ = first;
        Assert.True(echoed);
        Assert.Equal(1, link.Connections);

        const double downFor = 4;
        var down = Stopwatch.StartNew();
        link.Drop(downFor);
        Assert.True(link.IsDown);
        // the open connection is reset: its next read ends at once instead of waiting
        var stream = first.GetStream();
        var buffer = new byte[1];
        using (var cts = new CancellationTokenSource(Patience))
        {
            var ended = false;
            try { ended = await stream.ReadAsync(buffer, cts.Token) == 0; }
            catch (IOException) { ended = true; }
            Assert.True(ended, "the connection outlived the drop");
        }

        // while down, a new connection is taken and reset, never relayed
        var (during, refused) = await Try(link);
        refused.Dispose();
        // (a machine slow enough to get here after the drop's end may see it relayed, rightly)
        Assert.False(during && down.Elapsed.TotalSeconds < downFor, "relayed while the network was down");
        if (!during) Assert.Equal(1, link.Connections);

        // once the time is up, connections go through again and are counted
        while (link.IsDown) await Task.Delay(50);
        var (after, again) = await Try(link);
        again.Dispose();
        Assert.True(after, "not relayed after the drop");
        Assert.Equal(during ? 3 : 2, link.Connections);
    }

    [Fact]
    public async Task A_cut_is_for_good()
    {
        using var link = new BotLink(EchoUrl);
        var (echoed, first) = await Try(link);
        first.Dispose();
        Assert.True(echoed);
        link.Cut();
        var (after, again) = await Try(link);
        again.Dispose();
        Assert.False(after);
        Assert.Equal(1, link.Connections);
    }

    public void Dispose()
    {
        stop.Cancel();
        echo.Stop();
    }
}
