using System.Diagnostics;
using System.Net.WebSockets;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Bench.Rooms;

/// <summary>
/// One protocol client of the load: joins its room, sends what it is told, and checks every call it
/// receives for loss and order by the sender's own counter, and the room's sequence numbers.
/// </summary>
internal sealed class LoadClient(int index, RoomsLoadStats stats)
{
    private readonly ClientWebSocket socket = new();
    private readonly SemaphoreSlim sendGate = new(1, 1);
    private readonly Dictionary<(string Sender, string Name), int> lastBySender = [];
    private TaskCompletionSource<ServerMessage>? waiting;
    private Func<ServerMessage, bool>? waitFor;
    private long lastSeq;
    private Task? reader;

    public int Index { get; } = index;
    public string UserId { get; private set; } = "";

    /// <summary>Connects; from <paramref name="from"/> (another loopback address) when given, as from a machine of its own.</summary>
    public async Task ConnectAsync(Uri rooms, System.Net.IPAddress? from = null)
    {
        socket.Options.KeepAliveInterval = TimeSpan.Zero;
        if (from is null)
        {
            await socket.ConnectAsync(rooms, CancellationToken.None);
        }
        else
        {
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                    s.Bind(new System.Net.IPEndPoint(from, 0));
                    await s.ConnectAsync(context.DnsEndPoint, cancel);
                    return new System.Net.Sockets.NetworkStream(s, ownsSocket: true);
                },
            };
            await socket.ConnectAsync(rooms, new HttpMessageInvoker(handler), CancellationToken.None);
        }
        reader = ReadLoop();
        var welcome = Expect(m => m is Welcome);
        await SendAsync(new Hello { Nickname = "ろーど" + Index });
        UserId = ((Welcome)await welcome).UserId;
    }

    public async Task CreateAsync(string aikotoba)
    {
        var joined = Expect(m => m is RoomJoined or OperationFailed);
        await SendAsync(new CreateRoom
        {
            Name = aikotoba,
            MaxPlayers = 4,
            Properties = { [RoomSchema.RoomName] = new("ろーど"), [RoomSchema.Aikotoba] = new(aikotoba) },
            LobbyKeys = [RoomSchema.RoomName, RoomSchema.Aikotoba],
        });
        if (await joined is not RoomJoined j) throw new InvalidOperationException("create failed");
        lastSeq = j.Seq;
    }

    public async Task JoinAsync(string aikotoba)
    {
        var joined = Expect(m => m is RoomJoined or OperationFailed);
        await SendAsync(new JoinRoom { Name = aikotoba });
        if (await joined is not RoomJoined j) throw new InvalidOperationException("join failed");
        lastSeq = j.Seq;
    }

    private Task lastSend = Task.CompletedTask;

    /// <summary>
    /// For the tickers: sends the next call, stamped with this client's counter and the bench clock, in the
    /// stroke's own shape; at once, unless the previous one is still going out, in which
    /// case it says so and the ticker tries again (the sender's order is never broken).
    /// </summary>
    public bool TrySendCall(string name, RpcMode mode, int counter, float x, float y)
    {
        if (!lastSend.IsCompleted) return false;
        var micros = (int)(Stopwatch.GetElapsedTime(RoomsLoadStats.Epoch).Ticks / 10);
        var frame = RoomWire.Encode(new SendRpc
        {
            Name = name,
            Mode = mode,
            Args = [RpcArg.Of(x, y, 0), RpcArg.Of(x - 0.01f, y, 0), RpcArg.Of(counter), RpcArg.Of(micros)],
        });
        var sending = socket.SendAsync(frame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
        lastSend = sending.IsCompletedSuccessfully ? Task.CompletedTask : sending.AsTask();
        return true;
    }

    private async Task SendAsync(ClientMessage m)
    {
        var frame = RoomWire.Encode(m);
        await sendGate.WaitAsync();
        try { await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None); }
        finally { sendGate.Release(); }
    }

    private Task<ServerMessage> Expect(Func<ServerMessage, bool> what)
    {
        waitFor = what;
        var tcs = new TaskCompletionSource<ServerMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        waiting = tcs;
        return tcs.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                (buffer, var count, var type) = await WholeMessage.ReceiveAsync(socket, buffer);
                if (type == WebSocketMessageType.Close) break;
                var m = RoomWire.DecodeServer(buffer.AsMemory(0, count));
                if (m is RpcEvent rpc) OnRpc(rpc);
                else if (m is Closing c) { stats.Closed(c.Cause); }
                if (waitFor is { } w && w(m)) { waitFor = null; waiting?.TrySetResult(m); }
            }
        }
        catch (WebSocketException) { }
        catch (OperationCanceledException) { }
    }

    private void OnRpc(RpcEvent rpc)
    {
        var now = Stopwatch.GetElapsedTime(RoomsLoadStats.Epoch).Ticks / 10;
        if (rpc.Seq <= lastSeq) stats.OutOfOrder();
        lastSeq = rpc.Seq;
        var counter = rpc.Args[2].Int;
        var key = (rpc.SenderId, rpc.Name);
        if (lastBySender.TryGetValue(key, out var last))
        {
            if (counter <= last) stats.OutOfOrder();
            else if (counter > last + 1) stats.Lost(counter - last - 1);
        }
        else if (counter > 0)
        {
            stats.Lost(counter);
        }
        lastBySender[key] = counter;
        stats.Delivered(now - rpc.Args[3].Int, rpc.Name == RoomsLoad.Via);
    }

    public async Task CloseAsync()
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", cts.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        if (reader is not null) await Task.WhenAny(reader, Task.Delay(2000));
        socket.Dispose();
    }
}
