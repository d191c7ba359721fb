using Microsoft.Extensions.DependencyInjection;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>Two server processes' worth of hosts forming one Orleans cluster over Redis (KAITE_TEST_REDIS).</summary>
public sealed class RoomClusterFixture : RoomServerFixture
{
    private string cluster = "";
    private string redis = "";

    /// <summary>One more silo in the same cluster, for a test that takes it down; the test disposes it.</summary>
    public Task<ServerHost> StartAnother(Action<IServiceCollection>? services = null) =>
        Start(o => { o.RedisConnection = redis; o.ClusterId = cluster; o.ExtraServices = services; });

    public override async Task InitializeAsync()
    {
        var redis = Environment.GetEnvironmentVariable("KAITE_TEST_REDIS");
        if (string.IsNullOrEmpty(redis))
        {
            Unavailable = "KAITE_TEST_REDIS is not set: no Redis for the two-silo cluster";
            return;
        }
        // A cluster id of its own, so runs sharing one Redis never see each other's silos.
        cluster = "test-" + Guid.NewGuid().ToString("N")[..12];
        this.redis = redis;
        Hosts.Add(await Start(o => { o.RedisConnection = redis; o.ClusterId = cluster; }));
        Hosts.Add(await Start(o => { o.RedisConnection = redis; o.ClusterId = cluster; }));
        await UntilOneLobby();
    }

    /// <summary>A cluster that has just formed may briefly run two lobbies; wait until a room made on one silo shows on the other.</summary>
    private async Task UntilOneLobby()
    {
        await using var host = await WireClient.ConnectAsync(A, "まど");
        await host.SendAsync(Rooms.Create(""));
        var id = (await host.NextAsync<Protocol.Rooms.RoomJoined>()).Room.ListingId;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            await using var watcher = await WireClient.ConnectAsync(B, "みる");
            await watcher.SendAsync(new Protocol.Rooms.JoinLobby());
            if ((await watcher.NextAsync<Protocol.Rooms.LobbyJoined>()).Rooms.Any(r => r.Id == id)) return;
            await Task.Delay(250);
        }
        throw new TimeoutException("the two silos never agreed on one lobby");
    }
}
