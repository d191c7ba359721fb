using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Tests.Lobby;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Game;

/// <summary>
/// A player whose connection is cut from outside (reset at a relay, the process left running) comes back into the same
/// seat, turn and canvas, and the game ends the same on every screen.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameResumeTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>, IDisposable
{
    private readonly List<DropRelay> relays = [];

    public void Dispose()
    {
        foreach (var r in relays) r.Dispose();
    }

    /// <summary>Three players, each through a relay of its own, in a random-topic game.</summary>
    private GameTable Open(int count = 3, int turns = 2, int mode = 0)
    {
        for (var i = 0; i < count; i++) relays.Add(new DropRelay(server.Url));
        return GameTable.Open(server.Url, count, turn: turns, mode: mode, hint: true, maji: false, via: i => relays[i].Url);
    }

    /// <summary>
    /// Whether the server hands a returning member the calls the room kept: without them a returner cannot have the
    /// strokes drawn while it was away, and the canvas cases have nothing to test.
    /// </summary>
    private bool ServerKeepsCalls()
    {
        using var relay = new DropRelay(server.Url);
        var c = new RoomClient { CanResume = true };
        try
        {
            c.Connect(relay.Url, "しらべ");
            RoomServerFixture.Pump(() => c.State == RoomClientState.ConnectedToMaster, "the probe connected");
            c.CreateRoom("きろく" + Random.Shared.Next(100000, 999999), new RoomCreateOptions { MaxPlayers = 4 });
            RoomServerFixture.Pump(() => c.State == RoomClientState.Joined, "the probe in its room");
            var replayed = 0;
            c.RpcReceived += (_, _, _) => { if (c.Replaying) replayed++; };
            c.SendRpc(KaiteAtete.Net.RoomMessages.DROW_RPC, RpcMode.AllOwnCopyAtOnce, [RpcArg.Of(1)], RpcKeep.ClearAndKeep);
            RoomServerFixture.Settle(200);
            relay.Drop();
            RoomServerFixture.Pump(() => c.ResumeCount == 1 && !c.Reconnecting, "the probe back");
            return replayed > 0;
        }
        finally
        {
            c.Disconnect();
            RoomServerFixture.Settle(100);
            MainThread.Reset();
        }
    }

    private DropRelay RelayOf(GameTable t, LobbyPlayer p) => relays[t.Players.IndexOf(p)];

    private static dynamic Client(LobbyPlayer p) => p.Manager.client;

    /// <summary>
    /// Steps every screen at about 60 frames a second while the network takes its own time: a headless screen stepped
    /// as fast as it goes would run the turn's 90 s out before a reconnect is through.
    /// </summary>
    private static void InRealTime(GameTable t, Func<bool> condition, string what, int timeoutMs = 10_000)
    {
        var players = t.Seated;
        KaiteAtete.Platform.Wait.Until(condition, () =>
        {
            Thread.Sleep(16);
            foreach (var p in players) p.Host.Step();
        }, what, int.MaxValue, TimeSpan.FromMilliseconds(timeoutMs));
    }

    private static bool Back(LobbyPlayer p, int times) => (int)Client(p).ResumeCount == times && !(bool)Client(p).Reconnecting;

    /// <summary>Cuts the players' connections at once and steps every screen until all of them are back, within 3 s of the cut.</summary>
    private void CutAndComeBack(GameTable t, params LobbyPlayer[] who)
    {
        var before = who.Select(p => (int)Client(p).ResumeCount).ToList();
        foreach (var p in who) RelayOf(t, p).Drop();
        var cut = System.Diagnostics.Stopwatch.StartNew();
        InRealTime(t, () => who.Select((p, i) => Back(p, before[i] + 1)).All(b => b), "everyone cut back in the seat");
        Assert.True(cut.Elapsed < TimeSpan.FromSeconds(3), "back after " + cut.Elapsed);
    }

    private static void AssertInStep(GameTable t)
    {
        foreach (var p in t.Seated)
        {
            Assert.False(!GameTable.Ended(p) && (bool)GameTable.Gsm(p).lost, p.Name + " lost its game");
            Assert.Equal(0, (int)Client(p).SequenceFaults);
        }
        var points = GameTable.Points(t.Seated[0]);
        foreach (var p in t.Seated) Assert.Equal(points, GameTable.Points(p));
    }

    private static void AssertSameCanvas(GameTable t, string what)
    {
        var writer = t.Writer;
        // at the game's own pace: stepped flat out, a loaded machine's comparisons would run the turn's clock out first
        InRealTime(t, () => t.Seated.All(p => GameTable.Canvas(p).SequenceEqual(GameTable.Canvas(writer))), what, 30_000);
    }

    private static void GuessRight(GameTable t, int turn)
    {
        var guesser = t.Guessers[0];
        GameTable.Guess(guesser, (string)GameTable.Gsm(guesser).nowOdai);
        t.UntilPast(turn);
    }

    [SkippableTheory]
    [InlineData("guesser")]
    [InlineData("writer")]
    [InlineData("both")]
    public void A_cut_while_drawing_comes_back_to_the_same_canvas_and_the_game_ends_the_same(string who)
    {
        Skip.IfNot(ServerKeepsCalls(), "the server keeps no calls for a returning member");
        using var t = Open();
        t.UntilDrawing(1);
        var writer = t.Writer;
        var guesser = t.Guessers[0];
        GameTable.Draw(writer);
        AssertSameCanvas(t, "the first stroke everywhere");
        var cut = who switch { "guesser" => [guesser], "writer" => [writer], _ => new[] { writer, guesser } };
        foreach (var p in cut) RelayOf(t, p).Drop();
        // the writer draws on while the cut players are away: the room keeps the strokes for them
        writer.Host.DragPath(new List<Vector2> { new(-200, 300), new(100, -100), new(250, 200) });
        InRealTime(t, () => cut.All(p => Back(p, 1)), "the cut players back");
        InRealTime(t, () => t.Seated.All(p => GameTable.Canvas(p).SequenceEqual(GameTable.Canvas(t.Writer))), "x", 1500);
        AssertSameCanvas(t, "every canvas equal to the writer's after the return");
        Assert.All(t.Seated, p => Assert.Equal(GameTable.GAME, GameTable.Phase(p)));
        GuessRight(t, 1);
        t.UntilDrawing(2);
        AssertInStep(t);
        GuessRight(t, 2);
        t.UntilEnded();
        AssertInStep(t);
    }

    [Fact]
    public void A_cut_during_the_turn_end_banner_and_on_the_last_turn_keeps_the_points_in_step()
    {
        using var t = Open();
        t.UntilDrawing(1);
        var guesser = t.Guessers[0];
        GameTable.Guess(guesser, (string)GameTable.Gsm(guesser).nowOdai);
        t.Until(() => t.Seated.All(p => GameTable.Phase(p) == GameTable.CORRECT), "the correct banner everywhere");
        CutAndComeBack(t, t.Guessers[1]);
        t.UntilDrawing(2);
        AssertInStep(t);
        // the last turn: a guesser cut while the writer draws, then the game ends on every screen the same
        GameTable.Draw(t.Writer);
        CutAndComeBack(t, t.Guessers[0]);
        AssertSameCanvas(t, "the last turn's canvas");
        GuessRight(t, 2);
        t.UntilEnded();
        AssertInStep(t);
    }

    [SkippableFact]
    public void A_writer_away_past_the_wait_ends_the_turn_as_its_leaving_and_comes_back_to_the_next()
    {
        Skip.IfNot(ServerKeepsCalls(), "the server keeps no calls for a returning member");
        using var t = Open(turns: 3);
        t.UntilDrawing(1);
        var writer = t.Writer;
        var relay = RelayOf(t, writer);
        relay.Refusing = true;
        relay.Drop();
        var others = t.Seated.Where(p => p != writer).ToList();
        InRealTime(t, () => others.All(p => (bool)GameTable.Gsm(p).answerPlayers[(int)GameTable.Gsm(writer).myNodeIdx].away), "the writer's card marked as reconnecting");
        // the wait is in game time, as the turn's clock
        t.Until(() => others.All(p => GameTable.Turn(p) == 2), "the turn given up after the writer's wait");
        Assert.All(others, p => Assert.Equal(new[] { -2 }, ((IEnumerable<int>)GameTable.Gsm(p).turnEnds).ToArray()));
        relay.Refusing = false;
        InRealTime(t, () => Back(writer, 1), "the writer back");
        t.UntilDrawing(2);
        Assert.Equal(new[] { -2 }, ((IEnumerable<int>)GameTable.Gsm(writer).turnEnds).ToArray());
        Assert.All(t.Seated, p => Assert.False((bool)GameTable.Gsm(p).answerPlayers[(int)GameTable.Gsm(writer).myNodeIdx].away));
        AssertInStep(t);
    }

    [Fact]
    public void A_writer_cut_at_its_topic_window_types_the_topic_after_coming_back()
    {
        using var t = Open(mode: 1);
        var writer = t.TopicWriter();
        var guesser = t.Guessers[0];
        CutAndComeBack(t, writer, guesser);
        Assert.True((bool)GameTable.Gsm(writer).odaiInput.shown);
        var topic = GameTable.Initial(writer) + "いか";
        GameTable.TypeTopic(writer, topic);
        t.UntilDrawing(1);
        t.Until(() => t.Guessers.All(g => (string)GameTable.Gsm(g).nowOdai == topic), "the topic at every guesser");
        GuessRight(t, 1);
        t.UntilDrawing(2);
        AssertInStep(t);
    }

    [Fact]
    public void A_cut_on_the_result_screen_stays_in_the_room()
    {
        using var t = Open(count: 2, turns: 1);
        t.UntilDrawing(1);
        GuessRight(t, 1);
        t.UntilEnded();
        CutAndComeBack(t, t.Players[1]);
        t.Until(() => t.Players.All(p => p.PlayerCount == 2), "both still in the room");
        Assert.All(t.Players, p => Assert.Equal(GameTable.RESULT, p.Scene));
        Assert.All(t.Players, p => Assert.False(p.Shown("Alert")));
    }
}
