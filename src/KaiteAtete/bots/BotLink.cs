using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading;

namespace KaiteAtete.Bots;

/// <summary>
/// A bot's own way to the server: a loopback TCP relay that the bot connects through instead of the server's port,
/// so that faults happen on the wire and the game runs unchanged. <see cref="Hold"/> keeps what the server sends
/// for a while and then lets it through in the order it came (the room service promises order per connection, and
/// TCP keeps it); <see cref="Drop"/> resets both sides of every connection and refuses new ones for a while, as a
/// network that goes away and comes back; <see cref="Cut"/> resets both sides at once, as a crashed machine's sockets
/// go, and takes no new connection after it.
/// </summary>
public sealed class BotLink : IDisposable
{
    private readonly TcpListener listener;
    private readonly IPEndPoint target;
    private readonly List<Socket> sockets = new();
    private readonly CancellationTokenSource stop = new();
    private long holdUntil;
    private long downUntil;
    private volatile bool cut;
    private int connections;

    public BotLink(Uri server)
    {
        var host = server.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(server.Host);
        if (!IPAddress.IsLoopback(host)) throw new ArgumentException("bots relay to a loopback server only", nameof(server));
        target = new IPEndPoint(host, server.Port);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>The address the bot uses as its server.</summary>
    public Uri Url { get; }

    public bool IsCut => cut;

    /// <summary>Connections relayed so far (a client that comes back after a drop makes a new one).</summary>
    public int Connections => Volatile.Read(ref connections);

    /// <summary>Whether a <see cref="Drop"/> keeps the network down now.</summary>
    public bool IsDown => Stopwatch.GetTimestamp() < Interlocked.Read(ref downUntil);

    /// <summary>
    /// Resets every connection through the link, both ways, and refuses new ones (reset as they come) for
    /// <paramref name="seconds"/>; then lets them through again.
    /// </summary>
    public void Drop(double seconds)
    {
        Interlocked.Exchange(ref downUntil, Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency));
        ResetAll();
    }

    /// <summary>Holds the server's bytes to the bot for <paramref name="seconds"/> from now (a longer hold in force stays).</summary>
    public void Hold(double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        long seen;
        do
        {
            seen = Interlocked.Read(ref holdUntil);
            if (seen >= until) return;
        } while (Interlocked.CompareExchange(ref holdUntil, until, seen) != seen);
    }

    /// <summary>Resets every connection through the link, both ways, and refuses any later one.</summary>
    public void Cut()
    {
        cut = true;
        ResetAll();
    }

    private void ResetAll()
    {
        lock (sockets)
        {
            foreach (var s in sockets) Reset(s);
            sockets.Clear();
        }
    }

    private static void Reset(Socket s)
    {
        try
        {
            // no lingering: the close sends a reset, not an orderly end
            s.LingerState = new LingerOption(true, 0);
            s.Close();
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket bot;
            try { bot = await listener.AcceptSocketAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(() => Serve(bot));
        }
    }

    private async Task Serve(Socket bot)
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        bot.NoDelay = true;
        lock (sockets)
        {
            if (cut || IsDown)
            {
                Reset(bot);
                server.Dispose();
                return;
            }
            sockets.Add(bot);
            sockets.Add(server);
            connections++;
        }
        try
        {
            await server.ConnectAsync(target, stop.Token).ConfigureAwait(false);
            await Task.WhenAny(Pump(bot, server, hold: false), Pump(server, bot, hold: true)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
        // one side ended: end the other the same way (an orderly close stays orderly, a reset was already both ways)
        lock (sockets)
        {
            sockets.Remove(bot);
            sockets.Remove(server);
        }
        foreach (var s in new[] { bot, server })
        {
            try { s.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            s.Dispose();
        }
    }

    private async Task Pump(Socket from, Socket to, bool hold)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token).ConfigureAwait(false);
                if (n == 0) return;
                if (hold)
                {
                    // held bytes wait here; TCP's window holds the rest back on the server's side, in order
                    long wait;
                    while ((wait = Interlocked.Read(ref holdUntil) - Stopwatch.GetTimestamp()) > 0 && !cut)
                        await Task.Delay(TimeSpan.FromSeconds(Math.Min(wait / (double)Stopwatch.Frequency, 0.05)), stop.Token).ConfigureAwait(false);
                }
                if (cut) return;
                var sent = 0;
                while (sent < n) sent += await to.SendAsync(buffer.AsMemory(sent, n - sent), SocketFlags.None, stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (sockets)
        {
            foreach (var s in sockets) s.Dispose();
            sockets.Clear();
        }
    }
}
