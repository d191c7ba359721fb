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
    public const int Continuation = 0, Binary = 2, Close = 8, Ping = 9, Pong = 10;

    private RawWebSocket(TcpClient tcp, NetworkStream stream)
    {
        Tcp = tcp;
        Stream = stream;
    }

    public TcpClient Tcp { get; }
    public NetworkStream Stream { get; }

    /// <summary>Opens /rooms and reads the server's answer to the upgrade.</summary>
    public static async Task<RawWebSocket> OpenAsync(Uri server, int receiveBuffer = 0)
    {
        var tcp = new TcpClient();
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
        Assert.StartsWith("HTTP/1.1 101", head.ToString());
        return new RawWebSocket(tcp, stream);
    }

    /// <summary>A client frame: masked, as the standard wants from clients.</summary>
    public static byte[] Frame(int opcode, bool fin, ReadOnlySpan<byte> payload)
    {
        var ext = payload.Length < 126 ? 0 : payload.Length <= ushort.MaxValue ? 2 : 8;
        var f = new byte[2 + ext + 4 + payload.Length];
        f[0] = (byte)((fin ? 0x80 : 0) | opcode);
        f[1] = (byte)(0x80 | (ext == 0 ? payload.Length : ext == 2 ? 126 : 127));
        if (ext == 2) BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(2), (ushort)payload.Length);
        if (ext == 8) BinaryPrimitives.WriteUInt64BigEndian(f.AsSpan(2), (ulong)payload.Length);
        var mask = f.AsSpan(2 + ext, 4);
        Random.Shared.NextBytes(mask);
        for (var i = 0; i < payload.Length; i++) f[6 + ext + i] = (byte)(payload[i] ^ mask[i % 4]);
        return f;
    }

    public Task SendAsync(ClientMessage m) => Stream.WriteAsync(Frame(Binary, true, RoomWire.Encode(m))).AsTask();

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
                if (f.Opcode == Binary && RoomWire.DecodeServer(f.Payload) is Closing c) return c;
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
