using System.Diagnostics;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server;
using KaiteAtete.Server.Rooms;
using MessagePack;

namespace KaiteAtete.Bench.Rooms;

/// <summary>
/// What keeping a room's state costs at each change, against a real Redis (KAITE_TEST_REDIS): the state of a full
/// room of four encoded and written, and read back as another host does to carry the room on.
/// </summary>
internal static class RoomStoreCost
{
    [Bench("room-store", "a full room's stored state against Redis (KAITE_TEST_REDIS): its size, the time to encode and write it, and to read it back")]
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(string[] args)
    {
        var redis = Environment.GetEnvironmentVariable("KAITE_TEST_REDIS");
        if (string.IsNullOrEmpty(redis))
        {
            Console.Error.WriteLine("room-store: set KAITE_TEST_REDIS to a Redis to measure against");
            return 2;
        }
        var n = args.Length > 0 && int.TryParse(args[0], out var given) ? given : 2000;
        using var store = new RedisRoomStore(new ServerOptions { RedisConnection = redis, ClusterId = "room-store-" + Guid.NewGuid().ToString("N")[..8] });
        var room = new RoomRules("pw-bench", "#0123456789abcdef", new CreateRoom
        {
            MaxPlayers = 4,
            Properties = { [RoomSchema.RoomName] = new("みんなでかこう"), [RoomSchema.Aikotoba] = new("pw-bench"), [RoomSchema.Turn] = new(2), [RoomSchema.Mode] = new(0) },
            LobbyKeys = [RoomSchema.RoomName, RoomSchema.Aikotoba],
        });
        for (var i = 0; i < 4; i++)
            room.Join(new RoomMember($"user{i:D20}", $"なまえ{i}", Guid.NewGuid().ToString("N"), i + 1) { ResumeHash = RoomRules.HashToken("t" + i) }, new Dictionary<string, PropValue>
            {
                [RoomSchema.Color] = new(i), [RoomSchema.InitGame] = new(-1), [RoomSchema.NcmbOjbId] = new("obj" + i),
                [RoomSchema.MonthPoint] = new(1200), [RoomSchema.TotalPoint] = new(34000), [RoomSchema.ReadyTurn] = new(1),
            }, false);
        byte[] Encode() => MessagePackSerializer.Serialize(room.ToState(room.Seq + 10_000, _ => "S127.0.0.2:11111:157695556"), RoomWire.Options);
        var size = Encode().Length;
        // warm up the connection and the code
        for (var i = 0; i < 50; i++) await store.Save(room.Name, Encode());
        var writes = new double[n];
        var reads = new double[n];
        for (var i = 0; i < n; i++)
        {
            var t = Stopwatch.GetTimestamp();
            await store.Save(room.Name, Encode());
            writes[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            var back = await store.Load(room.Name);
            RoomRules.FromState(MessagePackSerializer.Deserialize<RoomState>(back!, RoomWire.Options));
            reads[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        await store.Delete(room.Name);
        Array.Sort(writes);
        Array.Sort(reads);
        static string P(double[] a, double q) => a[Math.Min(a.Length - 1, (int)(a.Length * q))].ToString("F2");
        var load = File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
        Console.WriteLine($"room-store: a full room of four is {size} bytes; encode+write p50 {P(writes, 0.5)} ms p99 {P(writes, 0.99)} ms; " +
                          $"read+decode p50 {P(reads, 0.5)} ms p99 {P(reads, 0.99)} ms ({n} each; load {load})");
        return 0;
    }
}
