using StackExchange.Redis;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Where rooms keep their state so that another host can carry them on after theirs dies. A single server has no
/// other host, and keeps nothing.
/// </summary>
public interface IRoomStore
{
    bool Keeps { get; }

    Task Save(string room, byte[] state);

    /// <summary>The stored state, or null when there is none; throws when the store cannot be read.</summary>
    Task<byte[]?> Load(string room);

    Task Delete(string room);
}

public sealed class NoRoomStore : IRoomStore
{
    public bool Keeps => false;
    public Task Save(string room, byte[] state) => Task.CompletedTask;
    public Task<byte[]?> Load(string room) => Task.FromResult<byte[]?>(null);
    public Task Delete(string room) => Task.CompletedTask;
}

/// <summary>
/// Rooms in the cluster's Redis, one key each beside the membership table. A key outlives a room that nobody carried on
/// by <see cref="Lifetime"/> at most; a room that lives on renews it with each change and now and then between.
/// </summary>
public sealed class RedisRoomStore(ServerOptions options) : IRoomStore, IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    // a store that does not answer in this time counts as one that cannot carry the room
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(2);

    private readonly Lazy<Task<ConnectionMultiplexer>> redis = new(() =>
    {
        var config = ConfigurationOptions.Parse(options.RedisConnection);
        config.AbortOnConnectFail = false;
        config.ConnectTimeout = (int)Bound.TotalMilliseconds;
        return ConnectionMultiplexer.ConnectAsync(config);
    });

    private readonly string cluster = options.ClusterId;

    internal static string KeyOf(string cluster, string room) => $"kaiteatete/{cluster}/room/{room}";

    public bool Keeps => true;

    private async Task<IDatabase> Db() => (await redis.Value.WaitAsync(Bound)).GetDatabase();

    public async Task Save(string room, byte[] state) => await (await Db()).StringSetAsync(KeyOf(cluster, room), state, Lifetime).WaitAsync(Bound);

    public async Task<byte[]?> Load(string room) => (byte[]?)await (await Db()).StringGetAsync(KeyOf(cluster, room)).WaitAsync(Bound);

    public async Task Delete(string room) => await (await Db()).KeyDeleteAsync(KeyOf(cluster, room)).WaitAsync(Bound);

    public void Dispose()
    {
        if (redis.IsValueCreated && redis.Value.IsCompletedSuccessfully) redis.Value.Result.Dispose();
    }
}
