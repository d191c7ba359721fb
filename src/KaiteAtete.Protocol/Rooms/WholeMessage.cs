using System.Net.WebSockets;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>
/// One whole message off a WebSocket, however many frames it came in: the one read loop of the game's client, the
/// tests' raw clients and the load clients. The server reads its own way, into pooled buffers under its frame cap.
/// </summary>
public static class WholeMessage
{
    /// <summary>
    /// Reads the next message into <paramref name="buffer"/> from its start; a message that outgrows it continues in
    /// one twice the size, which is returned for the next read.
    /// </summary>
    public static async ValueTask<(byte[] Buffer, int Count, WebSocketMessageType Type)> ReceiveAsync(
        WebSocket socket, byte[] buffer, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(socket);
        ArgumentNullException.ThrowIfNull(buffer);
        var count = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            if (count == buffer.Length) Array.Resize(ref buffer, Math.Max(1024, buffer.Length * 2));
            r = await socket.ReceiveAsync(buffer.AsMemory(count), cancel).ConfigureAwait(false);
            count += r.Count;
        } while (!r.EndOfMessage);
        return (buffer, count, r.MessageType);
    }
}
