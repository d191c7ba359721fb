/*
 * Holds the tests that a single server and a cluster must both pass, so the body never asks which
 * of the two it runs against. A test opens clients through OnA and OnB, sends requests and waits
 * with NextAsync for a message of a given type, then checks its contents. Clients share nothing
 * but the service, so a step that depends on another client's action first waits for the message
 * confirming that action. Rooms.Meet stands in for the create and join steps where these are not
 * the subject. Fresh passwords and telltale room names keep rooms of different tests apart on the
 * shared server.
 */
using System.Net.WebSockets;
using KaiteAtete.Protocol;
using KaiteAtete.Protocol.Rooms;
using MessagePack;

namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// The room service as its clients see it, over real WebSockets. Run once against one server and once
/// against a two-silo cluster where the first player talks to one silo and the second to the other.
/// </summary>
public abstract class RoomConformance<TFixture>(TFixture server) where TFixture : RoomServerFixture
{
    /// <summary>
    /// Require runs before the connect, and since this method is not async, an exception from it
    /// leaves the call directly, before there is a task or a socket. The Skippable attributes on
    /// the tests let such an exception count as a skip instead of a failure.
    /// </summary>
    private Task<WireClient> OnA(string name = "あかね") { server.Require(); return WireClient.ConnectAsync(server.A, name); }
    private Task<WireClient> OnB(string name = "ぶんた") { server.Require(); return WireClient.ConnectAsync(server.B, name); }

    /// <summary>
    /// The join order is fixed by waiting: b sends its join only after a has its RoomJoined, and c
    /// only after b has. Without these waits requests through two hosts could arrive in either
    /// order and the expected list would be a guess.
    /// </summary>
    [SkippableFact]
    public async Task Players_are_listed_in_join_order_identically_on_every_client()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await using var c = await OnA("ちはや");
        var pw = Rooms.NewPassword();
        await a.SendAsync(Rooms.Create(pw));
        await a.NextAsync<RoomJoined>();
        await b.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        var bJoined = await b.NextAsync<RoomJoined>();
        await c.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        var cJoined = await c.NextAsync<RoomJoined>();
        var expected = new[] { a.UserId, b.UserId, c.UserId };
        Assert.Equal(expected, cJoined.Room.Players.Select(p => p.UserId));
        // The answer to a join is a snapshot taken at that moment, so b's holds a and b but not c,
        // who came later.
        Assert.Equal(expected[..2], bJoined.Room.Players.Select(p => p.UserId));
        Assert.Equal(b.UserId, (await a.NextAsync<PlayerJoined>()).Player.UserId);
        Assert.Equal(c.UserId, (await a.NextAsync<PlayerJoined>()).Player.UserId);
        var seenByB = await b.NextAsync<PlayerJoined>();
        Assert.Equal(c.UserId, seenByB.Player.UserId);
        // The join request carries no nickname, so the service must have taken this one from the
        // connection's own introduction.
        Assert.Equal("ちはや", seenByB.Player.Nickname);
        Assert.Equal(-1, seenByB.Player.Properties[RoomSchema.InitGame].Int);
        // The joiner's RoomJoined and the others' PlayerJoined describe one event and carry one
        // number, so a snapshot can be lined up with the events that follow it.
        Assert.Equal(cJoined.Seq, seenByB.Seq);
    }

    /// <summary>
    /// The watcher connects through B and the room lives with a host on A, so in the cluster each
    /// listing checked here has to cross between silos.
    /// </summary>
    [SkippableFact]
    public async Task Lobby_gives_the_full_list_on_entry_then_changes_and_removals_and_never_a_password()
    {
        await using var watcher = await OnB("みはる");
        await using var host = await OnA();
        var pw = Rooms.NewPassword();
        await host.SendAsync(Rooms.Create(pw, "ひみつ"));
        await host.NextAsync<RoomJoined>();

        await watcher.SendAsync(new JoinLobby());
        var lobby = await watcher.NextAsync<LobbyJoined>();
        // across hosts the watcher's host may learn of the new room just after the list went out: then it comes
        // as the first change instead
        var listed = lobby.Rooms.SingleOrDefault(r => r.Properties[RoomSchema.RoomName].Str == "ひみつ")
            ?? await NextListingNamed(watcher, "ひみつ");
        Assert.StartsWith("#", listed.Id);
        Assert.NotEqual(pw, listed.Id);
        Assert.Equal(RoomSchema.MaskedAikotoba, listed.Properties[RoomSchema.Aikotoba].Str);
        // Looks at each listed room, not just the one made here, and at each property value as
        // well as the id, so a password leaking through another key is caught too.
        Assert.DoesNotContain(lobby.Rooms, r => r.Properties.Values.Any(v => v.Str == pw) || r.Id == pw);
        Assert.Equal(1, listed.PlayerCount);

        await using var guest = await OnA("ぐみ");
        await guest.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        await guest.NextAsync<RoomJoined>();
        // The first change that names this id must already count two players; a repeated listing
        // with one player would fail here.
        var update = await NextListingOf(watcher, listed.Id);
        Assert.Equal(2, update.PlayerCount);

        await guest.SendAsync(new LeaveRoom());
        await guest.NextAsync<RoomLeft>();
        await host.SendAsync(new LeaveRoom());
        await host.NextAsync<RoomLeft>();
        // The two leaves may be reported one by one, as a listing with one player and then the
        // removal, or only as the removal. The loop passes over the former and ends on an entry
        // marked Removed.
        while (!(await NextListingOf(watcher, listed.Id)).Removed) { }
    }

    /// <summary>
    /// JoinRoom.Name takes either a password or a listing id, and the room's state decides whether
    /// the listing id opens it. The same request is sent before and after the change, so only the
    /// cleared password can explain the different answer.
    /// </summary>
    [SkippableFact]
    public async Task A_password_room_admits_by_password_but_not_by_its_listing_until_the_password_is_cleared()
    {
        await using var host = await OnA();
        await using var other = await OnB();
        var pw = Rooms.NewPassword();
        await host.SendAsync(Rooms.Create(pw));
        var joined = await host.NextAsync<RoomJoined>();

        await other.SendAsync(new JoinRoom { Name = joined.Room.ListingId, PlayerProperties = Rooms.Player() });
        Assert.Equal(RoomErrorCode.RoomNotFound, (await other.NextAsync<OperationFailed>()).Code);

        await host.SendAsync(new SetRoomProperties { Properties = { [RoomSchema.Aikotoba] = new("") } });
        // Waiting for the change here is what orders it before the next join: that join travels on
        // another connection, perhaps to another silo, and could otherwise overtake it.
        Assert.Equal("", (await host.NextAsync<RoomPropertiesChanged>()).Changed[RoomSchema.Aikotoba].Str);

        await other.SendAsync(new JoinRoom { Name = joined.Room.ListingId, PlayerProperties = Rooms.Player() });
        var otherJoined = await other.NextAsync<RoomJoined>();
        // Although the guest came in by listing id, the room it sees still bears its first name.
        Assert.Equal(pw, otherJoined.Room.Name);

        // The cleared password is still the room's name, so it still blocks a new room of that name.
        await using var third = await OnB("さくら");
        await third.SendAsync(Rooms.Create(pw));
        Assert.Equal(RoomErrorCode.RoomExists, (await third.NextAsync<OperationFailed>()).Code);
    }

    /// <summary>
    /// A creation that fails must leave no trace, so after the error the lobby is read through the
    /// same connection that tried, where a stray room would be closest at hand.
    /// </summary>
    [SkippableFact]
    public async Task Creating_a_room_under_a_password_already_in_use_fails_and_makes_no_room()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        var pw = Rooms.NewPassword();
        await a.SendAsync(Rooms.Create(pw, "いっこめ"));
        await a.NextAsync<RoomJoined>();
        await b.SendAsync(Rooms.Create(pw, "にこめ"));
        var failed = await b.NextAsync<OperationFailed>();
        Assert.Equal((RoomOperation.CreateRoom, RoomErrorCode.RoomExists), (failed.Operation, failed.Code));
        await b.SendAsync(new JoinLobby());
        var lobby = await b.NextAsync<LobbyJoined>();
        // Searches by room name, since the password is rightly in use by the first room and proves
        // nothing about the second.
        Assert.DoesNotContain(lobby.Rooms, r => r.Properties[RoomSchema.RoomName].Str == "にこめ");
    }

    /// <summary>
    /// Both requests go out before either answer is read, so the two hosts may be choosing names at
    /// the same time and still must not choose the same one.
    /// </summary>
    [SkippableFact]
    public async Task Rooms_without_a_password_get_distinct_names_chosen_by_the_service()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await a.SendAsync(Rooms.Create(""));
        await b.SendAsync(Rooms.Create(""));
        var ra = await a.NextAsync<RoomJoined>();
        var rb = await b.NextAsync<RoomJoined>();
        Assert.NotEqual(ra.Room.Name, rb.Room.Name);
        Assert.NotEqual("", ra.Room.Name);
    }

    /// <summary>
    /// Three refusals are provoked in turn, each with the other causes out of the way, so that the
    /// code can only mean the state under test.
    /// </summary>
    [SkippableFact]
    public async Task Joining_a_full_or_a_closed_room_fails_with_its_reason()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await using var c = await OnA("ちはや");
        var pw = Rooms.NewPassword();
        await a.SendAsync(Rooms.Create(pw, maxPlayers: 2));
        await a.NextAsync<RoomJoined>();
        await b.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        await b.NextAsync<RoomJoined>();
        await c.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        Assert.Equal(RoomErrorCode.RoomFull, (await c.NextAsync<OperationFailed>()).Code);

        await b.SendAsync(new LeaveRoom());
        // With b gone the room holds one of two players. The next refusal therefore cannot come
        // from the room being full, only from its being closed.
        await b.NextAsync<RoomLeft>();
        await a.SendAsync(new SetRoomProperties { IsOpen = false });
        Assert.False((await a.NextAsync<RoomPropertiesChanged>()).IsOpen);
        await c.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        Assert.Equal(RoomErrorCode.RoomClosed, (await c.NextAsync<OperationFailed>()).Code);

        await c.SendAsync(new JoinRoom { Name = Rooms.NewPassword(), PlayerProperties = Rooms.Player() });
        Assert.Equal(RoomErrorCode.RoomNotFound, (await c.NextAsync<OperationFailed>()).Code);
    }

    /// <summary>
    /// Meet makes the first client given to it the room's first player, so a holds the right and b
    /// does not. Properties and the open flag are tried in separate requests, because a refusal of
    /// both together would not show that each is guarded.
    /// </summary>
    [SkippableFact]
    public async Task Only_the_first_player_changes_the_room_and_the_right_passes_on_when_it_leaves()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await Rooms.Meet(a, b);
        await b.SendAsync(new SetRoomProperties { Properties = { [RoomSchema.Turn] = new(4) } });
        Assert.Equal(RoomErrorCode.NotAllowed, (await b.NextAsync<OperationFailed>()).Code);
        await b.SendAsync(new SetRoomProperties { IsOpen = false });
        Assert.Equal(RoomErrorCode.NotAllowed, (await b.NextAsync<OperationFailed>()).Code);

        await a.SendAsync(new LeaveRoom());
        await a.NextAsync<RoomLeft>();
        // b waits until it hears of the departure before it tries again, since the right passes on
        // with that event.
        Assert.Equal(a.UserId, (await b.NextAsync<PlayerLeft>()).UserId);
        // This is the request that was refused above, unchanged, so its success rests only on b
        // now being first.
        await b.SendAsync(new SetRoomProperties { Properties = { [RoomSchema.Turn] = new(4) } });
        Assert.Equal(4, (await b.NextAsync<RoomPropertiesChanged>()).Changed[RoomSchema.Turn].Int);
    }

    [SkippableFact]
    public async Task Player_property_changes_name_only_the_changed_keys_and_reach_everyone()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await Rooms.Meet(a, b);
        await b.SendAsync(new SetPlayerProperties { Properties = { [RoomSchema.InitGame] = new(0), [RoomSchema.Color] = new(2) } });
        // The loop covers the sender b as well as a: a player's own change comes back to it.
        foreach (var c in new[] { a, b })
        {
            var changed = await c.NextAsync<PlayerPropertiesChanged>();
            Assert.Equal(b.UserId, changed.UserId);
            // The keys are sorted because a dictionary promises no order. The expected list must
            // therefore be written in sorted order too, here Color before InitGame, although the
            // request set them the other way round.
            Assert.Equal([RoomSchema.Color, RoomSchema.InitGame], changed.Changed.Keys.Order());
        }
    }

    /// <summary>
    /// The values arrive as object because attribute arguments are limited to constants of a few
    /// types; the test turns them into property values itself.
    /// </summary>
    [SkippableTheory]
    [InlineData("color", "あか")]
    [InlineData("initGame", true)]
    [InlineData("nickname", 3)]
    public async Task A_property_of_the_wrong_type_or_an_unknown_key_is_refused(string key, object value)
    {
        await using var a = await OnA();
        await Rooms.Meet(a);
        // Proves that the value is one the protocol can carry, so the refusal that follows
        // concerns the key and its type and not the conversion.
        Assert.True(PropValue.TryFrom(value, out var v));
        await a.SendAsync(new SetPlayerProperties { Properties = { [key] = v } });
        var failed = await a.NextAsync<OperationFailed>();
        Assert.Equal((RoomOperation.SetPlayerProperties, RoomErrorCode.BadProperty), (failed.Operation, failed.Code));
        // The player is alone and thus first in the room, so this cannot fail with NotAllowed; the
        // property itself has to be the reason.
        await a.SendAsync(new SetRoomProperties { Properties = { [key] = v } });
        Assert.Equal(RoomErrorCode.BadProperty, (await a.NextAsync<OperationFailed>()).Code);
    }

    /// <summary>
    /// That a message does not arrive can't be shown by waiting for it, so a marker call follows
    /// that does return to its sender. Calls keep their order, so if the marker is the first a
    /// receives, the earlier call was not sent back.
    /// </summary>
    [SkippableFact]
    public async Task A_call_with_the_own_copy_at_once_reaches_the_others_with_the_real_sender_and_not_the_sender()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await using var c = await OnA("ちはや");
        await Rooms.Meet(a, b, c);
        await a.SendAsync(new SendRpc { Name = "DrowRPC", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(0.25f, 0.5f, 0f), RpcArg.Of(0.2f, 0.4f, 0f)] });
        await a.SendAsync(new SendRpc { Name = "Marker", Mode = RpcMode.AllViaServer });
        foreach (var other in new[] { b, c })
        {
            var rpc = await other.NextAsync<RpcEvent>();
            // The request has no field for the sender, so the id checked here was put in by the
            // service.
            Assert.Equal(("DrowRPC", a.UserId), (rpc.Name, rpc.SenderId));
            Assert.Equal(RpcArg.Of(0.25f, 0.5f, 0f), rpc.Args[0]);
        }
        // the sender's first relayed frame is the marker: its own stroke never came back
        Assert.Equal("Marker", (await a.NextAsync<RpcEvent>()).Name);
    }

    /// <summary>
    /// Two players send 40 calls each at once, from different hosts. Any interleaving of the two is
    /// accepted as long as all three clients see the same one.
    /// </summary>
    [SkippableFact]
    public async Task Calls_through_the_server_are_seen_in_one_order_by_all_with_each_senders_order_kept()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await using var c = await OnA("ちはや");
        await Rooms.Meet(a, b, c);
        const int each = 40;
        async Task Burst(WireClient who, string tag)
        {
            for (var i = 0; i < each; i++)
                await who.SendAsync(new SendRpc { Name = "CorrectAnswer", Mode = RpcMode.AllViaServer, Args = [RpcArg.Of(i), RpcArg.Of(tag)] });
        }
        await Task.WhenAll(Burst(a, "a"), Burst(b, "b"));
        var orders = new List<List<(long, string, int)>>();
        foreach (var who in new[] { a, b, c })
        {
            var seen = new List<(long, string, int)>();
            // Each client reads 80 events, the senders included, because calls in this mode return
            // to whoever sent them.
            for (var i = 0; i < 2 * each; i++)
            {
                var e = await who.NextAsync<RpcEvent>();
                seen.Add((e.Seq, e.Args[1].Str!, e.Args[0].Int));
            }
            orders.Add(seen);
        }
        // The tuples include Seq, so the clients must agree on the number of each call as well as
        // on its place.
        Assert.Equal(orders[0], orders[1]);
        Assert.Equal(orders[0], orders[2]);
        // Compares the numbers with their sorted selves, which shows that they do not fall; two
        // equal numbers would still pass here.
        Assert.Equal(orders[0].Select(o => o.Item1).Order(), orders[0].Select(o => o.Item1));
        // Filtering the common order by tag must give 0 to 39 unbroken for each sender, so a lost,
        // doubled or swapped call shows up.
        foreach (var tag in new[] { "a", "b" })
            Assert.Equal(Enumerable.Range(0, each), orders[0].Where(o => o.Item2 == tag).Select(o => o.Item3));
    }

    /// <summary>
    /// In this mode no common order is checked, only that the calls of one sender stay in order.
    /// Receive therefore sorts events into a list per sender and ignores how the lists were
    /// interleaved.
    /// </summary>
    [SkippableFact]
    public async Task Calls_with_the_own_copy_at_once_keep_each_senders_order_at_every_receiver()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await using var c = await OnA("ちはや");
        await Rooms.Meet(a, b, c);
        const int each = 40;
        async Task Burst(WireClient who)
        {
            for (var i = 0; i < each; i++)
                await who.SendAsync(new SendRpc { Name = "DrowRPC", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(i, 0, 0), RpcArg.Of(i, 0, 0)] });
        }
        await Task.WhenAll(Burst(a), Burst(b));
        async Task<Dictionary<string, List<float>>> Receive(WireClient who, int n)
        {
            var bySender = new Dictionary<string, List<float>>();
            for (var i = 0; i < n; i++)
            {
                var e = await who.NextAsync<RpcEvent>();
                if (!bySender.TryGetValue(e.SenderId, out var list)) bySender[e.SenderId] = list = [];
                // X carries the loop counter. Whole numbers up to 39 are exact in a float, so
                // comparing for equality is sound.
                list.Add(e.Args[0].X);
            }
            return bySender;
        }
        var expected = Enumerable.Range(0, each).Select(i => (float)i);
        // c sent nothing and gets 80 events. a and b get only the other's 40, since their own
        // calls do not come back, and a read for more would wait in vain.
        var atC = await Receive(c, 2 * each);
        Assert.Equal(expected, atC[a.UserId]);
        Assert.Equal(expected, atC[b.UserId]);
        Assert.Equal(expected, (await Receive(a, each))[b.UserId]);
        Assert.Equal(expected, (await Receive(b, each))[a.UserId]);
    }

    [SkippableFact]
    public async Task A_player_who_leaves_can_rejoin_and_the_last_one_out_frees_the_name()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        var (pw, _) = await Rooms.Meet(a, b);
        await b.SendAsync(new LeaveRoom());
        await b.NextAsync<RoomLeft>();
        Assert.Equal(b.UserId, (await a.NextAsync<PlayerLeft>()).UserId);
        await b.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
        var again = await b.NextAsync<RoomJoined>();
        Assert.Equal([a.UserId, b.UserId], again.Room.Players.Select(p => p.UserId));

        await a.SendAsync(new LeaveRoom());
        await a.NextAsync<RoomLeft>();
        await b.SendAsync(new LeaveRoom());
        // The name is free only once the last player is out. Without this wait, a's create could
        // reach the service ahead of b's leave and be refused with RoomExists.
        await b.NextAsync<RoomLeft>();
        await a.SendAsync(Rooms.Create(pw));
        // A single player shows that this is a new room and not the old one with someone left in
        // it.
        Assert.Single((await a.NextAsync<RoomJoined>()).Room.Players);
    }

    [SkippableFact]
    public async Task A_client_that_vanishes_without_a_close_leaves_the_room()
    {
        await using var a = await OnA();
        // Not held by await using, because the connection is cut on purpose halfway; it is
        // disposed by hand at the end.
        var b = await OnB();
        await Rooms.Meet(a, b);
        b.Vanish();
        // The longer wait is needed because no close frame tells the service anything: it has to
        // notice the loss itself before it announces the departure.
        Assert.Equal(b.UserId, (await a.NextAsync<PlayerLeft>(20000)).UserId);
        await b.DisposeAsync();
    }

    /// <summary>
    /// The cases include a comma, half-width kana, full-width letters, a line break and a name of
    /// 21 characters, one more than the longest accepted in the test below.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("な,まえ")]
    [InlineData("ﾊﾝｶｸ")]
    [InlineData("ＡＢＣ")]
    [InlineData("なまえ\n")]
    [InlineData("abcdefghijklmnopqrstu")]
    public async Task A_nickname_outside_the_name_rule_is_refused_and_cannot_enter_a_room(string nickname)
    {
        server.Require();
        // Opens the bare connection and sends the hello by hand, so the answers to a bad nickname
        // can be read one by one. The connection is welcomed all the same; only entering a room is
        // barred.
        await using var a = await WireClient.OpenAsync(server.A);
        await a.SendAsync(new Hello { Nickname = nickname });
        await a.NextAsync<Welcome>();
        // This refusal has to be read off first, or the read after the create request would take
        // it for that request's answer.
        if (nickname != "") Assert.Equal(RoomErrorCode.BadNickname, (await a.NextAsync<OperationFailed>()).Code);
        await a.SendAsync(Rooms.Create(Rooms.NewPassword()));
        var failed = await a.NextAsync<OperationFailed>();
        Assert.Equal((RoomOperation.CreateRoom, RoomErrorCode.BadNickname), (failed.Operation, failed.Code));
    }

    /// <summary>
    /// Twenty of these characters take 60 bytes in UTF-8, so the limit must count characters and
    /// not bytes. The name must also come back unchanged.
    /// </summary>
    [SkippableFact]
    public async Task A_nickname_of_twenty_characters_is_accepted()
    {
        await using var a = await OnA(new string('あ', 20));
        var (_, joined) = await Rooms.Meet(a);
        Assert.Equal(new string('あ', 20), joined.Room.Players[0].Nickname);
    }

    /// <summary>
    /// The misbehaving client sits in a room of its own on the host that also serves a, so damage
    /// reaching beyond its connection would show in the call from a to b at the end.
    /// </summary>
    [SkippableFact]
    public async Task Garbage_closes_only_that_connection_and_the_other_rooms_go_on()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await Rooms.Meet(a, b);
        await using var bad = await OnA("わる");
        await Rooms.Meet(bad);
        // No MessagePack value begins with 0xc1, so decoding fails at the first byte.
        await bad.SendRawAsync([0xc1, 0x00, 0xff]);
        Assert.Equal(DisconnectCause.MalformedFrame, (await bad.NextAsync<Closing>()).Cause);
        Assert.True(await bad.ClosedAsync());

        await a.SendAsync(new SendRpc { Name = "AllClearRPC", Mode = RpcMode.AllViaServer });
        Assert.Equal("AllClearRPC", (await b.NextAsync<RpcEvent>()).Name);
    }

    [SkippableFact]
    public async Task An_unknown_operation_and_a_bad_argument_get_an_error_and_the_connection_stays()
    {
        await using var a = await OnA();
        await Rooms.Meet(a);
        // A frame is an array of an operation number and an array of that operation's fields. It
        // is built by hand here, as the typed messages can't express an unknown number.
        await a.SendRawAsync(MessagePackSerializer.Serialize(new object[] { 42, new object[] { "x" } }));
        Assert.Equal(RoomErrorCode.UnknownOperation, (await a.NextAsync<OperationFailed>()).Code);

        // SendRpc with an argument of kind 9, which no argument has
        var badArg = MessagePackSerializer.Serialize(new object[] { 8, new object[] { "DrowRPC", 0, new object[] { new object[] { 9, 1 } } } });
        // The outer frame is a proper SendRpc, numbered 8, so the error can name the operation
        // although its argument cannot be read.
        await a.SendRawAsync(badArg);
        var failed = await a.NextAsync<OperationFailed>();
        Assert.Equal((RoomOperation.SendRpc, RoomErrorCode.BadRequest), (failed.Operation, failed.Code));

        // An answer to an ordinary call shows that the player is still connected and still in its
        // room after both errors.
        await a.SendAsync(new SendRpc { Name = "Still", Mode = RpcMode.AllViaServer });
        Assert.Equal("Still", (await a.NextAsync<RpcEvent>()).Name);
    }

    [SkippableFact]
    public async Task An_oversized_frame_or_a_text_frame_ends_the_connection_with_its_cause()
    {
        await using var big = await OnA();
        // The content is no valid message either, but the cause must be the size, so the length
        // has to be judged before anything is decoded.
        await big.SendRawAsync(new byte[RoomLimits.MaxFrameBytes + 10]);
        Assert.Equal(DisconnectCause.FrameTooLarge, (await big.NextAsync<Closing>()).Cause);
        Assert.True(await big.ClosedAsync());
        // The cause is given twice, first in a Closing message and then as the status of the
        // socket's close.
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, big.CloseStatus);

        await using var text = await OnB();
        await text.SendRawAsync("hello"u8.ToArray(), WebSocketMessageType.Text);
        Assert.Equal(DisconnectCause.MalformedFrame, (await text.NextAsync<Closing>()).Cause);
    }

    /// <summary>
    /// Sends three times the permitted burst, encoded once beforehand so that the loop does little
    /// besides sending and the allowance has little time to refill.
    /// </summary>
    [SkippableFact]
    public async Task A_client_that_floods_is_disconnected_for_its_rate()
    {
        await using var a = await OnA();
        await Rooms.Meet(a);
        var frame = RoomWire.Encode(new SetNickname { Nickname = "あかね" });
        // The server may cut the connection while the loop still runs, which makes a send throw.
        // That is an expected outcome, and the Closing message is read afterwards either way.
        try
        {
            for (var i = 0; i < RoomLimits.MessageBurst * 3; i++) await a.SendRawAsync(frame);
        }
        catch (WebSocketException) { }
        Assert.Equal(DisconnectCause.RateLimited, (await a.NextAsync<Closing>()).Cause);
    }

    [SkippableFact]
    public async Task A_client_of_another_protocol_version_is_turned_away()
    {
        server.Require();
        await using var a = await WireClient.OpenAsync(server.A);
        // The nickname is an acceptable one, which leaves the version as the only ground for
        // turning the client away.
        await a.SendAsync(new Hello { ProtocolVersion = ProtocolVersion.Current + 1, Nickname = "あ" });
        Assert.Equal(DisconnectCause.ProtocolMismatch, (await a.NextAsync<Closing>()).Cause);
    }

    /// <summary>
    /// Mixes calls and property changes from both hosts. The sequence may have gaps for a client,
    /// as a does not receive its own DrowRPC calls, so the numbers are checked for rising and not
    /// for being consecutive.
    /// </summary>
    [SkippableFact]
    public async Task Every_client_sees_the_rooms_events_in_increasing_sequence()
    {
        await using var a = await OnA();
        await using var b = await OnB();
        await Rooms.Meet(a, b);
        for (var i = 0; i < 10; i++)
        {
            await a.SendAsync(new SendRpc { Name = "DrowRPC", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(i, 0, 0), RpcArg.Of(i, 0, 0)] });
            await b.SendAsync(new SetPlayerProperties { Properties = { [RoomSchema.Color] = new(i % 4) } });
        }
        await a.SendAsync(new SendRpc { Name = "End", Mode = RpcMode.AllViaServer });
        foreach (var who in new[] { a, b })
        {
            // Reading up to the End call makes sure the events before it have been received and
            // noted in Seen, whatever their type.
            while ((await who.NextAsync<RpcEvent>()).Name != "End") { }
            var seqs = who.Seen.Select(Seq).Where(s => s > 0).ToList();
            Assert.Equal(seqs.Order(), seqs);
            // Sorted order alone would let 3, 5, 5 through; together with this check the numbers
            // must strictly rise.
            Assert.Equal(seqs.Distinct().Count(), seqs.Count);
        }
    }

    /// <summary>
    /// Sender and receiver share host A while the guest comes through B, so in the cluster the set
    /// of silos with players in the room changes during the stream. None of the 300 calls may be
    /// lost, doubled or moved by that.
    /// </summary>
    [SkippableFact]
    public async Task A_senders_calls_arrive_whole_and_in_order_while_a_player_of_the_other_server_comes_and_goes()
    {
        await using var a = await OnA("かく");
        await using var c = await OnA("みる");
        var (pw, _) = await Rooms.Meet(a, c);
        const int count = 300;
        var sending = Task.Run(async () =>
        {
            for (var i = 0; i < count; i++)
            {
                await a.SendAsync(new SendRpc { Name = "Stroke", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(i)] });
                // Pauses after i = 0, 10, 20 and so on, 30 times in all, which spreads the calls
                // out so that joins and leaves can fall between them.
                if (i % 10 == 0) await Task.Delay(2);
            }
            await a.SendAsync(new SendRpc { Name = "End", Mode = RpcMode.AllViaServer });
        });
        // while the calls go out, a player of the other server joins and leaves again, three times
        for (var k = 0; k < 3; k++)
        {
            // Declared inside the loop, so each round disposes its connection and the next one
            // arrives as a new client.
            await using var b = await OnB("くる" + k);
            await b.SendAsync(new JoinRoom { Name = pw, PlayerProperties = Rooms.Player() });
            await b.NextAsync<RoomJoined>();
            await b.SendAsync(new LeaveRoom());
            await b.NextAsync<RoomLeft>();
        }
        // Awaited before the reading starts, so a failed send surfaces as itself and not as a wait
        // for an End that was never sent.
        await sending;
        var got = new List<int>();
        for (RpcEvent e; (e = await c.NextAsync<RpcEvent>()).Name != "End";) got.Add(e.Args[0].Int);
        Assert.Equal(Enumerable.Range(0, count), got);
    }

    /// <summary>
    /// Messages without a number yield 0, which the caller filters out. A new numbered message type
    /// has to be added here, or it would slip past the order check unnoticed.
    /// </summary>
    private static long Seq(ServerMessage m) => m switch
    {
        RoomJoined x => x.Seq,
        PlayerJoined x => x.Seq,
        PlayerLeft x => x.Seq,
        PlayerPropertiesChanged x => x.Seq,
        RoomPropertiesChanged x => x.Seq,
        RpcEvent x => x.Seq,
        _ => 0,
    };

    /// <summary>
    /// Passes over changes until one lists a room of this name. The loop has no limit of its own
    /// and ends only with a match or an exception from NextAsync.
    /// </summary>
    private static async Task<ListingInfo> NextListingNamed(WireClient c, string roomName)
    {
        while (true)
        {
            var changed = await c.NextAsync<RoomListChanged>();
            // Uses TryGetValue because an entry in a change need not carry the room's name, as a
            // removal might not.
            if (changed.Rooms.FirstOrDefault(r => r.Properties.TryGetValue(RoomSchema.RoomName, out var n) && n.Str == roomName) is { } l) return l;
        }
    }

    /// <summary>
    /// Matches by id alone, so it also finds removals. Each call uses up the changes it reads and
    /// returns one entry, so a caller following a room calls it again for the next state.
    /// </summary>
    private static async Task<ListingInfo> NextListingOf(WireClient c, string id)
    {
        while (true)
        {
            var changed = await c.NextAsync<RoomListChanged>();
            if (changed.Rooms.FirstOrDefault(r => r.Id == id) is { } l) return l;
        }
    }
}
