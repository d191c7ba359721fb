using System.Diagnostics;
using System.Reflection;
using KaiteAtete.Core;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server;
using KaiteAtete.Tests.Lobby;
using KaiteAtete.Tests.Net;
using Xunit.Abstractions;

namespace KaiteAtete.Tests.Game;

/// <summary>Games of headless players on the real server with faults put in: a client that gets no frames, a skip window left open, a server that stops.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameFaultTests(RoomServerFixture server, ITestOutputHelper output) : IClassFixture<RoomServerFixture>
{
    private const string NETWORK_ERROR = "ネットワークエラーです";
    private const int TIME_UP = -1;

    private static float Clock(LobbyPlayer p) => (float)GameTable.Gsm(p).timer.timerSecond;

    /// <summary>The player whose place in the writing order is 3: a guesser in turns 1 and 2.</summary>
    private static LobbyPlayer ThirdInOrder(GameTable table) =>
        table.Seated.Single(p => (int)GameTable.Gsm(p).playerInfo[(int)GameTable.Gsm(p).myNodeIdx].turn == 3);

    private static List<int> Ends(LobbyPlayer p) => ((IEnumerable<int>)GameTable.Gsm(p).turnEnds).ToList();

    /// <summary>Runs turn 1 down to its last seconds on every client, then on all but the stalled one until they are past its end.</summary>
    private static void StallAcrossTheTimeUp(GameTable table, LobbyPlayer stalled)
    {
        table.Until(() => table.Seated.All(p => Clock(p) < 4f), "the last seconds of turn 1", 90_000, framesPerRound: 6);
        var others = table.Seated.Where(p => p != stalled).ToList();
        table.Until(() => others.All(p => GameTable.Turn(p) == 2 && (GameTable.Phase(p) == GameTable.GAME || GameTable.Shown(p, "OdaiInputNow"))),
            "the others past turn 1's end", 60_000, framesPerRound: 6, stalled: stalled);
        Assert.Equal((1, GameTable.GAME), (GameTable.Turn(stalled), GameTable.Phase(stalled)));
    }

    /// <summary>The remaining turns with a right answer each, then the end.</summary>
    private static void PlayOut(GameTable table, int fromTurn, int lastTurn = 4)
    {
        for (var t = fromTurn; t <= lastTurn; t++)
        {
            table.UntilDrawing(t);
            GameTable.Guess(table.Guessers[0], (string)GameTable.Gsm(table.Writer).nowOdai);
            table.UntilPast(t);
        }
        table.UntilEnded();
    }

    /// <summary>Every client ends the same game: turns, how each ended, writers, topics, points.</summary>
    /// <summary>Turn 2 goes to a guesser who never stalled; both turn ends agree everywhere and the game ends as one.</summary>
    private static void AnotherGuesserWinsTurnTwoAndTheGamePlaysOut(GameTable table, LobbyPlayer laggard)
    {
        var guesser = table.Guessers.First(g => g != laggard);
        GameTable.Guess(guesser, (string)GameTable.Gsm(table.Writer).nowOdai);
        table.UntilPast(2);
        var guesserIdx = (int)GameTable.Gsm(guesser).myNodeIdx;
        Assert.All(table.Seated, p => Assert.Equal([TIME_UP, guesserIdx], Ends(p)));

        PlayOut(table, 3);
        AssertOneGame(table, correctNum: 3);
    }

    private static void AssertOneGame(GameTable table, int correctNum)
    {
        var first = table.Seated[0];
        foreach (var p in table.Seated)
        {
            Assert.Equal(5, GameTable.Handed<int>(p, "progressTurn"));
            Assert.Equal(correctNum, GameTable.Handed<int>(p, "correctNum"));
            Assert.Equal(GameTable.Handed<string[]>(first, "odaiResultArry"), GameTable.Handed<string[]>(p, "odaiResultArry"));
            Assert.Equal(GameTable.Handed<int[]>(first, "writerResultArry"), GameTable.Handed<int[]>(p, "writerResultArry"));
            Assert.Equal(GameTable.Points(first), GameTable.Points(p));
        }
    }

    [Fact]
    public void A_guesser_stalled_across_the_time_up_who_then_answers_the_old_turn_splits_nothing()
    {
        using var table = GameTable.Open(server.Url, 3, turn: 4, mode: 0, hint: false, maji: false);
        table.UntilDrawing(1);
        var laggard = ThirdInOrder(table);
        var old = (string)GameTable.Gsm(laggard).nowOdai;
        StallAcrossTheTimeUp(table, laggard);

        // the laggard wakes still showing turn 1 with seconds left and types its topic at once; and an answer it sent
        // in the frame before the time-up reached it goes out too
        GameTable.Guess(laggard, old);
        GameTable.Gsm(laggard).endpoint.Send("CorrectAnswer", RpcMode.AllViaServer,
            new object[] { (int)GameTable.Gsm(laggard).myNodeIdx, laggard.UserId, "ぷれいやー", 0, 1 });

        table.UntilDrawing(2);
        Assert.All(table.Seated, p => Assert.Equal([TIME_UP], Ends(p)));
        var writer2 = table.Writer;
        Assert.All(table.Seated, p => Assert.Equal((string)GameTable.Gsm(writer2).nowOdai, (string)GameTable.Gsm(p).nowOdai));
        Assert.All(table.Seated, p => Assert.All(GameTable.Points(p).Values, v => Assert.Equal(0, v)));
        AnotherGuesserWinsTurnTwoAndTheGamePlaysOut(table, laggard);
    }

    [Fact]
    public void The_others_wait_for_a_stalled_player_at_the_next_turn_for_its_old_ready_flag_does_not_count()
    {
        using var table = GameTable.Open(server.Url, 3, turn: 4, mode: 0, hint: false, maji: false);
        table.UntilDrawing(1);
        var laggard = ThirdInOrder(table);
        StallAcrossTheTimeUp(table, laggard);
        // a while longer without frames for the laggard: the others hold at turn 2's start, whatever its flag read before
        var others = table.Seated.Where(p => p != laggard).ToList();
        var rounds = 0;
        table.Until(() => ++rounds > 200, "the others a while at turn 2's start", 60_000, stalled: laggard);
        Assert.All(others, p => Assert.Equal((2, 2), (GameTable.Turn(p), GameTable.Phase(p))));

        table.UntilDrawing(2);
        // the one they waited for cut its banners short to catch up
        Assert.Contains((IEnumerable<string>)laggard.Host.Log, l => l.Contains("cut short", StringComparison.Ordinal));
        AnotherGuesserWinsTurnTwoAndTheGamePlaysOut(table, laggard);
    }

    [Fact]
    public void The_skip_window_closes_at_the_turn_end_and_answers_only_the_writer_in_the_turn_it_was_opened_in()
    {
        using var table = GameTable.Open(server.Url, 2, turn: 4, mode: 0, hint: false, maji: false);
        var odais = table.Players[0].Static<string[]>(GameTable.HANDOFF, nameof(HandOver.odais));
        table.UntilDrawing(1);
        var writer = table.Writer;
        table.Until(() => table.Seated.All(p => Clock(p) < 3f), "the last seconds of turn 1", 90_000, framesPerRound: 6);
        writer.Host.Tap("SkipBtn");
        Assert.True((bool)GameTable.Gsm(writer).skipWindow.shown);

        // time runs out with the window open: it goes with the turn, and a confirm that was on its way does nothing
        table.Until(() => GameTable.Phase(writer) == GameTable.CORRECT, "the time-up on the writer's screen", 30_000, framesPerRound: 6);
        Assert.False((bool)GameTable.Gsm(writer).skipWindow.shown);
        ((Action)GameTable.Gsm(writer).skipWindow.callback)();
        Assert.Equal(3, (int)GameTable.Gsm(writer).skipCount);

        // next turn the old writer guesses; its window's confirm changes nothing for the new writer
        table.UntilDrawing(2);
        Assert.False((bool)GameTable.Gsm(writer).isWriter);
        ((Action)GameTable.Gsm(writer).skipWindow.callback)();
        // a bubble sent after it comes after any skip it sent, on every screen
        GameTable.Gsm(writer).endpoint.Send("InstantiateHukidashi", RpcMode.AllOwnCopyAtOnce, new object[] { "まって", (int)GameTable.Gsm(writer).myNodeIdx });
        table.Until(() => GameTable.Bubbles(table.Writer).Contains("まって"), "the old writer's bubble on the new writer's screen");
        Assert.All(table.Seated, p => Assert.Equal((1, odais[1]), ((int)GameTable.Gsm(p).odaiIndex, (string)GameTable.Gsm(p).nowOdai)));
        Assert.Equal(3, (int)GameTable.Gsm(writer).skipCount);

        GameTable.Guess(table.Guessers.Single(), odais[1]);
        table.UntilPast(2);
        PlayOut(table, 3);
        AssertOneGame(table, correctNum: 3);
        Assert.Equal(odais.Take(4), GameTable.Handed<string[]>(table.Players[0], "odaiResultArry").Take(4));
    }

    [Theory]
    [InlineData(0)] // during the drawing
    [InlineData(1)] // while the writer types its own topic
    public async Task Stopping_the_server_mid_game_puts_every_client_at_the_network_alert_and_builds_no_result(int mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kaite-stop-" + Guid.NewGuid().ToString("N")[..12]);
        var host = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--RateLimits:Enabled", "false"]);
        try
        {
            using var table = GameTable.Open(new Uri(host.Urls[0]), 3, turn: 4, mode: mode, hint: false, maji: false);
            if (mode == 0)
            {
                table.UntilDrawing(1);
                GameTable.Draw(table.Writer);
            }
            else
            {
                table.TopicWriter();
            }

            var clock = Stopwatch.StartNew();
            var stop = Task.Run(() => host.DisposeAsync().AsTask());
            var seen = new Dictionary<LobbyPlayer, TimeSpan>();
            table.Until(() =>
            {
                foreach (var p in table.Seated)
                    if (!seen.ContainsKey(p) && GameTable.Shown(p, "Alert")) seen[p] = clock.Elapsed;
                return seen.Count == table.Seated.Count;
            }, "the network alert on every client", 30_000);
            await stop;
            foreach (var (p, at) in seen) output.WriteLine($"{p.UserId}: alert {at.TotalMilliseconds:0} ms after the stop began");

            // more frames change nothing: no turn goes on, no result is built
            var rounds = 0;
            table.Until(() => ++rounds > 120, "a while after the stop");
            foreach (var p in table.Seated)
            {
                Assert.True((bool)GameTable.Gsm(p).lost);
                Assert.Equal(NETWORK_ERROR, (string)p.Host.TextOf("Alert"));
                Assert.Equal("04_Game", p.Scene);
                Assert.False((bool)GameTable.Gsm(p).gameEnded);
                Assert.Empty(Ends(p));
                Assert.False((bool)GameTable.Gsm(p).timer.onTimer);
                Assert.False((bool)GameTable.Gsm(p).odaiInput.shown);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_connection_that_just_goes_silent_mid_game_ends_at_the_network_alert_once_its_pings_go_unanswered_and_no_way_back_opens()
    {
        using var hole = new SilentProxy(server.Url);
        // the game tries to take its seat back through the silent line for as long as its grace, here 2 s
        using var table = GameTable.Open(hole.Url, 2, turn: 4, mode: 0, hint: false, maji: false, beforeJoin: p =>
            p.C.Type("KaiteAtete.Platform.Rooms.RoomServiceSettings").GetProperty("ResumeGrace")!.SetValue(null, TimeSpan.FromSeconds(2)));
        table.UntilDrawing(1);
        var clock = Stopwatch.StartNew();
        hole.GoSilent();
        var seen = new Dictionary<LobbyPlayer, TimeSpan>();
        table.Until(() =>
        {
            foreach (var p in table.Seated)
                if (!seen.ContainsKey(p) && GameTable.Shown(p, "Alert")) seen[p] = clock.Elapsed;
            return seen.Count == table.Seated.Count;
        }, "the network alert on every client", 60_000);
        foreach (var (p, at) in seen) output.WriteLine($"{p.UserId}: alert {at.TotalMilliseconds:0} ms after the line went silent");
        foreach (var p in table.Seated)
        {
            Assert.Equal(NETWORK_ERROR, (string)p.Host.TextOf("Alert"));
            Assert.Equal(("04_Game", false), (p.Scene, (bool)GameTable.Gsm(p).gameEnded));
        }
    }

    [Fact]
    public void The_servers_word_that_the_room_is_lost_ends_the_game_at_the_alert_in_any_phase()
    {
        using var table = GameTable.Open(server.Url, 3, turn: 4, mode: 0, hint: false, maji: false);
        table.UntilDrawing(1);
        GameTable.Guess(table.Guessers[0], (string)GameTable.Gsm(table.Writer).nowOdai);
        // one client hears it during the drawing, the others while turn 1's end plays
        var first = table.Seated[0];
        Lose(first);
        table.Until(() => table.Seated.All(p => p == first || GameTable.Phase(p) == GameTable.CORRECT), "the right answer's end");
        foreach (var p in table.Seated.Skip(1)) Lose(p);
        table.Until(() => table.Seated.All(p => GameTable.Shown(p, "Alert")), "the network alert on every client");
        var rounds = 0;
        table.Until(() => ++rounds > 300, "a while after");
        foreach (var p in table.Seated)
        {
            Assert.Equal(NETWORK_ERROR, (string)p.Host.TextOf("Alert"));
            Assert.Equal(("04_Game", false), (p.Scene, (bool)GameTable.Gsm(p).gameEnded));
            Assert.True((bool)p.Manager.roomLost);
        }
    }

    /// <summary>The server's message that this connection's room is gone, handed to the client as it would come off the wire.</summary>
    private static void Lose(LobbyPlayer p)
    {
        object client = p.Manager.client;
        client.GetType().GetMethod("OnMessage", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(client, [new RoomLost()]);
    }

    /// <summary>Passes the clients' connections through to the server until told to go silent: then it drops every byte both ways and closes nothing, as a dead line would.</summary>
    private sealed class SilentProxy : IDisposable
    {
        private readonly System.Net.Sockets.TcpListener listener = new(System.Net.IPAddress.Loopback, 0);
        private readonly List<System.Net.Sockets.TcpClient> sockets = [];
        private readonly int target;
        private volatile bool silent;

        public SilentProxy(Uri server)
        {
            target = server.Port;
            listener.Start();
            Url = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/");
            _ = AcceptAll();
        }

        public Uri Url { get; }

        public void GoSilent() => silent = true;

        private async Task AcceptAll()
        {
            try
            {
                while (true)
                {
                    var inner = await listener.AcceptTcpClientAsync();
                    var outer = new System.Net.Sockets.TcpClient();
                    await outer.ConnectAsync(System.Net.IPAddress.Loopback, target);
                    lock (sockets) sockets.AddRange([inner, outer]);
                    _ = Pump(inner.GetStream(), outer.GetStream());
                    _ = Pump(outer.GetStream(), inner.GetStream());
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException) { }
        }

        private async Task Pump(Stream from, Stream to)
        {
            var buffer = new byte[16 * 1024];
            try
            {
                int n;
                while ((n = await from.ReadAsync(buffer)) > 0)
                    if (!silent) await to.WriteAsync(buffer.AsMemory(0, n));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            listener.Stop();
            lock (sockets)
                foreach (var s in sockets) s.Dispose();
        }
    }
}
