/*
 * Drives the room list of one headless player against rooms that bare RoomClient owners hold open
 * on the fixture's server. A test first makes its rooms with MakeRoom, then calls OpenList, which
 * waits until the viewer's lobby holds exactly that many before it opens the list; from then on
 * the test taps and reads objects by name. The server is shared by the tests of the class and
 * OpenList needs an exact count, so Dispose takes the owners away after each test.
 */
using KaiteAtete.Core;
using KaiteAtete.Lobby;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Lobby;

/// <summary>The room list of a headless player; the rooms are made by bare clients of other players on the real server.</summary>
[Collection(EngineCollection.Name)]
public sealed class RoomListSceneTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this holds the owners of one test. MakeRoom
    /// adds a client before it connects, so Dispose also reaches one whose setup stopped halfway.
    /// </summary>
    private readonly List<RoomClient> owners = [];

    public void Dispose()
    {
        foreach (var c in owners) c.Disconnect();
        // With no owners All holds at once, so the case of zero rooms passes straight through.
        RoomServerFixture.Pump(() => owners.All(c => c.State == RoomClientState.Disconnected), "the rooms' owners gone");
    }

    /// <summary>
    /// Makes a room and leaves its owner inside, so it counts one player from the start and max: 1
    /// gives a full room. The password is both the name the room is created under and a property of
    /// it, which is why typing the password joins by name.
    /// </summary>
    private RoomClient MakeRoom(string roomName, string aikotoba = "", int turn = 8, int mode = 0, int level = 1, int hint = 1, int maji = 1,
        bool open = true, int max = 4)
    {
        var c = new RoomClient();
        owners.Add(c);
        c.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.Color] = 4, [RoomSchema.InitGame] = -1 });
        c.Connect(server.Url, "へやぬし");
        RoomServerFixture.Pump(() => c.State == RoomClientState.ConnectedToMaster, "an owner connected");
        c.CreateRoom(aikotoba, new RoomCreateOptions
        {
            MaxPlayers = max,
            CustomRoomProperties =
            {
                [RoomSchema.RoomName] = roomName, [RoomSchema.Aikotoba] = aikotoba, [RoomSchema.Turn] = turn, [RoomSchema.Mode] = mode,
                [RoomSchema.Level] = level, [RoomSchema.Hint] = hint, [RoomSchema.Majikaki] = maji,
            },
            CustomRoomPropertiesForLobby = [RoomSchema.RoomName, RoomSchema.Aikotoba, RoomSchema.Turn, RoomSchema.Mode, RoomSchema.Level, RoomSchema.Hint, RoomSchema.Majikaki],
        });
        RoomServerFixture.Pump(() => c.State == RoomClientState.Joined, "an owner's room");
        if (!open)
        {
            // Closing needs a room the owner is already in, so it follows the wait for Joined. The
            // second wait keeps a viewer from being opened before the owner sees the room closed.
            c.SetRoomProperties(null, false);
            RoomServerFixture.Pump(() => !c.RoomIsOpen, "the room closed");
        }
        return c;
    }

    /// <summary>A viewer on the list once its lobby holds <paramref name="rooms"/> rooms.</summary>
    private static LobbyPlayer OpenList(LobbyTable t, int rooms)
    {
        var p = t.Add("みるひと");
        // This wait has to come before the tap: the list is a snapshot, so a room arriving after
        // it opened would be missing from the rows.
        t.Until(() => (int)p.Manager.roomList.Count == rooms, rooms + " rooms in the lobby");
        p.Tap("SearchBtn");
        t.Until(() => p.Scene == LobbyTable.LIST, "the room list");
        p.Host.Step();
        return p;
    }

    /// <summary>
    /// Counts the row objects shown on the current page, not the rooms in the lobby: with 11 rooms
    /// page 2 gives 1.
    /// </summary>
    private static int Rows(LobbyPlayer p) => Enumerable.Range(0, RoomListManager.RoomListNum).Count(i => p.Shown("RoomListNode" + i));

    /// <summary>
    /// The index is the place on the page. With 25 rooms, index 4 on page 3 is へや24.
    /// </summary>
    private static dynamic Row(LobbyPlayer p, int i) => p.Component("RoomListNode" + i, typeof(RoomListNode).FullName!);

    /// <summary>
    /// The cases sit on the edges: 0 still counts as one page, 6 and 7 lie on either side of
    /// scrolling, and 10 and 11 on either side of a second page.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(6, 1, 6)]
    [InlineData(7, 1, 7)]
    [InlineData(10, 1, 10)]
    [InlineData(11, 2, 1)]
    [InlineData(25, 3, 5)]
    public void Rooms_show_ten_to_a_page_and_the_arrows_stop_at_both_ends(int rooms, int pages, int lastRows)
    {
        for (var i = 0; i < rooms; i++) MakeRoom("へや" + i);
        using var t = new LobbyTable(server.Url);
        var p = OpenList(t, rooms);
        Assert.Equal("1/" + pages, p.Text("ListNum"));
        Assert.Equal(Math.Min(10, rooms), Rows(p));
        Assert.Equal(rooms == 0, p.Shown("NonListMsg"));
        // a page's rows scroll only when they overflow the view (six fit): no bar over a short page or the empty note
        Assert.Equal(rooms > 6, p.Shown("Scrollbar Vertical"));
        Assert.Equal(rooms > 6, (float)p.Component(RoomListManager.VIEWPORT, "KaiteAtete.Platform.UI.ScrollView").scrollRange > 0);
        // Already on the first page, so this tap must change nothing.
        p.Tap("ListSelectLeftBtn");
        Assert.Equal("1/" + pages, p.Text("ListNum"));
        // Taps once more than the pages need: with 25 rooms two taps reach 3/3 and the third must
        // leave it there.
        for (var i = 1; i < pages + 1; i++) p.Tap("ListSelectRightBtn");
        Assert.Equal(pages + "/" + pages, p.Text("ListNum"));
        Assert.Equal(lastRows, Rows(p));
        Assert.Equal(lastRows > 6, p.Shown("Scrollbar Vertical"));
        // Rooms are numbered from 0 in the order they were made, so the last row of the last page
        // carries rooms - 1: for 11 rooms, row 0 of page 2 is へや10.
        if (rooms > 0) Assert.Equal("へや" + (rooms - 1), (string)Row(p, lastRows - 1).roomName.text);
    }

    [Fact]
    public void Reload_takes_a_new_snapshot_and_returns_to_the_first_page_and_the_top()
    {
        for (var i = 0; i < 11; i++) MakeRoom("へや" + i);
        using var t = new LobbyTable(server.Url);
        var p = OpenList(t, 11);
        p.Tap("ListSelectRightBtn");
        Assert.Equal("2/2", p.Text("ListNum"));
        // Each owner is alone in its room, so its leaving takes the room out of the lobby: 11 - 3
        // leaves 8, which fit on one page.
        foreach (var c in owners.Take(3)) c.Disconnect();
        t.Until(() => (int)p.Manager.roomList.Count == 8, "three rooms gone from the lobby");
        // a snapshot: the page does not change by itself
        Assert.Equal(1, Rows(p));
        // Moves the bar off the top, so that the 1 read after the reload shows a reset and not an
        // untouched value.
        p.Component("Scrollbar Vertical", "KaiteAtete.Platform.UI.Scrollbar").value = 0.3f;
        p.Tap("ReloadBtn");
        Assert.Equal("1/1", p.Text("ListNum"));
        Assert.Equal(8, Rows(p));
        Assert.Equal(1f, (float)p.Component("Scrollbar Vertical", "KaiteAtete.Platform.UI.Scrollbar").value);
    }

    [Fact]
    public void Rows_show_the_settings_and_react_by_kind_of_room()
    {
        var pw = LobbyTable.NewPassword();
        // Every setting here differs from MakeRoom's defaults, so rows 0 and 1 between them show
        // both readings of mode, hint and maji.
        MakeRoom("あそぼう", turn: 12, mode: 1, level: 2, hint: 0, maji: 0);
        MakeRoom("ゲームちゅう", open: false);
        MakeRoom("まんいん", max: 1);
        MakeRoom("ひみつ", aikotoba: pw);
        MakeRoom("ひみつまんいん", aikotoba: LobbyTable.NewPassword(), max: 1);
        using var t = new LobbyTable(server.Url);
        var p = OpenList(t, 5);
        // open free rooms, open password rooms, rooms in play
        Assert.Equal(["あそぼう", "まんいん", "ひみつ", "ひみつまんいん", "ゲームちゅう"],
            Enumerable.Range(0, 5).Select(i => (string)Row(p, i).roomName.text));
        // Mode 1 leaves the level text empty although level is 2. Hint 0 reads off, but maji 0
        // reads on: the two flags run opposite ways, as row 1 confirms with 1 and 1.
        dynamic free = Row(p, 0);
        Assert.Equal(("プレイヤー [1/4]", "ターン [12]", "モード [セミフリー]", "", "ヒント[off]", "早答[on]"),
            ((string)free.player.text, (string)free.turn.text, (string)free.mode.text, (string)free.level.text, (string)free.hint.text, (string)free.maji.text));
        Assert.Equal(("レベル [ふつう]", "ヒント[on]", "早答[off]"), ((string)Row(p, 1).level.text, (string)Row(p, 1).hint.text, (string)Row(p, 1).maji.text));
        Assert.False((bool)free.key.gameObject.activeSelf);
        Assert.True((bool)Row(p, 2).key.gameObject.activeSelf);
        dynamic inPlay = Row(p, 4);
        Assert.True((bool)inPlay.playNow.enabled);
        Assert.False((bool)free.playNow.enabled);
        Assert.Equal("#A6A6A6FF", (string)inPlay.frame.color.ToHex());

        // A room in play must ignore the tap; 0.2 seconds is 12 steps in which an alert, a window
        // or a loading sign could appear.
        p.Tap("RoomListNode4");
        t.Run(0.2f);
        Assert.False(p.Shown("Alert") || p.Shown("RoomNameInputWindow") || !p.Idle);
        // Row 3 has a password as well, yet the alert comes at once: being full is decided before
        // the password is asked for.
        foreach (var full in new[] { 1, 3 })
        {
            p.Tap("RoomListNode" + full);
            Assert.True(p.Shown("Alert"));
            Assert.Equal(RoomListManager.FULL_ROOM, p.Text("AlertMessage"));
            p.Tap("AlertCloseBtn");
            t.Until(() => !p.Shown("Alert"), "the alert closed");
        }

        // the password row opens the window; what is typed there is the room's name
        p.Tap("RoomListNode2");
        Assert.True(p.Shown("RoomNameInputWindow"));
        p.Fill("WindowFieldField", pw + "ちがう");
        p.Tap("WindowJoinBtn");
        t.Until(() => p.Idle && p.Shown("Alert"), "the join refused");
        Assert.Equal(Error.JOIN_ERROR, p.Text("AlertMessage"));
        p.Tap("AlertCloseBtn");
        // Closing the alert closes the password window with it, so the row has to be tapped again
        // for the second try.
        t.Until(() => !p.Shown("Alert") && !p.Shown("RoomNameInputWindow"), "back on the list");
        p.Tap("RoomListNode2");
        p.Fill("WindowFieldField", pw);
        p.Tap("WindowJoinBtn");
        t.Until(() => p.Scene == LobbyTable.WAITING, "inside the password room");
        t.Run(0.05f);
        // The title is the room's RoomName property, not the password it was joined by.
        Assert.Equal("ひみつ", p.Text("RoomNameText"));
    }

    [Fact]
    public void A_free_row_joins_with_one_tap()
    {
        MakeRoom("あそぼう");
        using var t = new LobbyTable(server.Url);
        var p = OpenList(t, 1);
        p.Tap("RoomListNode0");
        t.Until(() => p.Scene == LobbyTable.WAITING, "inside the room");
        t.Run(0.05f);
        Assert.Equal("あそぼう", p.Text("RoomNameText"));
        // The owner and the viewer.
        Assert.Equal(2, p.PlayerCount);
    }

    [Fact]
    public void A_row_partly_below_the_viewport_reacts_only_inside_it()
    {
        for (var i = 0; i < 7; i++) MakeRoom("へや" + i);
        using var t = new LobbyTable(server.Url);
        var p = OpenList(t, 7);
        // row 6 runs from y 1448 to 1644 on the frame; the viewport ends at 1584
        p.Host.TapWorld(new Vector2(200 - 540, 960 - 1620));
        // Frame y 1620 is inside row 6 but below the viewport's end at 1584, so nothing may
        // happen. The second tap, at 1500, is inside both and joins. World coordinates start at
        // the frame's centre with y upwards, hence 960 - y.
        t.Run(0.2f);
        Assert.Equal(LobbyTable.LIST, p.Scene);
        Assert.True(p.Idle);
        p.Host.TapWorld(new Vector2(200 - 540, 960 - 1500));
        t.Until(() => p.Scene == LobbyTable.WAITING, "inside the room of row 6");
        t.Run(0.05f);
        Assert.Equal("へや6", p.Text("RoomNameText"));
    }
}
