using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Takes a WebSocket upgrade by hand, so the socket can be made over a stream of our own (the
/// <see cref="FrameMeter"/>), which the stock accept does not offer.
/// </summary>
internal static class RoomSocketAccept
{
    // fixed by the WebSocket standard for the accept hash
    private const string HandshakeGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>The socket, or null when the request was answered with an error instead.</summary>
    public static async Task<WebSocket?> AcceptAsync(HttpContext context, Func<Stream, Stream> wrap, RoomServiceOptions options)
    {
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        var key = context.Request.Headers.SecWebSocketKey.ToString();
        if (upgrade is not { IsUpgradableRequest: true } || context.Request.Headers.SecWebSocketVersion.ToString() != "13" || !IsKey(key))
        {
            context.Response.Headers.SecWebSocketVersion = "13";
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return null;
        }
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + HandshakeGuid)));
        var stream = await upgrade.UpgradeAsync();
        return WebSocket.CreateFromStream(wrap(stream), new WebSocketCreationOptions
        {
            IsServer = true,
            // with a timeout the socket sends real pings, which every live client answers; the connection
            // itself also lets go of one it has not heard from (FrameMeter.LastHeard)
            KeepAliveInterval = options.PingInterval,
            KeepAliveTimeout = options.PingTimeout,
        });
    }

    /// <summary>
    /// The TCP socket under a plain (not encrypted) connection, which a WebSocket's writes may go to directly
    /// once the upgrade is answered; null when there is none or the connection is encrypted. The server has no
    /// other connection middleware; one that changes the bytes on their way, as encryption does, must be
    /// refused here too.
    /// </summary>
    public static System.Net.Sockets.Socket? PlainSocket(HttpContext context)
    {
        if (context.Features.Get<ITlsConnectionFeature>() is not null) return null;
        return context.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionSocketFeature>()?.Socket;
    }

    private static bool IsKey(string key)
    {
        Span<byte> raw = stackalloc byte[24];
        return key.Length == 24 && Convert.TryFromBase64String(key, raw, out var n) && n == 16;
    }
}
