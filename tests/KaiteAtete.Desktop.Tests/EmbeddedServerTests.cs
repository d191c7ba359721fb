using System.Net;
using System.Net.Http;
using System.Net.Sockets;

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
    public async Task The_first_copy_starts_a_server_on_the_loopback_address_and_the_second_joins_it()
    {
        var url = new Uri($"http://127.0.0.1:{FreePort()}");
        await using var first = await EmbeddedServer.StartIfNeededAsync(url, Path.Combine(dir, "p1"));
        Assert.True(first.Started);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(url, "/health"))).StatusCode);
        Assert.True(Directory.Exists(Path.Combine(dir, "p1", "server")));

        await using var second = await EmbeddedServer.StartIfNeededAsync(url, Path.Combine(dir, "p2"));
        Assert.False(second.Started);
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
