using System.Net.WebSockets;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class RoomStopTests
{
    [Fact]
    public async Task A_stopping_server_gives_every_client_its_closing_message_and_a_close_handshake()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaite-rooms-" + Guid.NewGuid().ToString("N"));
        var host = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir]);
        try
        {
            var uri = RoomServerFixture.Ws(host);
            await using var a = await WireClient.ConnectAsync(uri, "あかね");
            await using var b = await WireClient.ConnectAsync(uri, "ぶんた");
            await using var idle = await WireClient.ConnectAsync(uri, "ひま");
            await Rooms.Meet(a, b);

            var stopping = host.DisposeAsync().AsTask();
            foreach (var c in new[] { a, b, idle })
            {
                Assert.Equal(DisconnectCause.ServerStopping, (await c.NextAsync<Closing>()).Cause);
                Assert.True(await c.ClosedAsync());
                Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, c.CloseStatus);
            }
            await stopping;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
