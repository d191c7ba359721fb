using System.Diagnostics.Metrics;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// The calls a room keeps for a player who comes back, as clients see them. Run against one server and against a
/// two-silo cluster, where the player drops from one silo and comes back through the other.
/// </summary>
public abstract class RoomKeptConformance<TFixture>(TFixture server) where TFixture : RoomServerFixture
{
    private static SendRpc Stroke(int n, RpcKeep keep = RpcKeep.Keep) => new()
    {
        Name = "DrowRPC",
        Mode = RpcMode.AllOwnCopyAtOnce,
        Args = [RpcArg.Of(n / 100f, 0.5f, 0), RpcArg.Of(n / 100f - 0.01f, 0.5f, 0), RpcArg.Of(n)],
        Keep = keep,
    };

    private static SendRpc Clear(RpcKeep keep = RpcKeep.ClearAndKeep) => new() { Name = "AllClearRPC", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(1)], Keep = keep };

    private static SendRpc Bubble() => new() { Name = "InstantiateHukidashi", Mode = RpcMode.AllViaServer, Args = [RpcArg.Of("ねこ")] };

    /// <summary>Sends a call and waits until <paramref name="watcher"/> has it; the call as the room relayed it.</summary>
    private static async Task<RpcEvent> Relayed(WireClient from, SendRpc call, WireClient watcher)
    {
        await from.SendAsync(call);
        return await watcher.NextAsync<RpcEvent>();
    }

    private static void SameCalls(IEnumerable<RpcEvent> expected, IEnumerable<RpcEvent> got) =>
        Assert.Equal(
            expected.Select(e => (e.Seq, e.SenderId, e.Name, string.Join(",", e.Args))),
            got.Select(e => (e.Seq, e.SenderId, e.Name, string.Join(",", e.Args))));

    [SkippableFact]
    public async Task A_player_who_comes_back_gets_the_turns_kept_calls_in_order_once_and_then_only_live_ones()
    {
        server.Require();
        await using var writer = await WireClient.ConnectAsync(server.A, "あかね");
        await using var guest = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        await using var watcher = await WireClient.ConnectAsync(server.B, "ちはや");
        var (pw, _) = await Rooms.Meet(writer, guest, watcher);

        // the turn before: kept, then forgotten by the next turn's first call
        await Relayed(writer, Stroke(1), watcher);
        await Relayed(writer, Stroke(2), watcher);
        List<RpcEvent> turn = [await Relayed(writer, Clear(), watcher)];
        turn.Add(await Relayed(writer, Stroke(3), watcher));
        await Relayed(writer, Bubble(), watcher);
        await Relayed(writer, Stroke(4, RpcKeep.None), watcher);
        turn.Add(await Relayed(writer, Stroke(5), watcher));
        // the returning player's own kept call comes back to it as well
        turn.Add(await Relayed(guest, Stroke(6), watcher));
        var entry = (RoomJoined)guest.Seen.Last(m => m is RoomJoined);

        guest.Vanish();
        await watcher.NextAsync<PlayerAway>();
        // the turn goes on while it is away
        turn.Add(await Relayed(writer, Stroke(7), watcher));
        await Relayed(watcher, Bubble(), watcher);

        await using var back = await WireClient.ConnectAsync(server.B, "ぶんた", canResume: true);
        await back.SendAsync(new ResumeRoom { Name = pw, Token = entry.ResumeToken });
        var resumed = await back.NextAsync<RoomJoined>();
        SameCalls(turn, resumed.Kept);
        Assert.All(resumed.Kept, k => Assert.True(k.Seq < resumed.Seq));

        // what comes after is live, and nothing kept comes again
        var live = await Relayed(writer, Stroke(8), back);
        Assert.True(live.Seq > resumed.Seq);
        Assert.Equal(8, live.Args[2].Int);
        await Relayed(writer, Stroke(9), back);
        Assert.Equal([live.Seq, live.Seq + 1], back.Seen.OfType<RpcEvent>().Select(e => e.Seq));

        // a player who joins (not one who comes back) gets the room without them
        await using var late = await WireClient.ConnectAsync(server.A, "おそい");
        await late.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        Assert.Empty((await late.NextAsync<RoomJoined>()).Kept);
    }

    [SkippableFact]
    public async Task Kept_calls_go_with_the_room_and_a_room_of_the_same_name_starts_with_none()
    {
        server.Require();
        var pw = Rooms.NewPassword();
        await using (var first = await WireClient.ConnectAsync(server.A, "あかね"))
        await using (var guest = await WireClient.ConnectAsync(server.B, "ぶんた", canResume: true))
        {
            await first.SendAsync(Rooms.Create(pw));
            await first.NextAsync<RoomJoined>();
            await guest.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
            await guest.NextAsync<RoomJoined>();
            await Relayed(first, Clear(), guest);
            await Relayed(first, Stroke(1), guest);
            foreach (var c in new[] { guest, first })
            {
                await c.SendAsync(new LeaveRoom());
                await c.NextAsync<RoomLeft>();
            }
        }

        await using var again = await WireClient.ConnectAsync(server.A, "あかね");
        await using var newcomer = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        await again.SendAsync(Rooms.Create(pw));
        await again.NextAsync<RoomJoined>();
        await newcomer.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        var entry = await newcomer.NextAsync<RoomJoined>();
        var stroke = await Relayed(again, Stroke(2), newcomer);
        newcomer.Vanish();
        await again.NextAsync<PlayerAway>();
        await using var back = await WireClient.ConnectAsync(server.B, "ぶんた", canResume: true);
        await back.SendAsync(new ResumeRoom { Name = pw, Token = entry.ResumeToken });
        SameCalls([stroke], (await back.NextAsync<RoomJoined>()).Kept);
    }
}

/// <summary>Kept calls on one server with one silo.</summary>
public sealed class RoomKeptTests(RoomServerFixture server) : RoomKeptConformance<RoomServerFixture>(server), IClassFixture<RoomServerFixture>;

/// <summary>Kept calls on two silos in one cluster: relayed through the room's grain, the player back through the other silo.</summary>
public sealed class RoomClusterKeptTests(RoomClusterFixture cluster) : RoomKeptConformance<RoomClusterFixture>(cluster), IClassFixture<RoomClusterFixture>;

/// <summary>A server whose clients may send a megabyte at once, so a room's kept calls reach their bound in a moment.</summary>
public sealed class FastSenderServer : RoomServerFixture
{
    public override async Task InitializeAsync() => Hosts.Add(await StartWith("--Rooms:BytesPerSecond", "67108864", "--Rooms:ByteBurst", "67108864"));
}

public sealed class RoomKeptBoundTests(FastSenderServer server) : IClassFixture<FastSenderServer>
{
    [Fact]
    public async Task Past_a_megabyte_calls_are_relayed_but_not_kept_and_counted_until_the_next_clear()
    {
        long overflow = 0;
        using var listener = new MeterListener();
        listener.InstrumentPublished = (i, l) =>
        {
            if (i.Meter.Name == ServerMetrics.MeterName && i.Name == "kaiteatete.rooms.kept.overflow") l.EnableMeasurementEvents(i);
        };
        listener.SetMeasurementEventCallback<long>((_, v, _, _) => Interlocked.Add(ref overflow, v));
        listener.Start();

        server.Require();
        await using var writer = await WireClient.ConnectAsync(server.A, "あかね");
        await using var guest = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        var (pw, _) = await Rooms.Meet(writer, guest);
        var entry = (RoomJoined)guest.Seen.Last(m => m is RoomJoined);

        // big calls, each waited for, so no outbox holds more than one
        var text = new string('x', 60 * 1024);
        SendRpc Big(int n, RpcKeep keep) => new() { Name = "Big", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(n), RpcArg.Of(text)], Keep = keep };
        var before = Interlocked.Read(ref overflow);
        for (var n = 0; n < 18; n++)
        {
            await writer.SendAsync(Big(n, n == 0 ? RpcKeep.ClearAndKeep : RpcKeep.Keep));
            Assert.Equal(n, (await guest.NextAsync<RpcEvent>()).Args[0].Int);
        }
        // past the bound a small one is not kept either: the drawing would have a hole
        await writer.SendAsync(new SendRpc { Name = "Small", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(18)], Keep = RpcKeep.Keep });
        Assert.Equal("Small", (await guest.NextAsync<RpcEvent>()).Name);
        Assert.Equal(2, Interlocked.Read(ref overflow) - before);

        guest.Vanish();
        await writer.NextAsync<PlayerAway>();
        await using var back = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        await back.SendAsync(new ResumeRoom { Name = pw, Token = entry.ResumeToken });
        var resumed = await back.NextAsync<RoomJoined>();
        Assert.Equal(Enumerable.Range(0, 17), resumed.Kept.Select(k => k.Args[0].Int));
        Assert.All(resumed.Kept, k => Assert.Equal(text, k.Args[1].Str));
        // the calls right behind a megabyte snapshot come through
        for (var n = 0; n < 3; n++) await writer.SendAsync(new SendRpc { Name = "Small", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(100 + n)] });
        for (var n = 0; n < 3; n++) Assert.Equal(100 + n, (await back.NextAsync<RpcEvent>()).Args[0].Int);

        // the next turn keeps again, and the next return gets that turn only
        await writer.SendAsync(new SendRpc { Name = "Small", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(200)], Keep = RpcKeep.ClearAndKeep });
        await back.NextAsync<RpcEvent>();
        back.Vanish();
        await writer.NextAsync<PlayerAway>();
        await using var again = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        await again.SendAsync(new ResumeRoom { Name = pw, Token = resumed.ResumeToken });
        Assert.Equal([200], (await again.NextAsync<RoomJoined>()).Kept.Select(k => k.Args[0].Int));
        Assert.Equal(2, Interlocked.Read(ref overflow) - before);
    }
}
