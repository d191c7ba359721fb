using System.Net;
using System.Net.Sockets;

namespace KaiteAtete.Server.Tests.Ops;

/// <summary>
/// A TCP hop in front of a real server that can be told to fail as that server would: refuse (the server is
/// stopped: every connection is cut, new ones are dropped at once) or hang (the server is frozen: connections are
/// taken and nothing more ever comes back).
/// </summary>
public sealed class FaultyProxy : IAsyncDisposable
{
    public enum Fault { None, Stopped, Hung }

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint target;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = [];
    private readonly Task accepting;
    private volatile Fault fault;

    public FaultyProxy(IPEndPoint target)
    {
        this.target = target;
        listener.Start();
        accepting = Accept();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public Fault Mode
    {
        get => fault;
        set
        {
            fault = value;
            if (value == Fault.Stopped)
                lock (open)
                {
                    foreach (var c in open) c.Dispose();
                    open.Clear();
                }
        }
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            if (fault == Fault.Stopped)
            {
                client.Client.LingerState = new LingerOption(true, 0);
                client.Dispose();
                continue;
            }
            lock (open) open.Add(client);
            if (fault == Fault.Hung) continue;
            _ = Pipe(client);
        }
    }

    private async Task Pipe(TcpClient client)
    {
        using var upstream = new TcpClient();
        try
        {
            await upstream.ConnectAsync(target, stop.Token);
            lock (open) open.Add(upstream);
            var a = client.GetStream();
            var b = upstream.GetStream();
            await Task.WhenAny(Copy(a, b), Copy(b, a));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally { client.Dispose(); }
    }

    /// <summary>Bytes one way; while the server is hung they are read and held, never passed on.</summary>
    private async Task Copy(Stream from, Stream to)
    {
        var buffer = new byte[16384];
        while (true)
        {
            var n = await from.ReadAsync(buffer, stop.Token);
            if (n == 0) return;
            if (fault == Fault.Hung) continue;
            await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        lock (open)
        {
            foreach (var c in open) c.Dispose();
            open.Clear();
        }
        await accepting;
    }
}
