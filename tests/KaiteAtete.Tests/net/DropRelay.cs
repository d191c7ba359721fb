using System.Net;
using System.Net.Sockets;

namespace KaiteAtete.Tests.Net;

/// <summary>
/// A loopback TCP relay in front of a server, for cutting a client's connection from outside: <see cref="Drop"/> resets
/// every connection through it at once (as a Wi-Fi blip or a pulled cable goes), and takes new ones afterwards unless
/// <see cref="Refusing"/> is set, when it resets them as they come.
/// </summary>
public sealed class DropRelay : IDisposable
{
    private readonly TcpListener listener;
    private readonly IPEndPoint target;
    private readonly List<Socket> sockets = new();
    private readonly CancellationTokenSource stop = new();
    private int accepted;

    public DropRelay(Uri server)
    {
        target = new IPEndPoint(IPAddress.Loopback, server.Port);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");
        _ = Task.Run(AcceptLoop);
    }

    public Uri Url { get; }

    /// <summary>New connections are reset at once while set.</summary>
    public volatile bool Refusing;

    /// <summary>Connections taken through the relay so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Resets every open connection, both ways.</summary>
    public void Drop()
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
            Socket client;
            try { client = await listener.AcceptSocketAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            if (Refusing)
            {
                Reset(client);
                continue;
            }
            Interlocked.Increment(ref accepted);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(Socket client)
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        lock (sockets)
        {
            sockets.Add(client);
            sockets.Add(server);
        }
        try
        {
            await server.ConnectAsync(target, stop.Token);
            await Task.WhenAny(Pump(client, server), Pump(server, client));
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
        lock (sockets)
        {
            sockets.Remove(client);
            sockets.Remove(server);
        }
        foreach (var s in new[] { client, server })
        {
            try { s.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            s.Dispose();
        }
    }

    private async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (n == 0) return;
                var sent = 0;
                while (sent < n) sent += await to.SendAsync(buffer.AsMemory(sent, n - sent), SocketFlags.None, stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Drop();
    }
}
