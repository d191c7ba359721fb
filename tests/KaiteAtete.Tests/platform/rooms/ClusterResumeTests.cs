/*
 * Checks that a player keeps the seat in a room when the server under the connection shuts down.
 * ThreeHostCluster starts three servers that share a Redis and a cluster id, and the test class
 * shares this one fixture. The test puts player a on host 0 and player b on host 2, stops host 2
 * and waits until b has resumed elsewhere. RoomServerFixture.Pump drains the main thread's queue
 * during each wait, so the clients make progress only while the test pumps.
 */
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Platform.Rooms;

/// <summary>Three hosts of one cluster over Redis (KAITE_TEST_REDIS); a test may stop the third.</summary>
public sealed class ThreeHostCluster : IAsyncLifetime
{
    private readonly List<string> dirs = [];

    public List<ServerHost> Hosts { get; } = [];
    /// <summary>
    /// Holds the reason when there is no Redis. Start-up returns early instead of throwing, and
    /// Require decides what that means.
    /// </summary>
    public string? Unavailable { get; private set; }

    public Uri Url(int i) => new(Hosts[i].Urls[0]);

    public async Task InitializeAsync()
    {
        var redis = Environment.GetEnvironmentVariable("KAITE_TEST_REDIS");
        if (string.IsNullOrEmpty(redis))
        {
            Unavailable = "KAITE_TEST_REDIS is not set: no Redis for the cluster";
            return;
        }
        // A random id keeps test runs that use the same Redis apart.
        var cluster = "resume-" + Guid.NewGuid().ToString("N")[..12];
        for (var i = 0; i < 3; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "kaite-cluster-" + Guid.NewGuid().ToString("N")[..12]);
            dirs.Add(dir);
            Hosts.Add(await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--RateLimits:Enabled", "false"],
                o => { o.RedisConnection = redis; o.ClusterId = cluster; }));
        }
    }

    public void Require()
    {
        if (Unavailable is null) return;
        // On CI a missing Redis is an error, so the test cannot drop out unnoticed; elsewhere it
        // is skipped.
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException(Unavailable);
        Skip.If(true, Unavailable);
    }

    public async Task DisposeAsync()
    {
        foreach (var h in Hosts) await h.DisposeAsync();
        foreach (var d in dirs)
            try { Directory.Delete(d, true); } catch (IOException) { }
    }
}

[Collection(EngineCollection.Name)]
public sealed class ClusterResumeTests(ThreeHostCluster cluster) : IClassFixture<ThreeHostCluster>
{
    [SkippableFact]
    public async Task A_player_whose_host_stops_comes_back_through_another_host_of_the_cluster()
    {
        cluster.Require();
        var a = new RoomClient { CanResume = true };
        var b = new RoomClient { CanResume = true };
        // b knows the cluster's other hosts; the one it is on is about to stop
        b.OtherServers.AddRange([cluster.Url(1), cluster.Url(0)]);
        try
        {
            a.Connect(cluster.Url(0), "あかね");
            b.Connect(cluster.Url(2), "ぶんた");
            RoomServerFixture.Pump(() => a.State == RoomClientState.ConnectedToMaster && b.State == RoomClientState.ConnectedToMaster, "both connected");
            var name = "くらすた" + Random.Shared.Next(100000, 999999);
            a.CreateRoom(name, new RoomCreateOptions { MaxPlayers = 4 });
            RoomServerFixture.Pump(() => a.State == RoomClientState.Joined, "a in its room");
            // Set before joining, so the color enters the room with b and can be checked after the
            // move.
            b.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.Color] = 3 });
            b.JoinRoom(name);
            RoomServerFixture.Pump(() => b.State == RoomClientState.Joined && a.Players.Count == 2, "b in the room", 30_000);
            var id = b.UserId;
            var left = 0;
            a.PlayerLeft += _ => left++;
            var dropped = new List<DisconnectCause>();
            b.ConnectionDropped += c => dropped.Add(c);
            var calls = new List<string>();
            a.RpcReceived += (sender, _, _) => calls.Add(sender);

            // The shutdown runs in the background because this thread has to keep pumping for b to
            // notice the drop and reconnect.
            var stopping = Task.Run(() => cluster.Hosts[2].DisposeAsync().AsTask());
            RoomServerFixture.Pump(() => b.ResumeCount == 1 && !b.Reconnecting, "b back through another host", 30_000);
            await stopping;
            // Taken out of the list so that the fixture does not dispose it again; hosts 0 and 1
            // keep their indexes.
            cluster.Hosts.RemoveAt(2);

            Assert.Equal([DisconnectCause.ServerStopping], dropped);
            Assert.Equal(id, b.UserId);
            Assert.Equal(RoomClientState.Joined, b.State);
            // The same user ids in the same order: b has its old place back and did not join as a
            // new player.
            Assert.Equal([a.UserId, id], b.Players.Select(p => p.UserId));
            Assert.Equal(3, b.Players[1].Properties[RoomSchema.Color]);
            b.SendRpc("Loading", RpcMode.AllViaServer, [RpcArg.Of(true)]);
            RoomServerFixture.Pump(() => calls.Count == 1, "b's call after the move");
            Assert.Equal([id], calls);
            // To player a the move stays invisible, as no leave was raised at any point.
            Assert.Equal(0, left);
        }
        finally
        {
            a.Disconnect();
            b.Disconnect();
            // Lets the last messages arrive before the shared queue is reset, so none of them
            // reaches the next test.
            RoomServerFixture.Settle(200);
            MainThread.Reset();
        }
    }
}
