using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server.Rooms;

namespace KaiteAtete.Server.Tests.Rooms;

public sealed class RoomRulesTests
{
    private static RoomRules Room(string aikotoba = "himitsu", int max = 4)
    {
        var create = Rooms.Create(aikotoba, maxPlayers: max);
        Assert.Null(RoomRules.CheckOptions(create));
        return new RoomRules(aikotoba == "" ? "~x" : aikotoba, "#abc", create);
    }

    private static RuleResult Join(RoomRules r, string id, bool viaListing = false) =>
        r.Join(new RoomMember(id, "な" + id, "g", id.Length), Rooms.Player(), viaListing);

    [Fact]
    public void Every_event_gets_the_next_number_and_refusals_get_none()
    {
        var r = Room(max: 2);
        Assert.Equal(1, Join(r, "a").Seq);
        Assert.Equal(2, Join(r, "b").Seq);
        Assert.False(Join(r, "c").Ok);
        Assert.Equal(3, r.Relay("a", RpcMode.AllViaServer).Seq);
        Assert.False(r.Relay("zz", RpcMode.AllViaServer).Ok);
        Assert.Equal(4, r.Leave("a").Seq);
        Assert.Equal(4, r.Seq);
    }

    [Theory]
    [InlineData(RpcMode.AllOwnCopyAtOnce, "a")]
    [InlineData(RpcMode.AllViaServer, null)]
    public void A_call_leaves_out_the_sender_only_with_the_own_copy_at_once(RpcMode mode, string? excluded)
    {
        var r = Room();
        Join(r, "a");
        Assert.Equal(excluded, r.Relay("a", mode).Excluded);
    }

    [Fact]
    public void The_first_player_changes_the_room_and_after_it_leaves_the_next_one_does()
    {
        var r = Room();
        Join(r, "a");
        Join(r, "b");
        Assert.Equal(RoomErrorCode.NotAllowed, r.SetRoomProperties("b", new Dictionary<string, PropValue>(), false).Error);
        Assert.True(r.IsOpen);
        r.Leave("a");
        Assert.True(r.SetRoomProperties("b", new Dictionary<string, PropValue>(), false).Ok);
        Assert.False(r.IsOpen);
    }

    [Fact]
    public void The_password_can_be_cleared_but_not_replaced()
    {
        var r = Room("himitsu");
        Join(r, "a");
        var replaced = r.SetRoomProperties("a", new Dictionary<string, PropValue> { [RoomSchema.Aikotoba] = new("other") }, null);
        Assert.Equal(RoomErrorCode.BadProperty, replaced.Error);
        Assert.True(r.HasPassword);
        Assert.True(r.SetRoomProperties("a", new Dictionary<string, PropValue> { [RoomSchema.Aikotoba] = new("") }, null).ListingChanged);
        Assert.False(r.HasPassword);
    }

    [Fact]
    public void A_listing_masks_the_password_and_a_password_room_refuses_a_join_by_listing()
    {
        var r = Room("himitsu");
        Join(r, "a");
        var listing = r.Listing();
        Assert.Equal("#abc", listing.Id);
        Assert.Equal(RoomSchema.MaskedAikotoba, listing.Properties[RoomSchema.Aikotoba].Str);
        Assert.Equal(RoomErrorCode.RoomNotFound, Join(r, "b", viaListing: true).Error);
        Assert.True(Join(r, "b", viaListing: false).Ok);

        var free = Room("");
        Assert.Equal("", free.Listing().Properties[RoomSchema.Aikotoba].Str);
        Assert.True(Join(free, "c", viaListing: true).Ok);
    }

    [Fact]
    public void A_joiner_with_a_bad_property_is_not_let_in()
    {
        var r = Room();
        var bad = new Dictionary<string, PropValue> { [RoomSchema.Color] = new("red") };
        Assert.Equal(RoomErrorCode.BadProperty, r.Join(new RoomMember("a", "あ", "g", 1), bad, false).Error);
        Assert.Empty(r.Members);
        Assert.Equal(0, r.Seq);
    }

    [Fact]
    public void Setting_player_properties_changes_only_the_senders_table()
    {
        var r = Room();
        Join(r, "a");
        Join(r, "b");
        var result = r.SetPlayerProperties("b", new Dictionary<string, PropValue> { [RoomSchema.InitGame] = new(1) });
        Assert.Equal("b", ((PlayerPropertiesChanged)result.Event!).UserId);
        Assert.Equal(-1, r.Find("a")!.Properties[RoomSchema.InitGame].Int);
        Assert.Equal(1, r.Find("b")!.Properties[RoomSchema.InitGame].Int);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    public void Room_options_out_of_range_are_refused(int maxPlayers)
    {
        Assert.NotNull(RoomRules.CheckOptions(Rooms.Create("x", maxPlayers: maxPlayers)));
    }

    [Fact]
    public void A_lobby_key_that_is_no_room_property_is_refused()
    {
        var create = Rooms.Create("x");
        create.LobbyKeys = ["secret"];
        Assert.NotNull(RoomRules.CheckOptions(create));
    }

    [Theory]
    [InlineData(DisconnectCause.ConnectionLost, true)]
    [InlineData(DisconnectCause.Unresponsive, true)]
    [InlineData(DisconnectCause.TooSlow, true)]
    [InlineData(DisconnectCause.ServerStopping, true)]
    [InlineData(DisconnectCause.ServerFault, true)]
    [InlineData(DisconnectCause.ClientClosed, false)]
    [InlineData(DisconnectCause.MalformedFrame, false)]
    [InlineData(DisconnectCause.FrameTooLarge, false)]
    [InlineData(DisconnectCause.RateLimited, false)]
    [InlineData(DisconnectCause.None, false)]
    public void A_seat_is_held_after_a_drop_but_not_after_a_goodbye_or_a_client_cut_off_for_its_frames(DisconnectCause cause, bool held)
    {
        Assert.Equal(held, RoomRules.HoldsSeatAfter(cause));
    }

    private static readonly DateTime T0 = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static RoomMember Resumable(RoomRules r, string id, string token)
    {
        var m = new RoomMember(id, "な" + id, "g", id.Length) { ResumeHash = RoomRules.HashToken(token) };
        Assert.True(r.Join(m, Rooms.Player(), false).Ok);
        return m;
    }

    [Fact]
    public void Only_the_seats_own_connection_drops_it_and_only_a_resumable_seat_is_held()
    {
        var r = Room();
        Join(r, "a");
        var b = Resumable(r, "bb", "t1");
        // another connection of the same player, or another gateway, is not the seat's
        Assert.False(r.Drop("g", 99, true, T0).Ok);
        Assert.False(r.Drop("other", b.ConnectionId, true, T0).Ok);
        Assert.False(b.Away);

        var held = r.Drop("g", b.ConnectionId, true, T0.AddSeconds(60));
        Assert.Equal(("bb", true, "bb", false), (((PlayerAway)held.Event!).UserId, ((PlayerAway)held.Event!).Away, held.Excluded, held.ListingChanged));
        Assert.Equal(2, r.Members.Count);
        Assert.True(r.Snapshot().Players[1].Away);
        // said once
        Assert.False(r.Drop("g", b.ConnectionId, true, T0).Ok);

        // a seat without a token leaves, held or not
        Assert.IsType<PlayerLeft>(r.Drop("g", 1, true, T0).Event);
        Assert.Equal(["bb"], r.Members.Select(m => m.UserId));
    }

    [Fact]
    public void When_the_last_present_player_leaves_the_held_seats_go_with_it()
    {
        var r = Room();
        var a = Resumable(r, "a", "ta");
        var b = Resumable(r, "bb", "tb");
        Resumable(r, "c", "tc");
        r.Drop("g", b.ConnectionId, true, T0.AddSeconds(60));
        r.Leave("c");
        // someone is still there for the held seat to come back to
        Assert.Empty(r.OnlyHeldLeft());
        Assert.Equal(["a", "bb"], r.Members.Select(m => m.UserId));
        r.Leave("a");
        Assert.Equal(["bb"], r.OnlyHeldLeft());
        Assert.Empty(r.Members);
        Assert.Null(r.SeatOf(RoomRules.HashToken("tb")));
    }

    [Fact]
    public void A_token_opens_its_seat_once_and_the_hold_runs_out_unless_taken_back()
    {
        var r = Room();
        var a = Resumable(r, "a", "ta");
        var b = Resumable(r, "bb", "tb");
        r.Drop("g", b.ConnectionId, true, T0.AddSeconds(60));
        Assert.Same(b, r.SeatOf(RoomRules.HashToken("tb")));
        Assert.Same(a, r.SeatOf(RoomRules.HashToken("ta")));
        Assert.Null(r.SeatOf(RoomRules.HashToken("guess")));
        Assert.Empty(r.HoldsRunOut(T0.AddSeconds(59)));
        Assert.Equal(["bb"], r.HoldsRunOut(T0.AddSeconds(60)));

        var back = r.Resume(b, "g2", 42, RoomRules.HashToken("tb2"));
        var ev = (PlayerAway)back.Event!;
        Assert.Equal(("bb", false, r.Seq, "bb"), (ev.UserId, ev.Away, back.Seq, back.Excluded));
        Assert.Equal(("g2", 42L, false), (b.GatewayId, b.ConnectionId, b.Away));
        Assert.Null(r.SeatOf(RoomRules.HashToken("tb")));
        Assert.Same(b, r.SeatOf(RoomRules.HashToken("tb2")));
        Assert.Empty(r.HoldsRunOut(T0.AddSeconds(600)));
        // the old connection's end no longer touches the seat
        Assert.False(r.Drop("g", 2, false, T0).Ok);

        // a seat taken from a connection still thought live: nothing for the others, no number used
        var seq = r.Seq;
        var moved = r.Resume(a, "g3", 7, RoomRules.HashToken("ta2"));
        Assert.Equal((true, (ServerMessage?)null, seq), (moved.Ok, moved.Event, r.Seq));
        Assert.Equal(["a", "bb"], r.Members.Select(m => m.UserId));
    }
    [Fact]
    public void A_stored_room_comes_back_with_every_seat_and_numbers_on_from_its_ceiling()
    {
        var room = new RoomRules("pw1", "#abc", new CreateRoom
        {
            MaxPlayers = 3,
            Properties = { [RoomSchema.Aikotoba] = new PropValue("pw1"), [RoomSchema.RoomName] = new PropValue("へや") },
            LobbyKeys = [RoomSchema.RoomName, RoomSchema.Aikotoba],
        });
        var token = RoomRules.HashToken("token-of-b");
        room.Join(new RoomMember("a", "あ", "g1", 1), new Dictionary<string, PropValue> { [RoomSchema.Color] = new(2) }, false);
        room.Join(new RoomMember("b", "い", "g2", 7) { ResumeHash = token }, new Dictionary<string, PropValue>(), false);
        room.Join(new RoomMember("c", "う", "g2", 8) { ResumeHash = RoomRules.HashToken("token-of-c") }, new Dictionary<string, PropValue>(), false);
        var until = new DateTime(2026, 12, 31, 5, 0, 0, DateTimeKind.Utc);
        Assert.IsType<PlayerAway>(room.Drop("g2", 8, hold: true, until).Event);
        room.SetRoomProperties("a", new Dictionary<string, PropValue> { [RoomSchema.RoomName] = new("つづき") }, isOpen: false);

        var stored = MessagePack.MessagePackSerializer.Serialize(room.ToState(room.Seq + 10_000, u => u == "a" ? "S127.0.0.2:11111:1" : ""), RoomWire.Options);
        var back = RoomRules.FromState(MessagePack.MessagePackSerializer.Deserialize<RoomState>(stored, RoomWire.Options));

        Assert.Equal(MessagePack.MessagePackSerializer.Serialize(room.Snapshot(), RoomWire.Options), MessagePack.MessagePackSerializer.Serialize(back.Snapshot(), RoomWire.Options));
        Assert.Equal(MessagePack.MessagePackSerializer.Serialize(room.Listing(), RoomWire.Options), MessagePack.MessagePackSerializer.Serialize(back.Listing(), RoomWire.Options));
        Assert.Equal(("g2", 7L), (back.Find("b")!.GatewayId, back.Find("b")!.ConnectionId));
        Assert.Equal(until, back.Find("c")!.AwayUntil);
        // the token still opens its seat; the room is still closed and has its password
        Assert.Same(back.Find("b"), back.SeatOf(token));
        Assert.True(back.HasPassword);
        Assert.Equal(RoomErrorCode.RoomClosed, back.Join(new RoomMember("d", "え", "g1", 2), new Dictionary<string, PropValue>(), viaListing: false).Error);
        // no number is given twice: the next is above the ceiling
        Assert.Equal(room.Seq + 10_001, back.Relay("a", RpcMode.AllViaServer).Seq);
        // the hold runs out as it would have
        Assert.Equal(["c"], back.HoldsRunOut(until));
    }
}
