using System.Net.Sockets;
using System.Net.WebSockets;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>A client on a socket with a tiny receive buffer that can stop reading, to play one that cannot keep up.</summary>
public sealed class SlowClient : IAsyncDisposable
{
    private readonly TcpClient tcp;
    private readonly WebSocket socket;

    private SlowClient(TcpClient tcp, WebSocket socket)
    {
        this.tcp = tcp;
        this.socket = socket;
    }

    public static async Task<SlowClient> ConnectAsync(Uri server)
    {
        var raw = await RawWebSocket.OpenAsync(server, receiveBuffer: 4096);
        return new SlowClient(raw.Tcp, WebSocket.CreateFromStream(raw.Stream, isServer: false, subProtocol: null, keepAliveInterval: Timeout.InfiniteTimeSpan));
    }

    /// <summary>Connects, says hello and joins the room of that password; the client and its user id.</summary>
    public static async Task<(SlowClient Client, string UserId)> JoinAsync(Uri server, string nickname, string aikotoba)
    {
        var c = await ConnectAsync(server);
        await c.SendAsync(new Hello { Nickname = nickname });
        await c.SendAsync(new JoinRoom { Name = aikotoba, PlayerProperties = Rooms.Player() });
        var id = "";
        while (await c.ReadAsync() is { } m and not RoomJoined)
            if (m is Welcome w) id = w.UserId;
        return (c, id);
    }

    public Task SendAsync(ClientMessage m) => socket.SendAsync(RoomWire.Encode(m), WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next frame, or null once the server has closed or cut the connection.</summary>
    public async Task<ServerMessage?> ReadAsync()
    {
        var buffer = new byte[1 << 20];
        try
        {
            // a message that has not come whole within ten seconds counts as none
            using var cts = new CancellationTokenSource(10000);
            (buffer, var count, var type) = await WholeMessage.ReceiveAsync(socket, buffer, cts.Token);
            return type == WebSocketMessageType.Close ? null : RoomWire.DecodeServer(buffer.AsMemory(0, count));
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    public ValueTask DisposeAsync()
    {
        socket.Dispose();
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
