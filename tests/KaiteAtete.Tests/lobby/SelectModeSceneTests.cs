/*
 * Plays the ways out of mode selection on headless players: the random join, the join by password,
 * and both again after the connection was lost or while it is changing state. Each test opens a
 * LobbyTable of its own, whose Until steps all its players while it waits for the server's
 * replies, and whose disposal disconnects them. Most steps tap scene objects; the last test leaves
 * the scenes aside and calls the manager directly.
 */
using KaiteAtete.Core;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Lobby;

/// <summary>Mode selection's joins on headless players through the real server.</summary>
[Collection(EngineCollection.Name)]
public sealed class SelectModeSceneTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    /// <summary>
    /// The counterpart of LobbyTable.CreateFriendRoom with no password typed, so the room is one a
    /// random join may enter.
    /// </summary>
    private static void RandomCreate(LobbyTable t, LobbyPlayer p)
    {
        p.Tap("RandomCreateRoomBtn");
        t.Until(() => p.Scene == LobbyTable.CREATE, "room creation");
        p.Host.Step();
        p.Tap("CreateBtn");
        t.Until(() => p.Scene == LobbyTable.WAITING, "the free room");
        t.Run(0.05f);
    }

    [Fact]
    public void A_random_join_enters_the_open_free_room_and_passes_password_rooms_by()
    {
        using var t = new LobbyTable(server.Url);
        var friend = t.Add("ともだち");
        t.CreateFriendRoom(friend, LobbyTable.NewPassword());
        var host = t.Add("はるか");
        RandomCreate(t, host);
        var guest = t.Add("ゆうと");
        // The guest must know both rooms before it taps; otherwise passing the friend's room by
        // would prove nothing.
        t.Until(() => (int)guest.Manager.roomList.Count >= 2, "both rooms listed");
        guest.Tap("RandomJoinRoomBtn");
        t.Until(() => guest.Scene == LobbyTable.WAITING, "the guest in a room");
        t.Run(0.05f);
        Assert.Equal(host.Text("RoomNameText"), guest.Text("RoomNameText"));
        t.Until(() => LobbyTable.Cards(host) == 2, "the guest on the host's cards");
        // The friend is still alone, so the guest did not enter the password room.
        Assert.Equal(1, friend.PlayerCount);
    }

    [Fact]
    public void A_random_join_that_finds_no_room_opens_room_creation_with_the_note()
    {
        using var t = new LobbyTable(server.Url);
        var p = t.Add("ひとり");
        p.Tap("RandomJoinRoomBtn");
        t.Until(() => p.Scene == LobbyTable.CREATE, "room creation");
        p.Host.Step();
        Assert.True(p.Shown("JoinErrorMsg"));
        Assert.False(p.Shown("AikotobaInput"));
        Assert.Equal(1, p.Static<int>(typeof(KaiteAtete.Lobby.CreateRoomManager).FullName!, "inputMode"));
        // Nothing is tapped here: the note has to go while the players are merely stepped.
        t.Until(() => !p.Shown("JoinErrorMsg"), "the note gone by itself", 10_000);
    }

    [Fact]
    public void A_random_join_the_service_refuses_opens_room_creation_without_the_note()
    {
        using var t = new LobbyTable(server.Url);
        var p = t.Add("ひとり");
        // the lobby announced a room that is gone by the time the join arrives
        var listing = Activator.CreateInstance(p.C.Type(typeof(KaiteAtete.Net.RoomListing).FullName!), "#gone", true, 4, 1,
            new Dictionary<string, object> { ["aikotoba"] = "", ["roomName"] = "きえた" }, false)!;
        // The entry goes into this player's own list only, so the join finds a candidate and the
        // server refuses it. That is what sets this case apart from an empty list, where the note
        // is shown.
        p.Manager.roomList["#gone"] = (dynamic)listing;
        p.Tap("RandomJoinRoomBtn");
        t.Until(() => p.Scene == LobbyTable.CREATE, "room creation");
        p.Host.Step();
        Assert.False(p.Shown("JoinErrorMsg"));
        Assert.False((bool)p.Manager.isRandomJoinErr);
    }

    [Fact]
    public void A_password_joins_the_room_of_that_name_and_refusals_show_in_the_window()
    {
        using var t = new LobbyTable(server.Url);
        var pw = LobbyTable.NewPassword();
        var host = t.Add("はるか");
        t.CreateFriendRoom(host, pw);
        var guest = t.Add("ゆうと");

        // The error is read right after the tap, with no step between: an empty password is turned
        // down without asking the server.
        t.TypePassword(guest, "");
        Assert.Equal(Error.AIKOTOBA_EMPTY, guest.Text("WindowError"));

        guest.Fill("WindowFieldField", pw + "ちがう");
        guest.Tap("WindowJoinBtn");
        // The line still shows the error for the empty password, so the wait compares the text and
        // not just whether the line is visible.
        t.Until(() => guest.Idle && guest.Shown("WindowError") && guest.Text("WindowError") == Error.RANDOM_JOIN_ERROR, "the window's error line");
        // In mode selection a refusal stays in the window, which remains open for the next try;
        // the room list shows an alert instead.
        Assert.False(guest.Shown("Alert"));
        Assert.True(guest.Shown("RoomNameInputWindow"));

        guest.Fill("WindowFieldField", pw);
        guest.Tap("WindowJoinBtn");
        t.Until(() => guest.Scene == LobbyTable.WAITING && LobbyTable.Cards(host) == 2, "the guest in the friend's room");
        t.Run(0.05f);
        Assert.Equal(pw, guest.Text("AikotobaText"));
    }

    [Fact]
    public void A_connection_that_drops_while_idle_ends_at_the_network_alert()
    {
        using var t = new LobbyTable(server.Url);
        var p = t.Add("ひとり");
        // Disconnects the client underneath the manager, so the game sees a connection lost
        // without having asked for it.
        p.Manager.client.Disconnect();
        t.Until(() => p.Shown("Alert"), "the alert");
        Assert.Equal(Error.NETWORK_ERROR, p.Text("AlertMessage"));
        // the next join connects again
        p.Tap("AlertCloseBtn");
        t.Until(() => !p.Shown("Alert"), "the alert closed");
        p.Tap("RandomJoinRoomBtn");
        t.Until(() => p.Scene == LobbyTable.CREATE, "room creation after connecting again");
        Assert.Equal("JoinedLobby", p.State);
    }

    [Fact]
    public void A_join_asked_between_two_states_of_the_connection_waits_for_the_lobby_instead_of_failing()
    {
        using var t = new LobbyTable(server.Url);
        var pw = LobbyTable.NewPassword();
        var host = t.Add("はるか");
        t.CreateFriendRoom(host, pw);
        // Built without LobbyTable.Add because no lobby scene may act on the connection here.
        // Adding it to Players by hand gets it stepped by Until and disposed with the table.
        var p = new LobbyPlayer(server.Url, "ゆうと");
        t.Players.Add(p);
        p.Host.LoadScene(LobbyPlayer.START_PROBE);
        p.Manager.Connect();
        t.Until(() => p.State == "JoinedLobby", "the lobby");
        p.Manager.JoinRoom(pw);
        t.Until(() => p.State == "Joined", "inside the room");

        p.Manager.LeaveRoom();
        // No player is stepped between LeaveRoom and the next JoinRoom, so the state cannot move
        // on and the join surely falls into Leaving.
        Assert.Equal("Leaving", p.State);
        // asked now, the service's client refuses at once
        p.Manager.JoinRoom(pw);
        Assert.True((bool)p.Manager.isError);

        dynamic steps = Activator.CreateInstance(p.C.Type(typeof(KaiteAtete.Lobby.RoomSteps).FullName!), (object)p.Manager)!;
        IEnumerator reach = steps.ReachLobby();
        // The coroutine is advanced by hand, one MoveNext for each check of the condition, with
        // every player stepped in between; it is over when MoveNext returns false.
        t.Until(() => !reach.MoveNext(), "the lobby again");
        Assert.True((bool)steps.ok);
        p.Manager.JoinRoom(pw);
        t.Until(() => p.State == "Joined" && host.PlayerCount == 2, "inside the room again");
    }
}
