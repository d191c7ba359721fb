using KaiteAtete.Core;
using KaiteAtete.Tests.Lobby;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Game;

/// <summary>Whole games of headless players through the real server, started by the game's own start.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameEndToEndTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    private static string Katakana(string hiragana) => new(hiragana.Select(c => c is >= 'ぁ' and <= 'ゖ' ? (char)(c + 0x60) : c).ToArray());

    /// <summary>Every client ends with the same points, topics, count of guessed turns and last turn, and a drawing per turn.</summary>
    private static void AssertSameEnd(GameTable table, int progressTurn, int gameEndStat, int correctNum)
    {
        var first = table.Seated[0];
        foreach (var p in table.Seated)
        {
            Assert.Equal(progressTurn, GameTable.Handed<int>(p, "progressTurn"));
            Assert.Equal(gameEndStat, GameTable.Handed<int>(p, "gameEndStat"));
            Assert.Equal(correctNum, GameTable.Handed<int>(p, "correctNum"));
            Assert.Equal(GameTable.Handed<string[]>(first, "odaiResultArry"), GameTable.Handed<string[]>(p, "odaiResultArry"));
            Assert.Equal(GameTable.Points(first), GameTable.Points(p));
            for (var t = 1; t < progressTurn; t++)
                Assert.True(File.Exists(Path.Combine((string)p.Host.DataPath, "canvas" + t + ".png")), "the drawing of turn " + t);
        }
    }

    [Fact]
    public void Two_players_with_quick_answers_and_hints_play_four_turns_to_the_end()
    {
        using var table = GameTable.Open(server.Url, 2, turn: 4, mode: 0, hint: true, maji: false);
        var odais = table.Players[0].Static<string[]>(GameTable.HANDOFF, nameof(HandOver.odais));
        for (var turn = 1; turn <= 4; turn++)
        {
            table.UntilDrawing(turn);
            var writer = table.Writer;
            var guesser = table.Guessers.Single();
            var topic = (string)GameTable.Gsm(guesser).nowOdai;
            Assert.Equal(odais[turn - 1], topic);
            Assert.Equal(topic, (string)GameTable.Gsm(writer).title.text);
            Assert.Equal(new string('●', topic.Length), GameTable.HeaderTopic(guesser));

            GameTable.Draw(writer);
            var drawn = GameTable.Canvas(writer);
            table.Until(() => GameTable.Canvas(guesser).SequenceEqual(drawn), "the stroke on the guesser's canvas");

            Assert.Equal("ナイス！", (string)GameTable.Gsm(writer).hukidashiButtons[0].GetText());
            Assert.Equal("うまい！", (string)GameTable.Gsm(guesser).hukidashiButtons[0].GetText());

            // the same word in katakana, or with a trailing space, is only a bubble
            var near = turn % 2 == 1 ? Katakana(topic) : topic + " ";
            GameTable.Guess(guesser, near);
            table.Until(() => GameTable.Bubbles(writer).Contains(near), "the wrong guess as a bubble on the writer's screen");
            Assert.Equal(GameTable.GAME, GameTable.Phase(writer));

            GameTable.Guess(guesser, topic);
            table.Until(() => GameTable.Bubbles(writer).Contains(topic), "the right guess as a bubble on the writer's screen");
            table.UntilPast(turn);
        }
        table.UntilEnded();
        AssertSameEnd(table, progressTurn: 5, gameEndStat: 0, correctNum: 4);
        Assert.Equal(odais.Take(4), GameTable.Handed<string[]>(table.Players[0], "odaiResultArry").Take(4));
        Assert.All(GameTable.Points(table.Players[0]).Values, v => Assert.Equal(400, v));
        foreach (var r in (IEnumerable<dynamic>)table.Players[1].C.Static(GameTable.HANDOFF, nameof(HandOver.playerInfo)))
            if ((string)r.id != "non") Assert.Equal((400, 400), ((int)r.monthPoint, (int)r.totalPoint));
    }

    [Fact]
    public void Three_players_where_guesses_wait_skip_to_the_third_let_time_run_out_and_guess_at_the_same_instant()
    {
        using var table = GameTable.Open(server.Url, 3, turn: 4, mode: 0, hint: false, maji: true);
        var odais = table.Players[0].Static<string[]>(GameTable.HANDOFF, nameof(HandOver.odais));

        // turn 1: three skips, then the done button opens guessing
        table.UntilDrawing(1);
        var skipper = table.Writer;
        Assert.True(GameTable.Shown(skipper, "MajiSkipBtn") && GameTable.Shown(skipper, "DekitaBtn"));
        Assert.False(GameTable.Shown(skipper, "SkipBtn"));
        foreach (var g in table.Guessers)
        {
            Assert.False(GameTable.Shown(g, "AnswerBtn"));
            Assert.True(GameTable.Shown(g, "WaitAnswerMsg"));
            Assert.Equal("?", GameTable.HeaderTopic(g));
        }
        for (var k = 1; k <= 3; k++)
        {
            skipper.Host.Tap("MajiSkipBtn");
            Assert.True((bool)GameTable.Gsm(skipper).skipWindow.shown);
            skipper.Host.Tap("SkipWindowSkipBtn");
            var index = k;
            table.Until(() => table.Seated.All(p => (int)GameTable.Gsm(p).odaiIndex == index && (string)GameTable.Gsm(p).nowOdai == odais[index]), "skip " + k + " everywhere");
            table.Until(() => !(bool)GameTable.Gsm(skipper).skipWindow.shown, "the skip window gone");
        }
        Assert.Equal(odais[3], (string)GameTable.Gsm(skipper).title.text);
        Assert.False((bool)GameTable.Gsm(skipper).majiSkipBtn.enable);
        Assert.False((bool)GameTable.Gsm(skipper).skipBtn.enable);
        Assert.Equal("あと0回", (string)GameTable.Gsm(skipper).majiSkipBtn.upText2.text);

        skipper.Host.Tap("DekitaBtn");
        table.Until(() => table.Guessers.All(g => GameTable.Shown(g, "AnswerBtn") && !GameTable.Shown(g, "WaitAnswerMsg")), "guessing open after done");
        table.Until(() => GameTable.Bubbles(skipper).Contains("できた！"), "the writer's done bubble back from the server");
        var first = table.Guessers[0];
        GameTable.Guess(first, odais[3]);
        table.UntilPast(1);
        Assert.All(table.Seated, p => Assert.Equal((int)GameTable.Gsm(first).myNodeIdx, (int)GameTable.Gsm(p).turnEnds[0]));

        // turn 2: nobody draws or guesses; the wait opens by itself at 60 s and time runs out at 90
        table.UntilDrawing(2);
        var quiet = table.Seated.ToDictionary(p => p, GameTable.Points);
        table.Until(() => table.Guessers.All(g => GameTable.Shown(g, "AnswerBtn")), "guessing open after 60 seconds", 60_000, framesPerRound: 6);
        Assert.All(table.Guessers, g => Assert.True((float)GameTable.Gsm(g).timer.timerSecond <= 30.5f));
        Assert.False((bool)GameTable.Gsm(table.Writer).dekitaBtn.enable);
        table.UntilPast(2, 60_000, framesPerRound: 6);
        Assert.All(table.Seated, p => Assert.Equal(-1, (int)GameTable.Gsm(p).turnEnds[1]));
        Assert.All(table.Seated, p => Assert.Equal(quiet[p], GameTable.Points(p)));

        // turn 3: both guessers send the right answer in the same instant; the one the server relays first wins everywhere
        table.UntilDrawing(3);
        table.Writer.Host.Tap("DekitaBtn");
        table.Until(() => table.Guessers.All(g => GameTable.Shown(g, "AnswerBtn")), "guessing open in turn 3");
        var before = GameTable.Points(table.Seated[0]);
        var topic = (string)GameTable.Gsm(table.Writer).nowOdai;
        foreach (var g in table.Guessers) GameTable.Guess(g, topic);
        table.UntilPast(3);
        var winners = table.Seated.Select(p => (int)GameTable.Gsm(p).turnEnds[2]).Distinct().ToList();
        Assert.Single(winners);
        Assert.InRange(winners[0], 0, 3);
        var after = GameTable.Points(table.Seated[0]);
        Assert.Equal(2, after.Count(kv => kv.Value == before[kv.Key] + 100));

        // turn 4: the skipper draws again; its skip button stays disabled
        table.UntilDrawing(4);
        Assert.Same(skipper, table.Writer);
        skipper.Host.Tap("MajiSkipBtn");
        Assert.False((bool)GameTable.Gsm(skipper).skipWindow.shown);
        skipper.Host.Tap("DekitaBtn");
        table.Until(() => table.Guessers.All(g => GameTable.Shown(g, "AnswerBtn")), "guessing open in turn 4");
        // the guesser whose guess lost in turn 3 still had it in the field; taking the field afresh emptied it
        GameTable.Guess(table.Guessers[1], (string)GameTable.Gsm(skipper).nowOdai);
        table.UntilEnded();
        AssertSameEnd(table, progressTurn: 5, gameEndStat: 0, correctNum: 3);
        Assert.Equal(odais.Skip(3).Take(4), GameTable.Handed<string[]>(table.Players[0], "odaiResultArry").Take(4));
    }

    [Fact]
    public void Four_players_with_own_topics_go_on_when_the_writer_and_then_a_guesser_leave()
    {
        using var table = GameTable.Open(server.Url, 4, turn: 4, mode: 1, hint: false, maji: false);

        // turn 1: a topic with the wrong initial is refused, the right one is drawn and guessed
        var writer = table.TopicWriter();
        var initial = GameTable.Initial(writer);
        var wrong = initial == "ね" ? "いぬ" : "ねこ";
        GameTable.TypeTopic(writer, wrong);
        Assert.True((bool)GameTable.Gsm(writer).odaiInput.shown);
        Assert.Equal("「" + initial + "」から始まるお題を入力してください", (string)GameTable.Gsm(writer).odaiInput.errorText.text);
        var topic1 = initial + "ーる";
        GameTable.TypeTopic(writer, topic1);
        table.UntilDrawing(1);
        Assert.All(table.Seated, p => Assert.Equal(topic1, (string)GameTable.Gsm(p).nowOdai));
        Assert.All(table.Guessers, g => Assert.Equal("?", GameTable.HeaderTopic(g)));
        GameTable.Guess(table.Guessers[0], topic1);
        table.UntilPast(1);

        // turn 2: the writer leaves while drawing
        writer = table.TopicWriter();
        var topic2 = GameTable.Initial(writer) + "ん";
        GameTable.TypeTopic(writer, topic2);
        table.UntilDrawing(2);
        var scores = GameTable.Points(table.Guessers[0]);
        table.Leave(writer);
        table.Until(() => table.Seated.All(p => GameTable.Shown(p, "WriterExitMsg") || GameTable.Turn(p) > 2), "the writer-left banner");
        table.UntilPast(2);
        foreach (var p in table.Seated)
        {
            Assert.Equal(-2, (int)GameTable.Gsm(p).turnEnds[1]);
            Assert.Equal(topic2, (string)GameTable.Gsm(p).odaiResultArry[1]);
            Assert.Equal(scores.Where(kv => kv.Key != writer.UserId).OrderBy(kv => kv.Key), GameTable.Points(p).OrderBy(kv => kv.Key));
            var turns = ((IEnumerable<dynamic>)GameTable.Gsm(p).playerInfo).Where(r => (string)r.id != "non").Select(r => (int)r.turn);
            Assert.Equal([1, 2, 3], turns);
        }

        // turn 3: a guesser leaves while drawing; the turn goes on and its card goes
        writer = table.TopicWriter();
        var topic3 = GameTable.Initial(writer) + "ーと";
        GameTable.TypeTopic(writer, topic3);
        table.UntilDrawing(3);
        var leaver = table.Guessers[0];
        var leaverIdx = (int)GameTable.Gsm(leaver).myNodeIdx;
        table.Leave(leaver);
        table.Until(() => !GameTable.Shown(writer, "AnswerPlayer" + leaverIdx), "the leaver's card hidden");
        Assert.Equal(GameTable.GAME, GameTable.Phase(writer));
        GameTable.Guess(table.Guessers.Single(), topic3);
        table.UntilPast(3);

        // turn 4: the two left play it out
        writer = table.TopicWriter();
        var topic4 = GameTable.Initial(writer) + "い";
        GameTable.TypeTopic(writer, topic4);
        table.UntilDrawing(4);
        GameTable.Guess(table.Guessers.Single(), topic4);
        table.UntilEnded();
        AssertSameEnd(table, progressTurn: 5, gameEndStat: 0, correctNum: 3);
        Assert.Equal([topic1, topic2, topic3, topic4], GameTable.Handed<string[]>(table.Seated[0], "odaiResultArry").Take(4));
    }

    [Fact]
    public void A_free_topic_left_empty_becomes_the_initial_and_the_last_other_player_leaving_ends_the_game()
    {
        using var table = GameTable.Open(server.Url, 2, turn: 4, mode: 2, hint: true, maji: false);
        var writer = table.TopicWriter();
        Assert.False(GameTable.Shown(writer, "OdaiInputDakuten"));
        var initial = GameTable.Initial(writer);
        table.UntilDrawing(1, 60_000, framesPerRound: 6);
        Assert.All(table.Seated, p => Assert.Equal(initial, (string)GameTable.Gsm(p).nowOdai));
        var guesser = table.Guessers.Single();
        Assert.Equal("●", GameTable.HeaderTopic(guesser));

        table.Leave(guesser);
        table.Until(() => GameTable.Ended(writer) || GameTable.Shown(writer, "LastTurnMsg"), "the last-turn banner");
        table.UntilEnded();
        AssertSameEnd(table, progressTurn: 1, gameEndStat: 1, correctNum: 0);
    }
}
