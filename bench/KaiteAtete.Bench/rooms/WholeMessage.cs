using System.Net.WebSockets;

namespace KaiteAtete.Bench.Rooms;

/// <summary>The load clients' read of one whole server message, however many frames it came in.</summary>
internal static class WholeMessage
{
    public static async ValueTask<(int Count, WebSocketMessageType Type)> ReceiveAsync(WebSocket socket, byte[] buffer)
    {
        var count = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await socket.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
            count += r.Count;
        } while (!r.EndOfMessage);
        return (count, r.MessageType);
    }
}
