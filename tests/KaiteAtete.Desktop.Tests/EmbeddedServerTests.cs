using System.Net;
using System.Net.Http;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Desktop.Tests;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kaite-embedded-" + Guid.NewGuid().ToString("N")[..12]);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task The_first_copy_starts_a_server_whose_backend_answers_at_once_and_the_second_joins_it()
    {
        var url = new Uri($"http://127.0.0.1:{FreePort()}");
        await using var first = await EmbeddedServer.StartIfNeededAsync(url, Path.Combine(dir, "p1"));
        Assert.True(first.Started);
        Assert.True(Directory.Exists(Path.Combine(dir, "p1", "server")));
        using var http = new HttpClient();
        // the title's first question: answered by the backend whether or not the room service is up yet
        var find = await http.PostAsync(new Uri(url, CloudPaths.Find("Version")),
            JsonContent.Create(new CloudQueryRequest()));
        Assert.Equal(HttpStatusCode.OK, find.StatusCode);

        await first.RoomService.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(url, "/health"))).StatusCode);
        using (var ws = new ClientWebSocket())
            await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{url.Port}/rooms"), new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);

        await using var second = await EmbeddedServer.StartIfNeededAsync(url, Path.Combine(dir, "p2"));
        Assert.False(second.Started);
        await second.RoomService.WaitAsync(TimeSpan.FromSeconds(60));
    }

    [Fact]
    public async Task A_copy_that_joins_a_server_still_starting_waits_for_its_room_service()
    {
        var url = new Uri($"http://127.0.0.1:{FreePort()}");
        await using var first = await EmbeddedServer.StartIfNeededAsync(url, Path.Combine(dir, "p1"));
        // asked while the first copy's silo may still be coming up: the joiner's room service waits for a 200
        await using var second = await EmbeddedServer.StartIfNeededAsync(url, Path.Combine(dir, "p2"));
        Assert.False(second.Started);
        await second.RoomService.WaitAsync(TimeSpan.FromSeconds(60));
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(url, "/health"))).StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_room_service_waits_until_rooms_are_wanted_while_the_backend_answers(bool wishFails)
    {
        var url = new Uri($"http://127.0.0.1:{FreePort()}");
        var wanted = new TaskCompletionSource();
        await using var first = await EmbeddedServer.StartIfNeededAsync(url, Path.Combine(dir, "p1"), roomServiceAfter: wanted.Task);
        Assert.True(first.Started);
        using var http = new HttpClient();
        // the title's first check answers with no silo running; the server says it is not ready for rooms
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(new Uri(url, CloudPaths.Find("Version")), JsonContent.Create(new CloudQueryRequest()))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(new Uri(url, "/health"))).StatusCode);
        Assert.False(first.RoomService.IsCompleted);

        // a wish that failed still lets the rooms come up: nobody is left without them
        if (wishFails) wanted.SetException(new InvalidOperationException("the title broke"));
        else wanted.SetResult();
        await first.RoomService.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(url, "/health"))).StatusCode);
        using var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{url.Port}/rooms"), new CancellationTokenSource(TimeSpan.FromSeconds(30)).Token);
    }

    [Fact]
    public async Task A_game_that_quits_before_it_wanted_rooms_stops_its_server_without_starting_them()
    {
        var url = new Uri($"http://127.0.0.1:{FreePort()}");
        var first = await EmbeddedServer.StartIfNeededAsync(url, Path.Combine(dir, "p1"), roomServiceAfter: new TaskCompletionSource().Task);
        using (var http = new HttpClient())
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(new Uri(url, CloudPaths.Find("Version")), JsonContent.Create(new CloudQueryRequest()))).StatusCode);
        // the wish never comes: the stop must not wait for it
        await first.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(first.RoomService.IsCompletedSuccessfully);
        using var probe = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => probe.ConnectAsync(IPAddress.Loopback, url.Port));
    }

    [Theory]
    [InlineData("http://192.0.2.10:7350", false)]
    [InlineData("http://example.invalid:7350", false)]
    [InlineData("http://127.0.0.1:7350", true)]
    [InlineData("http://localhost:7350", true)]
    [InlineData("http://[::1]:7350", true)]
    public void Only_an_address_on_this_machine_counts_as_loopback(string url, bool loopback)
    {
        Assert.Equal(loopback, EmbeddedServer.IsLoopback(new Uri(url)));
    }

    [Fact]
    public async Task A_remote_address_never_starts_a_server()
    {
        await using var s = await EmbeddedServer.StartIfNeededAsync(new Uri("http://192.0.2.10:7350"), dir);
        Assert.False(s.Started);
    }
}
