using System.Net.Http.Json;
using KaiteAtete.Platform;
using KaiteAtete.Protocol.Cloud;
using KaiteAtete.Tests.Backend;

namespace KaiteAtete.Tests.Results;

/// <summary>
/// The game's own scenes on the headless host as the game starts, the backend pointed at a real server on
/// 127.0.0.1 (or at a port where nothing answers).
/// </summary>
internal sealed class SceneTestKit : IAsyncDisposable
{
    private static readonly HttpClient Http = new();

    private SceneTestKit(LocalBackend? server)
    {
        Server = server;
        Host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true });
        // Nothing listens on port 9 of the loopback: every request fails at once.
        Host.StartGame(server?.Url ?? "http://127.0.0.1:9");
    }

    public LocalBackend? Server { get; }

    public HeadlessHost Host { get; }

    public static async Task<SceneTestKit> StartAsync(bool withServer = true) =>
        new(withServer ? await LocalBackend.StartAsync() : null);

    /// <summary>
    /// Another player's record, made through the REST API as the game makes its own; a record with more points than
    /// one create may carry (one that grew over many saves) goes straight into the server's store.
    /// </summary>
    public async Task PlayerAsync(string name, int monthPoint, int totalPoint, int updateMonth)
    {
        if (Math.Max(monthPoint, totalPoint) > KaiteAtete.Server.Backend.PointRiseGuard.DefaultBase)
        {
            var service = (KaiteAtete.Server.Backend.BackendService)Server!.Host.Services.GetService(typeof(KaiteAtete.Server.Backend.BackendService))!;
            await service.Store.CreatePlayerAsync(name, monthPoint, totalPoint, updateMonth);
            return;
        }
        using var res = await Http.PostAsync(Server!.Url + CloudPaths.Create("Player"), JsonContent.Create(
            new { fields = new { name, monthPoint, totalPoint, updateMonth } }, options: CloudJson.Options));
        Assert.True(res.IsSuccessStatusCode, await res.Content.ReadAsStringAsync());
    }

    public void Open(string scene)
    {
        Host.LoadScene(scene);
        Host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        if (Server != null) await Server.DisposeAsync();
    }
}
