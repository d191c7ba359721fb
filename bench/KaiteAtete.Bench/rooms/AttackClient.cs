using System.Net;
using System.Net.Sockets;
using System.Text;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server.Tests.Rooms;

namespace KaiteAtete.Bench.Rooms;

/// <summary>
/// A WebSocket client spoken by hand over TCP from an address of its own (127.0.0.2), so the server's
/// per-address limits meet the attacker and not the players; it can send frames no library would.
/// </summary>
internal sealed class AttackClient : IDisposable
{
    public static readonly IPAddress Source = IPAddress.Parse("127.0.0.2");

    // IP_BIND_ADDRESS_NO_PORT: the port is picked at connect, per destination, so the attacker's sockets
    // do not use up the machine's ephemeral ports for everyone else
    private const int BindAddressNoPort = 24;

    private readonly Socket socket;

    private AttackClient(Socket socket)
    {
        this.socket = socket;
        Stream = new NetworkStream(socket, ownsSocket: true);
    }

    public NetworkStream Stream { get; }

    /// <summary>A bare TCP socket bound to the attacker's address (or another), as the attacks open them.</summary>
    public static Socket Socket(IPAddress? from = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        if (OperatingSystem.IsLinux()) socket.SetRawSocketOption((int)SocketOptionLevel.IP, BindAddressNoPort, BitConverter.GetBytes(1));
        socket.LingerState = new LingerOption(true, 0);
        socket.Bind(new IPEndPoint(from ?? Source, 0));
        return socket;
    }

    /// <summary>A connection whose upgrade the server answered, or null when it did not.</summary>
    public static async Task<AttackClient?> OpenAsync(int port, int receiveBuffer, CancellationToken cancel)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        AttackClient? c = null;
        try
        {
            if (OperatingSystem.IsLinux()) socket.SetRawSocketOption((int)SocketOptionLevel.IP, BindAddressNoPort, BitConverter.GetBytes(1));
            // closed with a reset: no TIME_WAIT left behind on either side
            socket.LingerState = new LingerOption(true, 0);
            if (receiveBuffer > 0) socket.ReceiveBufferSize = receiveBuffer;
            socket.Bind(new IPEndPoint(Source, 0));
            await socket.ConnectAsync(IPAddress.Loopback, port, cancel);
            c = new AttackClient(socket);
            var request = $"GET /rooms HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                          "Sec-WebSocket-Key: YXR0YWNrZXJrZXkxMjM0NQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
            await c.Stream.WriteAsync(Encoding.ASCII.GetBytes(request), cancel);
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await c.Stream.ReadAsync(one, cancel) == 0) throw new IOException("closed in the handshake");
                head.Append((char)one[0]);
            }
            if (!head.ToString().StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) throw new IOException("upgrade refused");
            return c;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
            if (c is not null) c.Dispose();
            else socket.Dispose();
            return null;
        }
    }

    public ValueTask SendAsync(ClientMessage m, CancellationToken cancel) => Stream.WriteAsync(ClientFrame.Of(ClientFrame.Binary, true, RoomWire.Encode(m)), cancel);

    /// <summary>Reads and drops everything until the server ends the connection.</summary>
    public async Task DrainAsync(CancellationToken cancel)
    {
        try { await Stream.CopyToAsync(System.IO.Stream.Null, cancel); }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose() => Stream.Dispose();
}
