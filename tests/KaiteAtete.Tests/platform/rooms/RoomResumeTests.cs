/*
 * Cuts a client's connection on purpose and checks whether it gets its seat back. Player a
 * connects through a DropRelay and b connects directly, so relay.Drop hits a alone while b goes on
 * reporting what the room sees. Tests subscribe to the events of both clients before the drop,
 * then pump until the resume, the departure or the giving up has been seen. The shared server
 * serves the cases of a resume and of a plain quit; ShortHoldServer, which holds a seat for one
 * second, serves the case where the hold runs out.
 */
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Platform.Rooms;

/// <summary>The real server with a one-second hold on a dropped seat, for a client that cannot come back in time.</summary>
public sealed class ShortHoldServer : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kaite-shorthold-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs a test of the
    /// class.
    /// </summary>
    public ServerHost Host { get; private set; } = null!;
    public Uri Url => new(Host.Urls[0]);

    /// <summary>
    /// Port 0 lets the system choose a free port, so the address has to be read back from
    /// Host.Urls. The data goes to a folder of its own, so that runs do not share state.
    /// </summary>
    public async Task InitializeAsync() => Host = await ServerHost.StartAsync(
        ["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--RateLimits:Enabled", "false", "--Rooms:ResumeGraceSeconds", "1"]);

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        // The server is down by now. A folder that is still locked stays in the temp directory
        // rather than failing the run.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>A client whose connection is cut from outside takes its seat back by itself; one that quits, or comes too late, does not.</summary>
[Collection(EngineCollection.Name)]
public sealed class RoomResumeTests(RoomServerFixture server, ShortHoldServer shortHold)
    : IClassFixture<RoomServerFixture>, IClassFixture<ShortHoldServer>, IDisposable
{
    private readonly List<RoomClient> clients = [];
    private readonly List<DropRelay> relays = [];

    private RoomClient Connected(Uri url, string nick)
    {
        // Resuming is switched on before Connect, for both players of a pair.
        var c = new RoomClient { CanResume = true };
        clients.Add(c);
        c.Connect(url, nick);
        RoomServerFixture.Pump(() => c.State == RoomClientState.ConnectedToMaster, "connected");
        return c;
    }

    private DropRelay Relay(Uri url)
    {
        var r = new DropRelay(url);
        relays.Add(r);
        return r;
    }

    /// <summary>a through a relay, b straight to the server, both in a fresh room.</summary>
    private (RoomClient a, RoomClient b, DropRelay relay) Pair(Uri url)
    {
        var relay = Relay(url);
        var a = Connected(relay.Url, "あかね");
        var b = Connected(url, "ぶんた");
        // Set before the room exists, so the colour goes in with the player. The resume test later
        // reads the value 2 at b to see that the seat kept its properties.
        a.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.Color] = 2 });
        a.CreateRoom("もどる" + Random.Shared.Next(100000, 999999), new RoomCreateOptions { MaxPlayers = 4, CustomRoomProperties = { [RoomSchema.Turn] = 4 } });
        RoomServerFixture.Pump(() => a.State == RoomClientState.Joined, "a in its room");
        b.JoinRoom(a.RoomName);
        RoomServerFixture.Pump(() => b.State == RoomClientState.Joined && a.Players.Count == 2, "b in the room");
        return (a, b, relay);
    }

    public void Dispose()
    {
        // The clients disconnect while the relays still carry traffic, so the server hears a
        // proper goodbye. The main thread's shared state is reset last, once nothing is left to
        // post to it.
        foreach (var c in clients) c.Disconnect();
        RoomServerFixture.Settle(100);
        foreach (var r in relays) r.Dispose();
        MainThread.Reset();
    }

    [Fact]
    public void A_cut_connection_comes_back_into_the_same_seat_and_what_was_sent_meanwhile_goes_out()
    {
        var (a, b, relay) = Pair(server.Url);
        var id = a.UserId;
        // A snapshot of the seat order by user id. After the resume both clients must show the
        // same list, so a seat that was given up and taken anew at the end would be caught.
        var order = a.Players.Select(p => p.UserId).ToList();
        var seenByB = new List<string>();
        b.PlayerAway += (p, away) => seenByB.Add((away ? "away " : "back ") + p.NickName);
        b.PlayerLeft += p => seenByB.Add("left " + p.NickName);
        var calls = new List<int>();
        // Only calls from a count, and each carries its own number, so a lost, repeated or
        // reordered call shows in the list.
        b.RpcReceived += (sender, name, args) => { if (sender == id) calls.Add(args[0].Int); };
        var dropped = new List<DisconnectCause>();
        var resumed = 0;
        a.ConnectionDropped += c => dropped.Add(c);
        a.Resumed += () => resumed++;
        var gaveUp = new List<DisconnectCause>();
        a.Disconnected += c => gaveUp.Add(c);

        // calls before the drop number from 1 on the old connection; the new one numbers from 1 again
        for (var i = 1; i <= 3; i++) a.SendRpc("Loading", RpcMode.AllOwnCopyAtOnce, [RpcArg.Of(i)]);
        RoomServerFixture.Pump(() => calls.Count == 3, "a's calls before the drop");
        // Emptied so that the later comparison with [7] covers only what arrives after the drop; a
        // replay of calls 1 to 3 would break it.
        calls.Clear();
        relay.Drop();
        RoomServerFixture.Pump(() => a.Reconnecting, "a noticing the drop");
        // While it tries to come back the client still counts as joined, so code that looks only
        // at State does not notice the gap.
        Assert.Equal(RoomClientState.Joined, a.State);
        // sent while the seat is away: these wait and go out once it is back
        a.SendRpc("Loading", RpcMode.AllOwnCopyAtOnce, [RpcArg.Of(7)]);
        a.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.InitGame] = 1 });
        RoomServerFixture.Pump(() => resumed == 1 && !a.Reconnecting, "a back in its seat");
        // b.Players[0] is a, who made the room. The call and the property are both awaited, since
        // either may arrive first.
        RoomServerFixture.Pump(() => calls.Count == 1 && b.Players[0].Properties.ContainsKey(RoomSchema.InitGame), "what a sent while away");

        // A drop that is mended raises ConnectionDropped once and Disconnected not at all.
        Assert.Equal([DisconnectCause.ConnectionLost], dropped);
        Assert.Empty(gaveUp);
        Assert.Equal(id, a.UserId);
        Assert.Equal(order, a.Players.Select(p => p.UserId));
        Assert.Equal(order, b.Players.Select(p => p.UserId));
        Assert.Equal(2, b.Players[0].Properties[RoomSchema.Color]);
        Assert.Equal([7], calls);
        // One connection for the first connect and one for the resume, so a came back at the first
        // try that the relay let through.
        Assert.Equal(2, relay.Accepted);
        RoomServerFixture.Pump(() => seenByB.Count >= 2, "b hearing a away and back");
        Assert.Equal(["away あかね", "back あかね"], seenByB);
        Assert.False(b.Players[0].IsAway);
        Assert.Equal(0, a.SequenceFaults + b.SequenceFaults);

        // and again: the token of the first resume was used up, the new one works
        relay.Drop();
        RoomServerFixture.Pump(() => resumed == 2 && !a.Reconnecting, "a back a second time");
        Assert.Equal(2, a.ResumeCount);
    }

    [Fact]
    public void A_player_who_quits_leaves_at_once_and_does_not_come_back()
    {
        var (a, b, relay) = Pair(server.Url);
        var seenByB = new List<string>();
        b.PlayerAway += (p, away) => seenByB.Add("away");
        b.PlayerLeft += p => seenByB.Add("left " + p.NickName);
        a.Disconnect();
        RoomServerFixture.Pump(() => seenByB.Count > 0, "b hearing of a");
        // b has already heard one event. The pause gives a late "away" or a reconnect attempt time
        // to appear before the checks.
        RoomServerFixture.Settle(300);
        Assert.Equal(["left あかね"], seenByB);
        Assert.Equal(RoomClientState.Disconnected, a.State);
        // The relay saw only the first connection, so after Disconnect the client did not dial
        // again even though CanResume is set.
        Assert.Equal(1, relay.Accepted);
        Assert.Equal(0, a.ResumeCount);
    }

    [Fact]
    public void A_client_that_cannot_come_back_within_the_hold_ends_as_a_drop_did()
    {
        var (a, b, relay) = Pair(shortHold.Url);
        DisconnectCause? cause = null;
        a.Disconnected += c => cause = c;
        var left = new List<string>();
        b.PlayerLeft += p => left.Add(p.NickName);
        // Refusing comes before the drop; the other way round, a could slip back in between the
        // two lines.
        relay.Refusing = true;
        relay.Drop();
        // b hears that a has left only when the one-second hold ends, so from here on the seat is
        // really gone.
        RoomServerFixture.Pump(() => left.Count == 1, "the hold running out at the server");
        // the way back opens, but the seat is gone: the token is refused
        relay.Refusing = false;
        RoomServerFixture.Pump(() => cause is not null, "a giving up", 20_000);
        // The final cause is the one a plain drop gives, not a special one for a failed resume.
        Assert.Equal(DisconnectCause.ConnectionLost, cause);
        Assert.Equal(RoomClientState.Disconnected, a.State);
        Assert.False(a.Reconnecting);
        Assert.Empty(a.Players);
        Assert.Equal(0, a.ResumeCount);
        // Giving up must also leave no work outstanding on the main thread, in addition to the
        // empty player list.
        Assert.Equal(0, MainThread.Outstanding);
    }
}
