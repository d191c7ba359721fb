/*
 * Opens the result scene inside a real room on a test server, with the outcome of the game written
 * straight into HandOver. JoinRoom connects and creates the room, OpenResults adds a standard
 * roster of four cards and loads the scene, and each test then taps buttons or sends messages. Two
 * clocks are in play: host.StepSeconds moves game time, while Until waits in real time for the
 * server's answers. A second RoomClient acts as another player where a test needs one. The host
 * and that client belong to one test, the server to the whole class.
 */
using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.Services;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Results;
using KaiteAtete.Tests.Net;
using static KaiteAtete.Tests.Results.ResultSceneFixture;

namespace KaiteAtete.Tests.Results;

/// <summary>The result scene in a room of the real room service: rate and comment, drawings, the countdown, play again, leave, bubbles.</summary>
[Collection(EngineCollection.Name)]
public sealed class ResultSceneTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>, IDisposable
{
    /// <summary>
    /// The server address is a static setting that JoinRoom changes, so its value is taken at
    /// construction and put back in Dispose for whatever runs next.
    /// </summary>
    private readonly Uri savedUrl = RoomServiceSettings.ServerUrl;
    /// <summary>
    /// Settings are kept in memory, so the name stored by JoinRoom stays out of any settings on
    /// disk.
    /// </summary>
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly RoomClient other = new();

    public void Dispose()
    {
        other.Disconnect();
        host.Dispose();
        RoomServiceSettings.ServerUrl = savedUrl;
    }

    private RoomServiceManager Rooms => RoomServiceManager.singleton!;

    private ResultSceneManager Manager => host.Get<ResultSceneManager>(nameof(ResultSceneManager));

    /// <summary>Runs frames on the wall clock until the condition holds: the server answers in real time.</summary>
    private void Until(Func<bool> condition, string what)
    {
        // Each round waits up to 5 ms for work from the network and then runs one frame, so
        // replies are handled without a busy loop. The limit is 10 seconds of real time, not a
        // number of frames, and on failure the last six log lines are reported.
        if (!Wait.TryUntil(condition, () =>
            {
                MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
                host.Step();
            }, int.MaxValue, TimeSpan.FromSeconds(10)))
            Assert.Fail($"waited 10 s for {what}; last log lines: {string.Join(" / ", host.Log.TakeLast(6))}");
    }

    /// <summary>In a room of <paramref name="turns"/> turns on the real server, as the game leaves it.</summary>
    private readonly string aikotoba = "t" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// The order is fixed: the address must be set before connecting, and the lobby reached before
    /// a room can be created. Returns the user id given to this client, which the roster needs to
    /// recognise the local player's card.
    /// </summary>
    private string JoinRoom(int turns)
    {
        RoomServiceSettings.ServerUrl = server.Url;
        SettingsStore.SetString(Defain.PLAYER_NAME_KEY, "わたし");
        host.StartGame();
        Rooms.Connect();
        Until(() => Rooms.GetConnectStatus() == RoomServiceManager.JOINED_LOBBY, "the lobby");
        // a password room, so that a second player can join it by name
        Rooms.CreateRoom("へや", aikotoba, turns, 0, 1, false, false);
        Until(() => Rooms.GetConnectStatus() == RoomServiceManager.JOINED, "the room");
        return Rooms.client.UserId;
    }

    private void OpenResults(int turns, int finished, int correct, int endStat = HandOver.GAME_END_NORMAL, Action? inRoom = null)
    {
        var me = JoinRoom(turns);
        // before the scene opens: its countdown runs in game time, which the wall-clock waits outpace
        inRoom?.Invoke();
        // The local player sits on card 1, behind ゆうと on card 0, so a mix-up of card and player
        // indexes shows. Card 3 holds a player who left and must stay hidden.
        Set([Player("ゆうと", 1, 300), Player("わたし", 0, 100, id: me), Player("みさき", 2), Gone()], finished, correct, endStat);
        host.LoadScene(ResultScene.NAME);
        host.Step();
    }

    [Theory]
    // configured turns, finished turns, guessed, rate, comment table
    [InlineData(3, 3, 2, "67%", 50)]
    [InlineData(3, 3, 1, "34%", 50)]
    [InlineData(5, 5, 3, "60%", 50)]
    [InlineData(8, 8, 0, "0%", 0)]
    [InlineData(4, 4, 4, "100%", 100)]
    // only one player was left after three turns, all three guessed: still the middle table
    [InlineData(8, 3, 3, "38%", 50)]
    public void Rate_count_comment_and_drawings_follow_the_configured_turns(int turns, int finished, int correct, string rate, int table)
    {
        // Fewer finished than configured turns stands for a game that ended with one player left.
        // For the last case that gives 3 / 8 = 37.5, shown as 38%, and the middle comments
        // although no turn was missed.
        OpenResults(turns, finished, correct, finished < turns ? HandOver.GAME_END_ALONE : HandOver.GAME_END_NORMAL);
        Assert.Equal(rate, host.TextOf(ResultSceneManager.SEIKAIRITU));
        Assert.Equal($"({correct}/{turns})", host.TextOf(ResultSceneManager.SEIKAISUU));
        var comments = table switch { 0 => ResultSceneManager.COMMENTS_0, 100 => ResultSceneManager.COMMENTS_100, _ => ResultSceneManager.COMMENTS_50 };
        Assert.Contains(host.TextOf(ResultSceneManager.COMMENT), comments);
        var shown = Enumerable.Range(0, Defain.MAX_TURN).Where(i => host.IsShown(ResultSceneManager.SHARE_IMAGE + i)).ToArray();
        Assert.Equal(Enumerable.Range(0, finished), shown);
        // The notice about leavers appears only when the game stopped early.
        Assert.Equal(finished < turns, host.Find(ResultSceneManager.EXIT_ROOM_MSG).activeSelf);
        Assert.Equal(1, Manager.myNodeIdx);
        Assert.False(host.IsShown(ResultSceneManager.PLAYER_RESULT_NODE + "3"));
        Assert.Equal("300P GET", host.TextOf("PlayerResultNode0GetPoint"));
    }

    [Fact]
    public void A_game_ended_by_a_report_names_the_reported_player_until_the_notice_has_played()
    {
        JoinRoom(4);
        // This test writes its own roster, since OpenResults would load the scene before the
        // offender could be set.
        Set([Player("わたし", 0, id: Rooms.client.UserId), Player("ゆうと", 1)], finished: 2, correct: 1, endStat: HandOver.GAME_END_REPORTED);
        // Must come after Set, which clears the offender's name and colour.
        HandOver.offenderName = "ゆうと";
        HandOver.offenderColor = 1;
        host.LoadScene(ResultScene.NAME);
        host.Step();
        Assert.True(host.Find(ResultSceneManager.REPORTED_MSG).activeSelf);
        Assert.Equal("ゆうと", host.TextOf(ReportedMsg.PLAYER_NODE + "Name"));
        Assert.False(host.Find(ResultSceneManager.EXIT_ROOM_MSG).activeSelf);
        // The banner slides in, holds and slides out, hence two slides and one hold; the extra 0.1
        // seconds carries the clock just past the end.
        host.StepSeconds(2 * Art.BANNER_SLIDE + Art.BANNER_HOLD + 0.1f);
        Assert.False(host.Find(ResultSceneManager.REPORTED_MSG).activeSelf);
    }

    [Fact]
    public void The_countdown_leaves_the_room_even_with_the_report_window_open()
    {
        OpenResults(turns: 4, finished: 4, correct: 2);
        host.Tap(ResultSceneManager.PLAYER_RESULT_NODE + "0");
        host.Tap(CardMenu.REPORT_ROW);
        Assert.True(host.IsShown(ResultSceneManager.REPORT_WINDOW));
        // The countdown runs out in game time, but leaving the room takes a reply from the server,
        // so the alert is awaited in real time on the next line.
        host.StepSeconds(ResultSceneManager.TIMEUP);
        Until(() => host.IsShown(ResultSceneManager.ALERT), "the time-up alert");
        Assert.Equal(Message.TIMEUP_EXIT_ROOM, host.TextOf("AlertMessage"));
        Assert.Equal(RoomServiceManager.JOINED_LOBBY, Rooms.GetConnectStatus());
        Assert.False(Manager.oneMoreBtn.enable);
        Assert.Equal(ResultScene.NAME, host.SceneName);

        // out of the room the bubbles stay on this screen, and leaving goes straight to mode selection
        // the alert is on top: its scrim keeps the report window's close button from firing until it is gone
        host.Tap("ReportWindowCloseBtn");
        Assert.True(host.IsShown(ResultSceneManager.REPORT_WINDOW));
        host.Tap("AlertCloseBtn");
        // Only after the alert has gone does the same tap reach the report window.
        host.Step(20);
        host.Tap("ReportWindowCloseBtn");
        host.Step(20);
        host.Tap(ResultSceneManager.HUKIDASHI_BTN + "2");
        // Buttons are numbered from 1 and phrases from 0, so button 2 says PHRASES[1].
        Assert.Contains(Bubbles(), b => b == ResultScene.PHRASES[1]);
        host.Tap(ResultSceneManager.EXIT_ROOM_BTN);
        // The room has already been left, so there is no server reply to wait for and stepping the
        // host is enough.
        host.WaitForScene(Defain.SELECT_MODE_SCENE, 2);
    }

    [Fact]
    public void Play_again_publishes_stage_zero_and_goes_back_to_the_waiting_room()
    {
        OpenResults(turns: 4, finished: 4, correct: 4);
        // Puts stage 1 into the player's room properties and waits until it can be read back, so
        // that the tap on play again starts from a stage other than zero.
        Rooms.SetInitGame(1);
        Rooms.SetLocalPlayerCustomProperties();
        Until(() => Rooms.GetLocalPlayer()?.PropertyText(RoomSchema.InitGame) == "1", "stage 1");
        host.Tap(ResultSceneManager.ONE_MORE_BTN);
        Assert.True(HandOver.isRoomContinue);
        Until(() => host.SceneName == Defain.JOIN_ROOM_SCENE, "the waiting room");
        // The player must still be in the room after the scene change, as the waiting room is a
        // new scene and not a new room.
        Assert.Equal(RoomServiceManager.JOINED, Rooms.GetConnectStatus());
    }

    [Fact]
    public void Leave_goes_to_mode_selection()
    {
        OpenResults(turns: 4, finished: 1, correct: 0);
        host.Tap(ResultSceneManager.EXIT_ROOM_BTN);
        Until(() => host.SceneName == Defain.SELECT_MODE_SCENE, "mode selection");
        Assert.Equal(RoomServiceManager.JOINED_LOBBY, Rooms.GetConnectStatus());
    }

    [Fact]
    public void Play_again_with_the_connection_lost_ends_in_the_network_error_and_the_title()
    {
        OpenResults(turns: 4, finished: 1, correct: 0);
        // The connection is dropped before any frame runs, so the tap meets a client that is
        // already offline.
        Rooms.client.Disconnect();
        host.Tap(ResultSceneManager.ONE_MORE_BTN);
        Until(() => host.IsShown(ResultSceneManager.ALERT), "the network error");
        Assert.Equal(Error.GAMESCENE_BACKEND_ERROR, host.TextOf("AlertMessage"));
        host.Tap("AlertCloseBtn");
        host.WaitForScene(Defain.TITLE_SCENE, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connection_or_room_lost_while_the_results_show_is_said_at_once(bool roomLost)
    {
        OpenResults(turns: 4, finished: 1, correct: 0);
        // The two cases differ in what is lost. For the room, the client's non-public message
        // handler is called by reflection with a RoomLost message, as if the server had sent it,
        // while the connection itself is left alone. Both must end in the same alert.
        if (roomLost)
            typeof(RoomClient).GetMethod("OnMessage", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .Invoke(Rooms.client, [new RoomLost()]);
        else
            Rooms.client.Disconnect();
        // no tap: the screen says it by itself
        Until(() => host.IsShown(ResultSceneManager.ALERT), "the network error");
        Assert.Equal(Error.GAMESCENE_BACKEND_ERROR, host.TextOf("AlertMessage"));
        host.Tap("AlertCloseBtn");
        host.WaitForScene(Defain.TITLE_SCENE, 2);
    }

    [Fact]
    public void A_bubble_reaches_the_room_and_lands_on_the_senders_card()
    {
        // The other player joins through inRoom, before the result scene exists, so the waiting
        // does not run into its countdown. Joining is only tried once the client has reached
        // ConnectedToMaster.
        OpenResults(turns: 4, finished: 2, correct: 1, inRoom: () =>
        {
            other.Connect(server.Url, "ほか");
            Until(() => other.State == RoomClientState.ConnectedToMaster, "the other player's connection");
            other.JoinRoom(aikotoba);
            Until(() => other.State == RoomClientState.Joined, "the other player in the room");
        });
        var heard = new List<(string name, RpcArg[] args)>();
        // Subscribed before the tap, so the bubble cannot arrive unheard.
        other.RpcReceived += (_, name, args) => heard.Add((name, args));

        host.Tap(ResultSceneManager.HUKIDASHI_BTN + "1");
        Until(() => heard.Count > 0, "the bubble at the other player");
        Assert.Equal(ResultSceneManager.INSTANTIATE_HUKIDASHI, heard[0].name);
        Assert.Equal(ResultScene.PHRASES[0], heard[0].args[0].Str);
        // The second argument is the sender's card index, here 1 for the local player.
        Assert.Equal(1, heard[0].args[1].Int);
        var card = host.Find(ResultSceneManager.PLAYER_RESULT_NODE + "1").position;
        var bubble = host.Find(ResultSceneManager.FRAME).Children.Single(b => b.activeSelf);
        // the frame sits at the origin; the rise of the bubble's animation is not part of its place
        Assert.InRange(bubble.localPosition.X - card.X, -30, 29);
        Assert.InRange(bubble.localPosition.Y - card.Y - ResultSceneManager.HUKIDASHI_LIFT, 0, 29);

        // a bubble for a card that does not exist is dropped
        var sender = new MessageEndpoint { client = other };
        new GameObject("OtherPlayer").AddComponent(sender);
        sender.Send(ResultSceneManager.INSTANTIATE_HUKIDASHI, RpcMode.AllViaServer, "x", 7);
        host.Step(30);
        Assert.DoesNotContain(Bubbles(), b => b == "x");
    }

    [Fact]
    public void A_peers_bubble_lands_only_on_its_own_card_and_no_longer_than_the_game_shows()
    {
        var me = JoinRoom(turns: 4);
        other.Connect(server.Url, "ほか");
        Until(() => other.State == RoomClientState.ConnectedToMaster, "the other player's connection");
        other.JoinRoom(aikotoba);
        Until(() => other.State == RoomClientState.Joined, "the other player in the room");
        // Card 0 carries the second client's real user id, which ties that sender to it. Card 2
        // has a made-up id that matches nobody in the room, and card 3 belongs to a player who
        // left.
        Set([Player("ほか", 1, id: other.UserId), Player("わたし", 0, id: me), Player("みさき", 2), Gone()], 2, 1);
        host.LoadScene(ResultScene.NAME);
        host.Step();

        var sender = new MessageEndpoint { client = other };
        new GameObject("OtherPlayer").AddComponent(sender);
        // A null in shown means that no bubble may appear. The last text is 60 characters, a line
        // break and more, of which only the first 20 characters may be seen.
        var cases = new (string text, int card, string? shown)[]
        {
            ("わたしのカード", 1, null),             // on my card
            ("いないひと", 2, null),                 // on a card of a player not in the room
            ("きえたひと", 3, null),                 // on the card of one who left
            (new string('あ', 60) + "\nつぎ", 0, new string('あ', 20)), // on its own card, cut as the game cuts it
        };
        // The acceptable message goes last, so when its bubble is up the three others have had
        // their turn, as long as the room keeps the order.
        foreach (var (text, card, _) in cases) sender.Send(ResultSceneManager.INSTANTIATE_HUKIDASHI, RpcMode.AllViaServer, text, card);
        Until(() => Bubbles().Any(), "the peer's own bubble");
        host.Step(30);
        Assert.Equal(cases.Where(c => c.shown != null).Select(c => c.shown!), Bubbles());
        var bubble = host.Find(ResultSceneManager.FRAME).Children.Single(b => b.activeSelf);
        Assert.InRange(bubble.localPosition.X - host.Find(ResultSceneManager.PLAYER_RESULT_NODE + "0").position.X, -30, 29);
        // Each of the three dropped messages leaves one log line.
        Assert.Equal(3, host.Log.Count(l => l.Contains(ResultSceneManager.INSTANTIATE_HUKIDASHI + " for card", StringComparison.Ordinal)));
    }

    [Fact]
    public void Sharing_a_drawing_passes_its_topic_text_and_capture_and_says_the_text_was_copied()
    {
        OpenResults(turns: 4, finished: 3, correct: 1);
        // Image index 2 belongs to turn 3, which is why the topic is おだい3 and the capture
        // canvas3.png.
        host.Tap(ResultSceneManager.SHARE_IMAGE + "2");
        // The share service on this host records what it is given; Single also proves that one tap
        // shares once.
        var shared = ((LoggingShareService)PlatformServices.Share).Shared.Single();
        Assert.Equal("「おだい3」を描いたよ！ \n#かいてあてて \n\nIOS: " + Defain.iosURL + " \nAndroid: " + Defain.androidURL, shared.text);
        Assert.Equal("", shared.url);
        Assert.EndsWith("canvas3.png", shared.imagePath);
        Assert.True(host.IsShown(ResultSceneManager.SHARE_NOTE_OBJ));
        host.StepSeconds(ShareNote.SHOWN_SECONDS + 0.1f);
        Assert.False(host.IsShown(ResultSceneManager.SHARE_NOTE_OBJ));
    }

    /// <summary>
    /// Gives the text of each visible bubble. The query is lazy and reads the scene when it is
    /// enumerated, so Until sees fresh bubbles on every round.
    /// </summary>
    private IEnumerable<string> Bubbles() =>
        host.Find(ResultSceneManager.FRAME).Children.Where(b => b.activeSelf).Select(b => b.GetComponentsInChildren<KaiteAtete.Platform.UI.Text>().First().text);
}
