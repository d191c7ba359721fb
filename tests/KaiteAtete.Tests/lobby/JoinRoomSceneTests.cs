/*
 * Follows the waiting room on several clients at once: who may start, what the others read, when
 * the countdown runs and whether the room accepts newcomers. The table fills a room in joining
 * order, so the first player is the host and a player's index also gives the expected card and
 * colour. Most tests change the membership or trigger a start, wait until the clients have caught
 * up, and then compare their screens. Two tests let some clients run ahead of the rest or join
 * outside the usual scenes, to reach states that normal play passes through only briefly.
 */
using KaiteAtete.Core;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Lobby;

/// <summary>The waiting room on two to four headless players through the real server.</summary>
[Collection(EngineCollection.Name)]
public sealed class JoinRoomSceneTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    private const string HOST_WAIT = "他プレイヤーを待機中";
    private const string GUEST_WAIT = "PLAYER1のゲーム開始待ち";

    /// <summary>
    /// Cards are numbered from 1 and their sprites from 0, so card 1 of a room should show
    /// member-card-0.
    /// </summary>
    private static string CardSprite(LobbyPlayer p, int card) =>
        (string)p.Component("PlayerNode" + card, typeof(KaiteAtete.Core.PlayerNode).FullName!).image.sprite.name;

    private static bool Open(LobbyPlayer p) => (bool)p.Manager.client.RoomIsOpen;

    /// <summary>
    /// Cuts the dots at the end, so a comparison does not depend on how many are showing at that
    /// moment.
    /// </summary>
    private static string WaitText(LobbyPlayer p) => p.Text("WaitMsg").TrimEnd('.');

    [Fact]
    public void A_host_alone_waits_without_a_start_button_or_countdown_and_the_room_stays_open()
    {
        using var t = new LobbyTable(server.Url);
        var host = t.Room(1)[0];
        // Gives a button or countdown that should not be there time to appear before its absence
        // is checked.
        t.Run(0.5f);
        Assert.False(host.Shown("StartBtn"));
        Assert.True(host.Shown("WaitMsg"));
        Assert.Equal(HOST_WAIT, WaitText(host));
        Assert.False(host.Shown("ForcedStartMsg"));
        Assert.True(Open(host));
        Assert.Equal(0, (int)host.WaitingRoom.myNodeIdx);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void With_two_or_three_members_the_host_may_start_the_others_wait_and_colours_follow_the_list(int count)
    {
        using var t = new LobbyTable(server.Url);
        var ps = t.Room(count);
        t.Run(0.3f);
        Assert.True(ps[0].Shown("StartBtn"));
        Assert.False(ps[0].Shown("WaitMsg"));
        foreach (var guest in ps.Skip(1))
        {
            Assert.False(guest.Shown("StartBtn"));
            Assert.Equal(GUEST_WAIT, WaitText(guest));
        }
        foreach (var p in ps)
        {
            Assert.False(p.Shown("ForcedStartMsg"));
            for (var i = 0; i < count; i++)
            {
                // Each client must show the same list in the same order, not one that begins with
                // its own player.
                Assert.Equal("member-card-" + i, CardSprite(p, i + 1));
                Assert.Equal(ps[i].Name, p.Text("PlayerNode" + (i + 1) + "Name"));
            }
            Assert.False(p.Shown("PlayerNode" + (count + 1)));
        }
        Assert.Equal(Enumerable.Range(0, count), ps.Select(p => (int)p.WaitingRoom.myColor));
    }

    /// <summary>
    /// Two things can start a full room, the host's button and the end of its countdown. The test
    /// makes them meet and expects one start.
    /// </summary>
    [Fact]
    public void A_full_room_counts_down_on_every_client_and_only_the_host_starts_once()
    {
        using var t = new LobbyTable(server.Url);
        var ps = t.Room(4);
        t.Until(() => ps.All(p => p.Shown("ForcedStartMsg")), "the countdown on every client");
        Assert.StartsWith("あと", ps[2].Text("ForcedStartMsg"));
        // the host's tap and its countdown's end in the same frame
        ps[0].Component("ForcedStartMsg", typeof(ForcedStartMsg).FullName!).timerSecond = 0.025f;
        ps[0].Tap("StartBtn");
        t.Until(() => ps.All(p => p.Scene == LobbyTable.GAME), "everyone in the game");
        // A log line beginning with Level serves as the trace of a start: one on the host, none on
        // a guest even though its countdown ran too.
        Assert.Single((IEnumerable<string>)ps[0].Host.Log, l => l.StartsWith("Level", StringComparison.Ordinal));
        foreach (var guest in ps.Skip(1))
            Assert.DoesNotContain((IEnumerable<string>)guest.Host.Log, l => l.StartsWith("Level", StringComparison.Ordinal));
    }

    [Fact]
    public void The_countdown_left_alone_starts_the_game_from_the_host_after_ten_seconds()
    {
        using var t = new LobbyTable(server.Url);
        var ps = t.Room(4);
        t.Until(() => ps.All(p => p.Shown("ForcedStartMsg")), "the countdown on every client");
        // After nine seconds nobody may have moved, which rules out an early start; the wait that
        // follows allows for the rest.
        t.Run(9f);
        Assert.All(ps, p => Assert.Equal(LobbyTable.WAITING, p.Scene));
        t.Until(() => ps.All(p => p.Scene == LobbyTable.GAME), "everyone in the game", 30_000);
        Assert.Equal(4, ps[1].Static<string[]>(typeof(HandOver).FullName!, nameof(HandOver._playerInfo)).Length);
    }

    [Fact]
    public void A_leave_while_the_start_is_under_way_does_not_reopen_the_room_to_an_outsider()
    {
        using var t = new LobbyTable(server.Url);
        var pw = LobbyTable.NewPassword();
        var ps = t.Room(3, pw);
        var outsider = t.Add(LobbyTable.Names[4]);
        // the host starts, and its own frames wait while the others see the start and one of them leaves: the
        // leave reaches the host's waiting room as it hands over to the game
        Assert.True((bool)ps[0].Component("JoinRoomManager", typeof(KaiteAtete.Lobby.GameStarter).FullName!).OnStart());
        // Only the guests are passed to the next two waits, so the host's frames stand still while
        // the others enter the game and one leaves. Waiting through the table here would let the
        // host move on and lose the overlap.
        var guests = ps.Skip(1).ToList();
        LobbyPlayer.Until(() => guests.All(p => p.Scene == LobbyTable.GAME), "the guests in the game", guests);
        ps[2].Manager.LeaveRoom();
        LobbyPlayer.Until(() => ps[1].PlayerCount == 2, "the guest's leave seen", guests);
        t.Until(() => ps[0].Scene == LobbyTable.GAME && ps[0].PlayerCount == 2, "the host in the game, the leave seen");
        t.Run(0.3f);
        // Two of three players are left, so there is space again, but a room whose game has
        // started must stay closed.
        Assert.False(Open(ps[0]));

        // Tries the door as a real player would: the right password is refused and the member
        // count stays at 2.
        t.TypePassword(outsider, pw);
        t.Until(() => outsider.Idle && outsider.Shown("WindowError"), "the outsider's join refused");
        Assert.Equal(LobbyTable.SELECT, outsider.Scene);
        Assert.Equal(2, ps[0].PlayerCount);
    }

    [Fact]
    public void When_the_host_leaves_the_next_player_becomes_host()
    {
        using var t = new LobbyTable(server.Url);
        var ps = t.Room(3);
        ps[0].Tap("ExitRoomBtn");
        t.Until(() => ps[0].Scene == LobbyTable.SELECT && ps[1].PlayerCount == 2 && ps[2].PlayerCount == 2, "the host gone");
        // Waits for the screens as well as the member counts, because a client may know of the
        // leave before its cards are redrawn.
        t.Until(() => ps[1].Shown("StartBtn") && LobbyTable.Cards(ps[2]) == 2, "the new host's start button");
        // The list moves up: the former second player now has index 0 and card 1, and card 3
        // disappears.
        Assert.Equal(0, (int)ps[1].WaitingRoom.myNodeIdx);
        Assert.Equal(ps[1].Name, ps[2].Text("PlayerNode1Name"));
        Assert.Equal(GUEST_WAIT, WaitText(ps[2]));
        Assert.False(ps[2].Shown("StartBtn"));
        Assert.False(ps[1].Shown("PlayerNode3"));
    }

    /// <summary>
    /// The late player joins second and so takes card 2, which is the one checked for grey. Three
    /// members would normally be enough to start, so the missing button and closed room come from
    /// that player alone.
    /// </summary>
    [Fact]
    public void A_member_still_on_the_result_screen_is_greyed_holds_back_the_start_and_keeps_the_room_closed()
    {
        using var t = new LobbyTable(server.Url);
        var pw = LobbyTable.NewPassword();
        var host = t.Room(1, pw)[0];
        // a player who finished the last game: inside the room, at stage 1, not in the waiting room
        var late = new LobbyPlayer(server.Url, "おそい", "04_Game");
        t.Players.Add(late);
        late.Host.LoadScene(LobbyPlayer.START_PROBE);
        late.Manager.Connect();
        t.Until(() => late.State == "JoinedLobby", "the late player in the lobby");
        late.Manager.JoinRoom(pw);
        t.Until(() => late.State == "Joined" && host.PlayerCount == 2, "the late player in the room");
        // The stage is set locally first and then published; the others can react only after the
        // second call.
        late.Manager.SetInitGame(1);
        late.Manager.SetLocalPlayerCustomProperties();
        var guest = t.Add("ゆうと");
        t.JoinByPassword(guest, pw);
        t.Until(() => LobbyTable.Cards(host) == 3 && LobbyTable.Cards(guest) == 3 && !Open(host), "three cards and a closed room");
        foreach (var p in new[] { host, guest })
        {
            Assert.Equal(0.7f, (float)p.Component("PlayerNode2", typeof(KaiteAtete.Core.PlayerNode).FullName!).image.color.r, 3);
            Assert.False(p.Shown("StartBtn"));
            Assert.False(p.Shown("ForcedStartMsg"));
        }
        // Without a start button the host reads the same waiting text as when it is alone.
        Assert.Equal(HOST_WAIT, WaitText(host));

        // back from the result screen: its waiting room tells everyone to look again
        late.C.Type(typeof(HandOver).FullName!).GetField(nameof(HandOver.isRoomContinue))!.SetValue(null, true);
        late.Host.LoadScene("03_JoinRoom");
        t.Until(() => host.Shown("StartBtn") && Open(host), "the start button back and the room open");
        Assert.False(late.Static<bool>(typeof(HandOver).FullName!, nameof(HandOver.isRoomContinue)));
        Assert.Equal(1f, (float)guest.Component("PlayerNode2", typeof(KaiteAtete.Core.PlayerNode).FullName!).image.color.r, 3);
    }

    [Fact]
    public void A_bubble_shows_over_the_senders_card_on_every_client()
    {
        using var t = new LobbyTable(server.Url);
        var ps = t.Room(3);
        // The second player sends, so the bubble belongs over card 2 on every client, the sender's
        // included.
        ps[1].Tap("HukidashiBtn3");
        t.Until(() => ps.All(p => Bubbles(p).Count == 1), "a bubble on every client");
        foreach (var p in ps)
        {
            dynamic bubble = Bubbles(p)[0];
            dynamic card = p.Host.Find("PlayerNode2");
            Assert.Equal("はじめよう", (string)p.ComponentOf(bubble.GetChild(0), typeof(KaiteAtete.Platform.UI.Text).FullName!).text);
            // laid out against the card (its rise is animation on top); "Member" sits at the frame's centre
            float dx = bubble.localPosition.X - card.position.X, dy = bubble.localPosition.Y - card.position.Y;
            // The bubble has no single fixed place, so a range is checked: for a card at x 100 and
            // y 50, x may be 70 to 129 and y 70 to 99.
            Assert.InRange(dx, -30, 29);
            Assert.InRange(dy, 20, 49);
        }
    }

    /// <summary>
    /// Collects the bubbles visible on one client. Inactive children are skipped, so a hidden
    /// bubble does not count towards the one expected.
    /// </summary>
    private static List<dynamic> Bubbles(LobbyPlayer p)
    {
        dynamic member = p.Host.Find("Member");
        var list = new List<dynamic>();
        foreach (var child in member.Children)
            if ((string)child.name == "Hukidashi" && (bool)child.activeInHierarchy) list.Add(child);
        return list;
    }
}
