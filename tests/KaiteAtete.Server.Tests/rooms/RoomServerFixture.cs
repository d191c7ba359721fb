namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>A real server on 127.0.0.1 with a random port and a temp data folder.</summary>
public sealed class RoomServerFixture : IAsyncLifetime
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kaite-rooms-" + Guid.NewGuid().ToString("N"));

    public ServerHost Host { get; private set; } = null!;
    public Uri Url => new(Host.Urls[0].Replace("http://", "ws://"));

    public async Task InitializeAsync()
    {
        Host = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir]);
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
