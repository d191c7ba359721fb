/*
 * Exercises `RoomClient` against a running room server: its state names, shared player lists,
 * property changes, refused joins and the ways a connection can end. Most tests start from
 * `Connected`, subscribe to an event, make a call, then pump until the event or state arrives,
 * because replies are seen only while pumping. `MainThread` is shared static state, so `Dispose`
 * resets it after the clients have been disconnected and given time to finish.
 */
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Platform.Rooms;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters here because the
/// tests read and reset the static `MainThread`.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RoomClientTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>, IDisposable
{
    private readonly List<RoomClient> clients = [];

    private RoomClient Connected(string nick)
    {
        var c = new RoomClient();
        clients.Add(c);
        c.Connect(server.Url, nick);
        RoomServerFixture.Pump(() => c.State == RoomClientState.ConnectedToMaster, "connected");
        return c;
    }

    /// <summary>
    /// The three custom properties are also named in the lobby list. Turn is an int while the other
    /// two are strings, so both kinds travel with the room.
    /// </summary>
    private static RoomCreateOptions Options(int max = 4) => new()
    {
        MaxPlayers = max,
        CustomRoomProperties = { [RoomSchema.RoomName] = "へや", [RoomSchema.Aikotoba] = "", [RoomSchema.Turn] = 4 },
        CustomRoomPropertiesForLobby = [RoomSchema.RoomName, RoomSchema.Aikotoba, RoomSchema.Turn],
    };

    public void Dispose()
    {
        foreach (var c in clients) c.Disconnect();
        RoomServerFixture.Settle(100);
        MainThread.Reset();
    }

    [Fact]
    public void State_names_walk_from_peer_created_through_the_lobby_into_a_room_and_back()
    {
        // Starts the count of outstanding work afresh, so the zero checked at the end speaks for
        // this test alone.
        MainThread.Reset();
        var c = new RoomClient();
        clients.Add(c);
        Assert.Equal("PeerCreated", c.State);
        var seen = new List<string>();
        c.Connect(server.Url, "あかね");
        // Read straight after the call with no pump between, which catches the passing state; each
        // pump below then waits for the settled one. Leaving a room ends at the master server, not
        // in the lobby it was entered from.
        seen.Add(c.State);
        RoomServerFixture.Pump(() => c.State == "ConnectedToMaster", "master");
        c.JoinLobby();
        seen.Add(c.State);
        RoomServerFixture.Pump(() => c.State == "JoinedLobby", "lobby");
        c.CreateRoom("", Options());
        seen.Add(c.State);
        RoomServerFixture.Pump(() => c.State == "Joined", "joined");
        c.LeaveRoom();
        seen.Add(c.State);
        RoomServerFixture.Pump(() => c.State == "ConnectedToMaster", "left");
        c.Disconnect();
        RoomServerFixture.Pump(() => c.State == "Disconnected", "disconnected");
        Assert.Equal(["Connecting", "JoiningLobby", "Joining", "Leaving"], seen);
        Assert.Equal(0, MainThread.Outstanding);
    }

    [Fact]
    public void Two_clients_share_one_player_list_and_see_each_others_property_changes_by_key()
    {
        var a = Connected("あかね");
        var b = Connected("ぶんた");
        a.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.Color] = 4, [RoomSchema.InitGame] = -1 });
        b.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.Color] = 4, [RoomSchema.InitGame] = -1 });
        var entered = new List<string>();
        a.PlayerEntered += p => entered.Add(p.NickName);
        a.CreateRoom("ふたり" + Random.Shared.Next(1000, 9999), Options());
        RoomServerFixture.Pump(() => a.State == "Joined", "a joined");
        b.JoinRoom(a.RoomName);
        RoomServerFixture.Pump(() => b.State == "Joined" && a.Players.Count == 2, "b joined");
        // The creator gets no event for its own entry, so the list holds just the second player.
        // The id comparison after it covers order as well as membership, which is why `Players[0]`
        // is a and `Players[1]` is b.
        Assert.Equal(["ぶんた"], entered);
        Assert.Equal(a.Players.Select(p => p.UserId), b.Players.Select(p => p.UserId));
        Assert.Equal(-1, b.Players[0].Properties[RoomSchema.InitGame]);

        IReadOnlyDictionary<string, object>? changed = null;
        a.PlayerPropertiesChanged += (p, keys) => { if (p.UserId == b.UserId) changed = keys; };
        b.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.InitGame] = 0 });
        RoomServerFixture.Pump(() => changed is not null, "change");
        // Color was set earlier but not touched now, so it must be missing here: the event carries
        // the changed keys, not the whole property set.
        Assert.Equal([RoomSchema.InitGame], changed!.Keys);
        Assert.Equal(0, a.Players[1].Properties[RoomSchema.InitGame]);

        var left = new List<string>();
        a.PlayerLeft += p => left.Add(p.UserId);
        b.LeaveRoom();
        RoomServerFixture.Pump(() => left.Count == 1, "left");
        Assert.Equal([a.UserId], a.Players.Select(p => p.UserId));
    }

    [Fact]
    public void A_refused_join_raises_the_failure_event_and_returns_to_the_master_server()
    {
        var c = Connected("あかね");
        RoomErrorCode? code = null;
        c.JoinRoomFailed += (e, _) => code = e;
        c.JoinRoom("ないへや" + Random.Shared.Next(1000, 9999));
        RoomServerFixture.Pump(() => code is not null, "failure");
        Assert.Equal(RoomErrorCode.RoomNotFound, code);
        Assert.Equal("ConnectedToMaster", c.State);
    }

    [Fact]
    public void A_client_the_server_cuts_off_learns_the_cause()
    {
        var c = Connected("あかね");
        DisconnectCause? cause = null;
        c.Disconnected += x => cause = x;
        // Repeats the nick already in use, so it is the number of messages, three times the
        // allowed burst, that gets the client cut off.
        for (var i = 0; i < RoomLimits.MessageBurst * 3; i++) c.SetNickName("あかね");
        RoomServerFixture.Pump(() => cause is not null, "cut off");
        Assert.Equal(DisconnectCause.RateLimited, cause);
        Assert.Equal("Disconnected", c.State);
    }

    [Fact]
    public void A_lost_server_ends_in_disconnected_with_a_cause()
    {
        // Built by hand because `Connected` would wait for a master server that is not there. The
        // handler is attached before `Connect` so that an early failure is not missed.
        var c = new RoomClient();
        clients.Add(c);
        DisconnectCause? cause = null;
        c.Disconnected += x => cause = x;
        c.Connect(new Uri("http://127.0.0.1:1"), "あかね");
        RoomServerFixture.Pump(() => cause is not null, "disconnect");
        Assert.Equal("Disconnected", c.State);
        Assert.Equal(DisconnectCause.ConnectionLost, cause);
        Assert.Equal(0, MainThread.Outstanding);
    }
}
