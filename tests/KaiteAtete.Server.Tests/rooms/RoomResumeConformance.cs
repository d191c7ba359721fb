using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// Taking a seat back after a drop, as clients see it. Run against one server and against a two-silo cluster,
/// where the player drops from one silo and comes back through the other.
/// </summary>
public abstract class RoomResumeConformance<TFixture>(TFixture server) where TFixture : RoomServerFixture
{
    /// <summary>A password room of a host who cannot resume and a guest who can; the guest's entry.</summary>
    private async Task<(string Aikotoba, WireClient Host, WireClient Guest, RoomJoined GuestEntry)> Meet(params WireClient[] more)
    {
        server.Require();
        var host = await WireClient.ConnectAsync(server.A, "あかね");
        var guest = await WireClient.ConnectAsync(server.A, "ぶんた", canResume: true);
        var pw = Rooms.NewPassword();
        await host.SendAsync(Rooms.Create(pw));
        Assert.Equal("", (await host.NextAsync<RoomJoined>()).ResumeToken);
        await guest.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player(color: 2) });
        var entry = await guest.NextAsync<RoomJoined>();
        await host.NextAsync<PlayerJoined>();
        foreach (var m in more)
        {
            await m.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player(color: 3) });
            await m.NextAsync<RoomJoined>();
            await host.NextAsync<PlayerJoined>();
            await guest.NextAsync<PlayerJoined>();
        }
        return (pw, host, guest, entry);
    }

    [SkippableFact]
    public async Task A_cut_connection_takes_its_seat_back_and_the_others_see_it_away_and_back_but_never_leave()
    {
        server.Require();
        await using var c = await WireClient.ConnectAsync(server.B, "ちはや");
        var (pw, a, b, entry) = await Meet(c);
        await using var host = a;
        await using var guest = b;
        // 256 bits, URL-safe base64
        Assert.Equal(43, entry.ResumeToken.Length);
        await b.SendAsync(new SetPlayerProperties { Properties = new() { [RoomSchema.Color] = new(7) } });
        await a.NextAsync<PlayerPropertiesChanged>();
        await c.NextAsync<PlayerPropertiesChanged>();

        b.Vanish();
        foreach (var other in new[] { a, c })
        {
            var away = await other.NextAsync<PlayerAway>();
            Assert.Equal((b.UserId, true), (away.UserId, away.Away));
        }
        // the room goes on meanwhile
        await a.SendAsync(new SendRpc { Name = "AllClearRPC", Mode = RpcMode.AllViaServer });
        await a.NextAsync<RpcEvent>();
        await c.NextAsync<RpcEvent>();

        // back through the other host where there are two
        await using var back = await WireClient.ConnectAsync(server.B, "べつ", canResume: true);
        await back.SendAsync(new ResumeRoom { Name = pw, Token = entry.ResumeToken });
        var resumed = await back.NextAsync<RoomJoined>();
        Assert.Equal([a.UserId, b.UserId, c.UserId], resumed.Room.Players.Select(p => p.UserId));
        var seat = resumed.Room.Players[1];
        Assert.Equal(("ぶんた", 7, -1, false), (seat.Nickname, seat.Properties[RoomSchema.Color].Int, seat.Properties[RoomSchema.InitGame].Int, seat.Away));
        Assert.Equal(43, resumed.ResumeToken.Length);
        Assert.NotEqual(entry.ResumeToken, resumed.ResumeToken);
        foreach (var other in new[] { a, c })
        {
            var again = await other.NextAsync<PlayerAway>();
            Assert.Equal((b.UserId, false, resumed.Seq), (again.UserId, again.Away, again.Seq));
        }

        // the new connection is the seat: its calls and changes are the player's
        await back.SendAsync(new SendRpc { Name = "AllClearRPC", Mode = RpcMode.AllViaServer });
        Assert.Equal(b.UserId, (await a.NextAsync<RpcEvent>()).SenderId);
        Assert.Equal(b.UserId, (await c.NextAsync<RpcEvent>()).SenderId);
        await back.SendAsync(new SetPlayerProperties { Properties = new() { [RoomSchema.Color] = new(5) } });
        Assert.Equal(b.UserId, (await a.NextAsync<PlayerPropertiesChanged>()).UserId);
        Assert.DoesNotContain(a.Seen, m => m is PlayerLeft);
        Assert.DoesNotContain(c.Seen, m => m is PlayerLeft);
    }

    [SkippableFact]
    public async Task A_seat_whose_old_connection_still_looks_live_moves_to_the_resuming_one_and_the_old_one_is_out()
    {
        var (pw, a, b, entry) = await Meet();
        await using var host = a;
        await using var old = b;
        // the client saw its connection break before the server did
        await using var back = await WireClient.ConnectAsync(server.B, "ぶんた", canResume: true);
        await back.SendAsync(new ResumeRoom { Name = pw, Token = entry.ResumeToken });
        var resumed = await back.NextAsync<RoomJoined>();
        Assert.Equal([a.UserId, b.UserId], resumed.Room.Players.Select(p => p.UserId));
        await old.NextAsync<RoomLost>();
        // out of the room, so its end cannot take the seat with it
        await old.SendAsync(new LeaveRoom());
        Assert.Equal((RoomOperation.LeaveRoom, RoomErrorCode.WrongState), await Failure(old));

        await back.SendAsync(new SendRpc { Name = "AllClearRPC", Mode = RpcMode.AllViaServer });
        Assert.Equal(b.UserId, (await a.NextAsync<RpcEvent>()).SenderId);
        // the others never saw it away: to them the seat did not move
        Assert.DoesNotContain(a.Seen, m => m is PlayerLeft or PlayerAway);
    }

    private static async Task<(RoomOperation, RoomErrorCode)> Failure(WireClient c)
    {
        var f = await c.NextAsync<OperationFailed>();
        return (f.Operation, f.Code);
    }
}

/// <summary>Resumes against one server with one silo.</summary>
public sealed class RoomResumeTests(RoomServerFixture server) : RoomResumeConformance<RoomServerFixture>(server), IClassFixture<RoomServerFixture>;

/// <summary>Resumes against two silos in one cluster: the player drops from one and comes back through the other.</summary>
public sealed class RoomClusterResumeTests(RoomClusterFixture cluster) : RoomResumeConformance<RoomClusterFixture>(cluster), IClassFixture<RoomClusterFixture>
{
    private readonly RoomClusterFixture server = cluster;

    [SkippableFact]
    public async Task A_player_whose_host_stops_keeps_its_seat_and_takes_it_back_through_another_host()
    {
        server.Require();
        await using var a = await WireClient.ConnectAsync(server.A, "あかね");
        var (pw, _) = await Rooms.Meet(a);
        var third = await server.StartAnother();
        await using var b = await WireClient.ConnectAsync(RoomServerFixture.Ws(third), "ぶんた", canResume: true);
        await b.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player(color: 6) });
        var entry = await b.NextAsync<RoomJoined>();
        await a.NextAsync<PlayerJoined>();

        var stopping = third.DisposeAsync();
        // the host's closing message is the cue to come back through another at once
        Assert.Equal(DisconnectCause.ServerStopping, (await b.NextAsync<Closing>()).Cause);
        await using var back = await WireClient.ConnectAsync(server.B, "ぶんた", canResume: true);
        await back.SendAsync(new ResumeRoom { Name = pw, Token = entry.ResumeToken });
        var seat = (await back.NextAsync<RoomJoined>()).Room.Players[1];
        Assert.Equal((b.UserId, 6), (seat.UserId, seat.Properties[RoomSchema.Color].Int));
        await stopping;

        await back.SendAsync(new SendRpc { Name = "AllClearRPC", Mode = RpcMode.AllViaServer });
        Assert.Equal(b.UserId, (await a.NextAsync<RpcEvent>()).SenderId);
        Assert.DoesNotContain(a.Seen, m => m is PlayerLeft);
    }
}
