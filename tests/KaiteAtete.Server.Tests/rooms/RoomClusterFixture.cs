namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>Two server processes' worth of hosts forming one Orleans cluster over Redis (KAITE_TEST_REDIS).</summary>
public sealed class RoomClusterFixture : RoomServerFixture
{
    public override async Task InitializeAsync()
    {
        var redis = Environment.GetEnvironmentVariable("KAITE_TEST_REDIS");
        if (string.IsNullOrEmpty(redis))
        {
            Unavailable = "KAITE_TEST_REDIS is not set: no Redis for the two-silo cluster";
            return;
        }
        // A cluster id of its own, so runs sharing one Redis never see each other's silos.
        var cluster = "test-" + Guid.NewGuid().ToString("N")[..12];
        Hosts.Add(await Start(o => { o.RedisConnection = redis; o.ClusterId = cluster; }));
        Hosts.Add(await Start(o => { o.RedisConnection = redis; o.ClusterId = cluster; }));
    }
}
