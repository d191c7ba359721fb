/*
 * Plays whole games with several headless players against one real room server and checks what
 * each of them sees on the result screen. A test opens a GameTable, runs its turns with Play,
 * waits for the end of the game and then for Shown, because the result scene fills in its texts
 * only after the game has ended. From there it reads the screen, reports a player or goes back to
 * the waiting room. Players' game objects are reached by type name and come back as dynamic
 * values, hence the many casts. The server is shared by the class, while each test opens its own
 * table.
 */
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Cloud;
using KaiteAtete.Tests.Game;
using KaiteAtete.Tests.Lobby;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Results;

/// <summary>The result screen after whole games of headless players through the real server.</summary>
[Collection(EngineCollection.Name)]
public sealed class ResultAfterGameTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    /// <summary>
    /// The full name serves as the key for finding the result scene's component and static fields
    /// inside each player.
    /// </summary>
    private static readonly string RSM = typeof(KaiteAtete.Results.ResultSceneManager).FullName!;

    /// <summary>Steps every seated player without pausing, so the 90-second turn clock runs out in moments.</summary>
    private static void FastForward(GameTable table, Func<bool> condition, string what)
    {
        // The number of tries is left unlimited, so the bound is 60 seconds of real time. All
        // seated players advance together, ten steps a round, which keeps their clocks close to
        // each other.
        Wait.Until(condition, () =>
        {
            foreach (var p in table.Seated) p.Host.Step(10);
        }, what, int.MaxValue, TimeSpan.FromSeconds(60));
    }

    /// <summary>Plays the turns: true for a turn someone guesses, false for one whose clock runs out.</summary>
    private static void Play(GameTable table, params bool[] guessed)
    {
        for (var i = 0; i < guessed.Length; i++)
        {
            // Turns count from 1 while the array counts from 0.
            var turn = i + 1;
            table.UntilDrawing(turn);
            GameTable.Draw(table.Writer);
            if (guessed[i])
            {
                // The topic is read from the guesser's own game state, so the guess is certain to
                // be right.
                var guesser = table.Guessers[0];
                GameTable.Guess(guesser, (string)GameTable.Gsm(guesser).nowOdai);
                table.UntilPast(turn);
            }
            else
            {
                // The last turn has no successor, so for each player either a higher turn number
                // or the end of the game counts as done.
                FastForward(table, () => table.Seated.All(p => GameTable.Ended(p) || GameTable.Turn(p) > turn), "the clock of turn " + turn);
            }
        }
    }

    /// <summary>The result screen has started: its rate is filled in.</summary>
    private static bool Shown(LobbyPlayer p) => GameTable.Ended(p) && ((string)p.Host.TextOf("Seikairitu")).Length > 0;

    /// <summary>
    /// Any value other than 0 and 100 selects the middle table, so callers pass 50.
    /// </summary>
    private static string[] Comments(LobbyPlayer p, int table) =>
        p.Static<string[]>(RSM, table switch { 0 => "COMMENTS_0", 100 => "COMMENTS_100", _ => "COMMENTS_50" });

    /// <summary>
    /// Returns the indexes of the visible drawings, so a gap or a surplus image shows up in a
    /// comparison with the expected range.
    /// </summary>
    private static int[] Drawings(LobbyPlayer p) =>
        Enumerable.Range(0, 20).Where(i => (bool)p.Host.IsShown("ShareImage" + i)).ToArray();

    /// <summary>
    /// Rates are rounded up to whole percent: 2 of 3 is 66.7 and shows as 67%, 1 of 3 is 33.3 and
    /// shows as 34%.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, false }, "67%", "(2/3)", 50)]
    [InlineData(new[] { true, false, false }, "34%", "(1/3)", 50)]
    [InlineData(new[] { true, true, true, false, false }, "60%", "(3/5)", 50)]
    [InlineData(new[] { false, false }, "0%", "(0/2)", 0)]
    public void After_a_full_game_every_player_sees_the_rate_count_comment_and_each_drawing(bool[] turns, string rate, string count, int comments)
    {
        using var table = GameTable.Open(server.Url, 2, turn: turns.Length, mode: 0, hint: false, maji: false);
        Play(table, turns);
        table.UntilEnded();
        table.Until(() => table.Seated.All(Shown), "the result screens");
        foreach (var p in table.Seated)
        {
            Assert.Equal(rate, (string)p.Host.TextOf("Seikairitu"));
            Assert.Equal(count, (string)p.Host.TextOf("Seikaisuu"));
            Assert.Contains((string)p.Host.TextOf("Comment"), Comments(p, comments));
            Assert.Equal(Enumerable.Range(0, turns.Length), Drawings(p));
            Assert.True((bool)p.Host.IsShown("PlayerResultNode0") && (bool)p.Host.IsShown("PlayerResultNode1"));
            Assert.False((bool)p.Host.IsShown("PlayerResultNode2"));
        }
    }

    [Fact]
    public void A_game_ended_by_leavers_keeps_the_middle_comment_and_shows_only_the_finished_turns()
    {
        using var table = GameTable.Open(server.Url, 3, turn: 8, mode: 0, hint: false, maji: false);
        Play(table, true);
        table.UntilDrawing(2);
        // a guesser leaves; the turn goes on and is guessed
        var first = table.Guessers[^1];
        var firstIdx = (int)GameTable.Gsm(first).myNodeIdx;
        table.Leave(first);
        // the guess waits for the leave to be seen: a guess that overtook it would put the leaver on the next turn's pen
        table.Until(() => table.Seated.All(p => !GameTable.Shown(p, "AnswerPlayer" + firstIdx)), "the leaver's card hidden");
        GameTable.Guess(table.Guessers[0], (string)GameTable.Gsm(table.Guessers[0]).nowOdai);
        table.UntilPast(2);
        table.UntilDrawing(3);
        // the second-to-last player leaves during turn 3: the game ends for the one left
        var second = table.Guessers[0];
        table.Leave(second);
        table.UntilEnded();
        var last = table.Seated.Single();
        table.Until(() => Shown(last), "the result screen");

        // The rate is taken over the 8 configured turns, not the 3 that were started: 2 / 8 = 25%.
        Assert.Equal("25%", (string)last.Host.TextOf("Seikairitu"));
        Assert.Equal("(2/8)", (string)last.Host.TextOf("Seikaisuu"));
        Assert.Contains((string)last.Host.TextOf("Comment"), Comments(last, 50));
        // The third drawing was begun, but its turn never finished, so only indexes 0 and 1
        // appear.
        Assert.Equal([0, 1], Drawings(last));
        Assert.Equal(1, Enumerable.Range(0, 4).Count(i => (bool)last.Host.IsShown("PlayerResultNode" + i)));
        Assert.True((bool)last.Host.Find("ExitRoomMsg").activeSelf);
    }

    /// <summary>A "Player" record on the test server; its id and token go into the player's settings, as registration leaves them.</summary>
    private void Register(LobbyPlayer p)
    {
        var record = new CloudClient(server.Url.ToString()).Create("Player");
        record.Put("name", "ぷれいやー");
        record.Put("monthPoint", 0);
        record.Put("totalPoint", 0);
        record.Put("updateMonth", 202601);
        var done = false;
        CloudException? error = null;
        // The error is stored before done is set, since done is what ends the wait below.
        record.SaveAsync(e => { error = e; done = true; });
        RoomServerFixture.Pump(() => done, "a player record");
        Assert.Null(error);
        // Id and token go into this player's own settings by name. Register is passed as
        // beforeJoin, so they are in place before the player enters the room.
        p.C.Call(typeof(KaiteAtete.Platform.SettingsStore).FullName!, "SetString", "NCMB_OBJ_ID", record.ObjectId!);
        p.C.Call(typeof(KaiteAtete.Platform.SettingsStore).FullName!, "SetString", "NCMB_SESSION_TOKEN", record.SessionToken!);
    }

    [Fact]
    public void After_a_game_a_player_reports_another_once_through_the_backend()
    {
        using var table = GameTable.Open(server.Url, 2, turn: 1, mode: 0, hint: false, maji: false, beforeJoin: Register);
        Play(table, true);
        table.UntilEnded();
        table.Until(() => table.Seated.All(Shown), "the result screens");
        var me = table.Players[0];
        var myCard = (int)me.Component("ResultSceneManager", RSM).myNodeIdx;
        // With two players the cards are 0 and 1, so 1 - myCard is the other one: 0 gives 1 and 1
        // gives 0.
        var other = 1 - myCard;

        // Runs one report from the card tap to the moment the window is no longer sending. The
        // outcome is left to the caller, because it differs: the first report raises an alert, the
        // repeated one puts its message into the window itself.
        void Report(string reason)
        {
            me.Host.Tap("PlayerResultNode" + other);
            me.Host.Tap("CardMenuReportBtn");
            dynamic window = me.Component("ReportWindow", typeof(ReportWindow).FullName!);
            window.inputField.ActivateInputField();
            me.Host.Type(reason);
            me.Host.Tap("ReportWindowReportBtn");
            table.Until(() => !(bool)window.sending, "the report's reply");
        }

        Report("ひどいことばをつかった");
        table.Until(() => (bool)me.Host.IsShown("Alert"), "the notice that the report was sent");
        Assert.Equal("[ぷれいやー1]\nこのプレイヤーを通報しました", (string)me.Host.TextOf("AlertMessage"));
        // The notice has to be closed and gone before the card can be tapped for the second
        // report.
        me.Host.Tap("AlertCloseBtn");
        me.Host.Step(20);
        Report("もういちど");
        Assert.Equal("このプレイヤーは通報済みです", (string)me.Host.TextOf("ReportWindowErrorText"));
    }

    [Fact]
    public void Both_players_play_again_back_to_the_waiting_room_of_the_same_room()
    {
        using var table = GameTable.Open(server.Url, 2, turn: 1, mode: 0, hint: false, maji: false);
        Play(table, true);
        table.UntilEnded();
        table.Until(() => table.Seated.All(Shown), "the result screens");
        // Remembered before anyone leaves the result screen, so the room after the return can be
        // compared with it.
        var room = (string)table.Players[0].Manager.client.RoomName;
        foreach (var p in table.Seated) p.Host.Tap("OneMoreBtn");
        table.Until(() => table.Seated.All(p => p.Scene == "03_JoinRoom"), "the waiting room");
        foreach (var p in table.Seated)
        {
            Assert.Equal("Joined", p.State);
            Assert.Equal(room, (string)p.Manager.client.RoomName);
        }
    }

    [Fact]
    public void One_player_plays_again_first_and_the_other_still_on_the_results_hears_nothing_unhandled()
    {
        using var table = GameTable.Open(server.Url, 2, turn: 1, mode: 0, hint: false, maji: false);
        Play(table, true);
        table.UntilEnded();
        table.Until(() => table.Seated.All(Shown), "the result screens");
        var (first, second) = (table.Seated[0], table.Seated[1]);
        first.Host.Tap("OneMoreBtn");
        table.Until(() => first.Scene == "03_JoinRoom", "the first player in the waiting room");
        // the waiting room tells the room to redraw its cards; the second player hears it on the results
        for (var i = 0; i < 30; i++) foreach (var p in table.Seated) p.Host.Step();
        Assert.Equal(KaiteAtete.Results.ResultScene.NAME, second.Scene);
        Assert.DoesNotContain((IReadOnlyList<string>)second.Host.Log, l => l.Contains("no handler", StringComparison.Ordinal));
        second.Host.Tap("OneMoreBtn");
        table.Until(() => second.Scene == "03_JoinRoom", "the second player in the waiting room");
        // Names on both cards for both players show that the redraw also works once the second
        // player is back.
        table.Until(() => table.Seated.All(p => p.Host.TextOf("PlayerNode1Name").Length > 0 && p.Host.TextOf("PlayerNode2Name").Length > 0),
            "both cards in both waiting rooms");
        Assert.DoesNotContain(table.Seated.SelectMany(p => (IReadOnlyList<string>)p.Host.Log), l => l.Contains("no handler", StringComparison.Ordinal));
    }
}
