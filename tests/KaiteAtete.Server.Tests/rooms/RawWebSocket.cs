using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// A WebSocket spoken by hand over TCP, for clients no WebSocket library would be: ones that flood
/// control frames or empty fragments, or stop reading at a chosen moment.
/// </summary>
public sealed class RawWebSocket : IAsyncDisposable
{
    private RawWebSocket(TcpClient tcp, NetworkStream stream)
    {
        Tcp = tcp;
        Stream = stream;
    }

    public TcpClient Tcp { get; }
    public NetworkStream Stream { get; }

    /// <summary>Opens /rooms and reads the server's answer to the upgrade.</summary>
    public static async Task<RawWebSocket> OpenAsync(Uri server, int receiveBuffer = 0, System.Net.IPAddress? from = null)
    {
        var (tcp, stream, head) = await UpgradeAsync(server, receiveBuffer, from);
        Assert.StartsWith("HTTP/1.1 101", head);
        return new RawWebSocket(tcp, stream);
    }

    /// <summary>The head of the server's answer to an upgrade of /rooms, and the socket when it was upgraded (kept open).</summary>
    public static async Task<(RawWebSocket? Socket, string Head)> TryOpenAsync(Uri server, System.Net.IPAddress? from = null)
    {
        var (tcp, stream, head) = await UpgradeAsync(server, 0, from);
        if (head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal)) return (new RawWebSocket(tcp, stream), head);
        tcp.Dispose();
        return (null, head);
    }

    /// <summary>The head of the server's answer to an upgrade of /rooms; the connection is closed after.</summary>
    public static async Task<string> AnswerToUpgradeAsync(Uri server, System.Net.IPAddress? from = null)
    {
        var (tcp, _, head) = await UpgradeAsync(server, 0, from);
        tcp.Dispose();
        return head;
    }

    private static async Task<(TcpClient, NetworkStream, string)> UpgradeAsync(Uri server, int receiveBuffer, System.Net.IPAddress? from)
    {
        // another loopback address stands for another machine, with limits of its own
        var tcp = from is null ? new TcpClient() : new TcpClient(new System.Net.IPEndPoint(from, 0));
        if (receiveBuffer > 0) tcp.ReceiveBufferSize = receiveBuffer;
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
        return (tcp, stream, head.ToString());
    }

    public Task SendAsync(ClientMessage m) => Stream.WriteAsync(ClientFrame.Of(ClientFrame.Binary, true, RoomWire.Encode(m))).AsTask();

    /// <summary>The next server frame (opcode, payload), or null when the server has closed the TCP connection.</summary>
    public async Task<(int Opcode, byte[] Payload)?> ReadFrameAsync(CancellationToken cancel)
    {
        var head = new byte[10];
        if (!await Fill(head.AsMemory(0, 2), cancel)) return null;
        long len = head[1] & 0x7f;
        if (len == 126) { if (!await Fill(head.AsMemory(2, 2), cancel)) return null; len = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(2)); }
        else if (len == 127) { if (!await Fill(head.AsMemory(2, 8), cancel)) return null; len = (long)BinaryPrimitives.ReadUInt64BigEndian(head.AsSpan(2)); }
        var payload = new byte[len];
        if (!await Fill(payload, cancel)) return null;
        return (head[0] & 0x0f, payload);
    }

    /// <summary>Reads until the server's <see cref="Closing"/> frame; null when the connection ends without one.</summary>
    public async Task<Closing?> ClosingAsync(int timeoutMs = 10000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            while (await ReadFrameAsync(cts.Token) is { } f)
                if (f.Opcode == ClientFrame.Binary && RoomWire.DecodeServer(f.Payload) is Closing c) return c;
        }
        catch (Exception e) when (e is IOException or SocketException) { }
        return null;
    }

    private async Task<bool> Fill(Memory<byte> into, CancellationToken cancel)
    {
        while (into.Length > 0)
        {
            var n = await Stream.ReadAsync(into, cancel);
            if (n == 0) return false;
            into = into[n..];
        }
        return true;
    }

    public ValueTask DisposeAsync()
    {
        Tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
