using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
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
        var tcp = new TcpClient { ReceiveBufferSize = 4096 };
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        var request = $"GET /rooms HTTP/1.1\r\nHost: {server.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                      "Sec-WebSocket-Key: c2xvd2NsaWVudGtleTEyMw==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed during the handshake");
            head.Append((char)one[0]);
        }
        Assert.StartsWith("HTTP/1.1 101", head.ToString());
        return new SlowClient(tcp, WebSocket.CreateFromStream(stream, isServer: false, subProtocol: null, keepAliveInterval: Timeout.InfiniteTimeSpan));
    }

    public Task SendAsync(ClientMessage m) => socket.SendAsync(RoomWire.Encode(m), WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next frame, or null once the server has closed or cut the connection.</summary>
    public async Task<ServerMessage?> ReadAsync()
    {
        var buffer = new byte[1 << 20];
        var count = 0;
        try
        {
            ValueWebSocketReceiveResult r;
            do
            {
                using var cts = new CancellationTokenSource(10000);
                r = await socket.ReceiveAsync(buffer.AsMemory(count), cts.Token);
                count += r.Count;
            } while (!r.EndOfMessage);
            return r.MessageType == WebSocketMessageType.Close ? null : RoomWire.DecodeServer(buffer.AsMemory(0, count));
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
