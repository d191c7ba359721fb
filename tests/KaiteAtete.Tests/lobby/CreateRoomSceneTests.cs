/*
 * Exercises the room creation screen through its buttons and fields, with the server deciding
 * which passwords and names are accepted. Tests reach the screen from mode selection or from the
 * room list, submit it, and then check either the alert on the same scene or the waiting room that
 * follows. Opening and failing submissions go through two shared helpers, and each test makes its
 * own table of players on the fixture's server. Room passwords come from the table's generator, so
 * rooms made by different tests do not get in each other's way.
 */
using KaiteAtete.Core;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Lobby;

/// <summary>Room creation on headless players through the real server.</summary>
[Collection(EngineCollection.Name)]
public sealed class CreateRoomSceneTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    /// <summary>
    /// Returns once the creation scene is current and one more frame has run, so callers can use
    /// its controls straight away. The default button is the friend route; the player must be on a
    /// screen that has the given button.
    /// </summary>
    private static void OpenCreation(LobbyTable t, LobbyPlayer p, string button = "FriendCreateRoomBtn")
    {
        p.Tap(button);
        t.Until(() => p.Scene == LobbyTable.CREATE, "room creation");
        p.Host.Step();
    }

    /// <summary>
    /// Fits only attempts that should fail, since it waits for an alert and a successful creation
    /// would leave the scene. Close an earlier alert before calling again: one still showing would
    /// already meet half of the wait.
    /// </summary>
    private static void TryCreate(LobbyTable t, LobbyPlayer p, string aikotoba)
    {
        p.Fill("AikotobaBoxField", aikotoba);
        p.Tap("CreateBtn");
        t.Until(() => p.Idle && p.Shown("Alert"), "the alert");
    }

    /// <summary>
    /// Runs in three stages: a second player is refused the password, the host gives the password
    /// up, and the same player is refused again. A third player then joins at random to prove that
    /// the room really became open.
    /// </summary>
    [Fact]
    public void A_password_already_naming_a_room_is_taken_also_after_that_room_was_opened_to_everyone()
    {
        using var t = new LobbyTable(server.Url);
        var pw = LobbyTable.NewPassword();
        var host = t.Add("はるか");
        t.CreateFriendRoom(host, pw);
        var other = t.Add("ゆうと");
        OpenCreation(t, other);
        TryCreate(t, other, pw);
        Assert.Equal(Error.AIKOTOBA_EXIST, other.Text("AlertMessage"));
        Assert.Equal(LobbyTable.CREATE, other.Scene);

        // the host opens the room: everyone loses the password, and random joins may pick it
        Assert.True(host.Shown("OpenRoomBtn"));
        host.Tap("OpenRoomBtn");
        host.Host.Step();
        host.Tap("ChangeFreeRoomOkBtn");
        t.Until(() => !host.Shown("Key") && !host.Shown("OpenRoomBtn") && !host.Shown("Aikotoba"), "the password gone from the host's screen");
        other.Tap("AlertCloseBtn");
        t.Until(() => !other.Shown("Alert"), "the alert closed");
        // The password has vanished from the host's screen and the same text is still refused,
        // because the existing room goes on holding it. Opening a room therefore does not free its
        // password.
        TryCreate(t, other, pw);
        Assert.Equal(Error.AIKOTOBA_EXIST, other.Text("AlertMessage"));

        var stranger = t.Add("みさき");
        // Waits until the stranger's own list shows the room without a password. A random join
        // sent before that could find no free room to pick.
        t.Until(() => ((IEnumerable<dynamic>)stranger.Manager.GetRoomList()).Any(r => (string)r.PropertyText("aikotoba") == ""), "the room listed as free");
        stranger.Tap("RandomJoinRoomBtn");
        t.Until(() => stranger.Scene == LobbyTable.WAITING, "the stranger in the opened room");
        t.Run(0.05f);
        Assert.False(stranger.Shown("Key"));
        // Equal room names show that the stranger landed in the host's room and not in a new one.
        Assert.Equal(host.Text("RoomNameText"), stranger.Text("RoomNameText"));
    }

    [Fact]
    public void Help_opens_with_the_information_disc_and_an_error_after_it_with_the_warning()
    {
        using var t = new LobbyTable(server.Url);
        var p = t.Add("はるか");
        OpenCreation(t, p);
        // Each help text must show the information icon alone. The error raised afterwards checks
        // that the same alert switches back, so an icon left over from the last help would fail
        // the test.
        foreach (var help in new[] { "ModeHelpBtn", "LevelHelpBtn", "HintHelpBtn", "MajiOekakiHelpBtn" })
        {
            p.Tap(help);
            t.Until(() => p.Shown("Alert"), help);
            Assert.True(p.Shown("AlertInfoIcon") && !p.Shown("AlertIcon"), help + " shows the warning");
            p.Tap("AlertCloseBtn");
            t.Until(() => !p.Shown("Alert"), "the help closed");
        }
        // On the friend route a password is required, so submitting without one is an error here,
        // unlike on the route from the room list.
        p.Fill("AikotobaBoxField", "");
        p.Tap("CreateBtn");
        t.Until(() => p.Idle && p.Shown("Alert"), "the alert");
        Assert.Equal(Error.AIKOTOBA_EMPTY, p.Text("AlertMessage"));
        Assert.True(p.Shown("AlertIcon") && !p.Shown("AlertInfoIcon"), "an error shows the information disc");
    }

    /// <summary>
    /// The refusal is checked on both ways into a room, creating and joining. The password is fresh
    /// in the first case and names an existing room in the second, so the nickname is the only
    /// thing left to refuse.
    /// </summary>
    [Fact]
    public void A_name_the_room_service_refuses_is_told_as_such_and_never_as_a_taken_password()
    {
        using var t = new LobbyTable(server.Url);
        var host = t.Add("はるか");
        var pw = LobbyTable.NewPassword();
        t.CreateFriendRoom(host, pw);
        // a stored name longer than the service takes: the title repairs it, but one may still come from elsewhere
        var odd = t.Add(new string('あ', 21));
        OpenCreation(t, odd);
        TryCreate(t, odd, LobbyTable.NewPassword());
        Assert.Equal(Error.NICKNAME_REFUSED, odd.Text("AlertMessage"));
        Assert.Equal(LobbyTable.CREATE, odd.Scene);

        var other = t.Add(new string('あ', 21));
        other.Tap("FriendJoinRoomBtn");
        other.Host.Step();
        other.Fill("WindowFieldField", pw);
        other.Tap("WindowJoinBtn");
        // Joining reports the refusal on the password window's own error line, where creation uses
        // the alert.
        t.Until(() => other.Idle && other.Shown("WindowError"), "the window's error line");
        Assert.Equal(Error.NICKNAME_REFUSED, other.Text("WindowError"));
    }

    [Fact]
    public void The_selectors_stop_at_their_ends_and_the_room_carries_what_they_show()
    {
        using var t = new LobbyTable(server.Url);
        var p = t.Add("はるか");
        OpenCreation(t, p);
        dynamic frame = p.Component("TurnSelectFrame", typeof(KaiteAtete.Lobby.TurnSelectFrame).FullName!);
        dynamic modePanel = p.Component("ModePanel", typeof(ModePanel).FullName!);
        dynamic levelPanel = p.Component("LevelPanel", typeof(LevelPanel).FullName!);
        // The turn count starts at 8. Three taps to the left end at 4 and six to the right end at
        // 20, the two limits of the selector.
        Assert.Equal(8, (int)frame.turn);
        for (var i = 0; i < 3; i++) p.Tap("TurnSelectLeftBtn");
        Assert.Equal(4, (int)frame.turn);
        for (var i = 0; i < 6; i++) p.Tap("TurnSelectRightBtn");
        Assert.Equal(20, (int)frame.turn);
        Assert.True(p.Shown("Turn20"));
        Assert.False(p.Shown("Turn16"));

        // Mode goes down to 0, then three taps right stop at 2, and one tap left gives 1, the
        // semi-free mode. Level is raised to 2 while its selector still works, so the later check
        // has a value to keep.
        p.Tap("ModeSelectLeftBtn");
        Assert.Equal(0, (int)modePanel.gameMode);
        p.Tap("LevelSelectRightBtn");
        Assert.Equal(2, (int)levelPanel.level);
        for (var i = 0; i < 3; i++) p.Tap("ModeSelectRightBtn");
        Assert.Equal(2, (int)modePanel.gameMode);
        p.Tap("ModeSelectLeftBtn");
        Assert.Equal("セミフリー", p.Text("ModePanelText"));
        // Mode 1 greys the level panel and disables its button. The tap that follows must change
        // nothing, so level stays 2.
        Assert.Equal("#A6A6A6FF", (string)levelPanel.image.color.ToHex());
        Assert.False((bool)p.Component("LevelSelectRightBtn", typeof(KaiteAtete.Core.ImageButton).FullName!).enable);
        p.Tap("LevelSelectRightBtn");
        Assert.Equal(2, (int)levelPanel.level);

        p.Tap("HintCheckBox");
        p.Tap("MajiOekakiCheckBox");
        p.Fill("AikotobaBoxField", LobbyTable.NewPassword());
        p.Tap("CreateBtn");
        t.Until(() => p.Scene == LobbyTable.WAITING, "the waiting room");
        // Lets the waiting room run a little before its panels are compared with the room's
        // properties.
        t.Run(0.05f);
        p.Host.Step();
        var props = (IDictionary<string, object>)p.Manager.client.RoomProperties;
        // Turn 20, mode 1 and level 2 are what the selectors last showed. Both flags are 0
        // although the boxes checked below differ: hint 0 is an unticked box, majikaki 0 a ticked
        // one, so the two are stored in opposite senses.
        Assert.Equal((20, 1, 2, 0, 0), ((int)props["turn"], (int)props["mode"], (int)props["level"], (int)props["hint"], (int)props["majikaki"]));
        Assert.True(p.Shown("Turn20"));
        Assert.Equal("セミフリー", p.Text("ModePanelText"));
        Assert.False(p.Shown("LevelSelect"));
        Assert.False((bool)p.Component("HintCheckBox", typeof(KaiteAtete.Core.CheckBox).FullName!).isCheck);
        Assert.True((bool)p.Component("MajiOekakiCheckBox", typeof(KaiteAtete.Core.CheckBox).FullName!).isCheck);
    }

    /// <summary>
    /// The route taken into the screen matters twice: it makes the password optional, and it makes
    /// the back button return to the list. The screen is opened a second time to show that going
    /// back leaves it usable.
    /// </summary>
    [Fact]
    public void Opened_from_the_list_the_password_is_optional_and_back_returns_to_the_list()
    {
        using var t = new LobbyTable(server.Url);
        var p = t.Add("はるか");
        p.Tap("SearchBtn");
        t.Until(() => p.Scene == LobbyTable.LIST, "the room list");
        p.Tap("CreateRoomBtn");
        t.Until(() => p.Scene == LobbyTable.CREATE, "room creation");
        p.Host.Step();
        Assert.Equal("あいことばを入れない場合は\nだれでもさんかできるよ", p.Text("AikotobaHintText"));
        // The room name is filled in beforehand with four digits, so the player can create a room
        // without typing anything.
        Assert.Matches("^ルーム[0-9]{4}$", p.Text("RoomNameBoxField"));
        p.Tap("BackBtn");
        t.Until(() => p.Scene == LobbyTable.LIST, "back on the list");
        p.Tap("CreateRoomBtn");
        t.Until(() => p.Scene == LobbyTable.CREATE, "room creation again");
        p.Host.Step();
        p.Tap("CreateBtn");
        t.Until(() => p.Scene == LobbyTable.WAITING, "a room open to everyone");
        t.Run(0.05f);
        Assert.Equal("", (string)p.Manager.client.RoomProperties["aikotoba"]);
    }
}
