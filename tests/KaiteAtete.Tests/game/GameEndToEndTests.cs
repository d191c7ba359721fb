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
        var odais = table.Players[0].Static<string[]>(GameTable.GSM, "odais");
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

            // the same word in katakana is only a bubble
            GameTable.Guess(guesser, Katakana(topic));
            table.Until(() => GameTable.Bubbles(writer).Contains(Katakana(topic)), "the wrong guess as a bubble on the writer's screen");
            Assert.Equal(GameTable.GAME, GameTable.Phase(writer));

            GameTable.Guess(guesser, topic);
            table.Until(() => GameTable.Bubbles(writer).Contains(topic), "the right guess as a bubble on the writer's screen");
            table.UntilPast(turn);
        }
        table.UntilEnded();
        AssertSameEnd(table, progressTurn: 5, gameEndStat: 0, correctNum: 4);
        Assert.Equal(odais.Take(4), GameTable.Handed<string[]>(table.Players[0], "odaiResultArry").Take(4));
        Assert.All(GameTable.Points(table.Players[0]).Values, v => Assert.Equal(400, v));
    }
}
