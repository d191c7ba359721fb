using System.Net.WebSockets;
using System.Threading.Channels;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>A bare protocol client: sends frames, collects what the server sends, waits for a kind of frame.</summary>
public sealed class WireClient : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly Channel<ServerMessage> inbox = Channel.CreateUnbounded<ServerMessage>();
    private readonly List<ServerMessage> seen = [];
    private Task? reader;

    public string UserId { get; private set; } = "";
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;
    public IReadOnlyList<ServerMessage> Seen => seen;

    public static async Task<WireClient> ConnectAsync(Uri server, string nickname = "たろう", bool canResume = false)
    {
        var c = await OpenAsync(server);
        await c.SendAsync(new Hello { Nickname = nickname, CanResume = canResume });
        c.UserId = (await c.NextAsync<Welcome>()).UserId;
        return c;
    }

    public static async Task<WireClient> OpenAsync(Uri server)
    {
        var c = new WireClient();
        await c.socket.ConnectAsync(new Uri(server, RoomServiceSetupPath), CancellationToken.None);
        c.reader = c.ReadLoop();
        return c;
    }

    private const string RoomServiceSetupPath = "/rooms";

    public Task SendAsync(ClientMessage m) => SendRawAsync(RoomWire.Encode(m));

    public Task SendRawAsync(byte[] frame, WebSocketMessageType type = WebSocketMessageType.Binary) =>
        socket.SendAsync(frame, type, true, CancellationToken.None);

    /// <summary>The next frame of type T; frames of other types before it are kept in <see cref="Seen"/>.</summary>
    public async Task<T> NextAsync<T>(int timeoutMs = 10000) where T : ServerMessage
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        while (true)
        {
            ServerMessage m;
            try { m = await inbox.Reader.ReadAsync(cts.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"no {typeof(T).Name}; seen: {string.Join(", ", seen.Select(s => s.GetType().Name))}"); }
            catch (ChannelClosedException) { throw new InvalidOperationException($"closed before {typeof(T).Name}; seen: {string.Join(", ", seen.Select(s => s.GetType().Name))}"); }
            seen.Add(m);
            if (m is T t) return t;
        }
    }

    /// <summary>The next frame that <paramref name="wanted"/> takes; the frames before it are kept in <see cref="Seen"/>.</summary>
    public async Task<ServerMessage> NextAsync(Func<ServerMessage, bool> wanted, int timeoutMs = 10000)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        while (true)
        {
            ServerMessage m;
            try { m = await inbox.Reader.ReadAsync(cts.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"no wanted frame; seen: {string.Join(", ", seen.Select(s => s.GetType().Name))}"); }
            catch (ChannelClosedException) { throw new InvalidOperationException($"closed before the wanted frame; seen: {string.Join(", ", seen.Select(s => s.GetType().Name))}"); }
            seen.Add(m);
            if (wanted(m)) return m;
        }
    }

    /// <summary>Waits until the server has closed the connection.</summary>
    public async Task<bool> ClosedAsync(int timeoutMs = 10000)
    {
        var done = await Task.WhenAny(reader!, Task.Delay(timeoutMs));
        return done == reader;
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                (buffer, var count, var type) = await WholeMessage.ReceiveAsync(socket, buffer);
                if (type == WebSocketMessageType.Close) break;
                inbox.Writer.TryWrite(RoomWire.DecodeServer(buffer.AsMemory(0, count)));
            }
        }
        catch (WebSocketException) { }
        finally { inbox.Writer.TryComplete(); }
    }

    /// <summary>Goes away without a close handshake, as a crashed client would.</summary>
    public void Vanish() => socket.Abort();

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(2000);
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        socket.Dispose();
    }
}
