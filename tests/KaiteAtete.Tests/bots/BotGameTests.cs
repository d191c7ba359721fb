using KaiteAtete.Bots;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Bots;

/// <summary>Bots playing whole games through the real server, from the mode selection to the results.</summary>
[Collection(EngineCollection.Name)]
public sealed class BotGameTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    [Theory]
    [InlineData(3, 0, true, false, 2)]
    [InlineData(2, 1, false, true, 1)]
    [InlineData(4, 2, true, false, 1)]
    public void Bots_play_whole_games_and_every_client_ends_the_same(int players, int mode, bool hint, bool maji, int rounds)
    {
        using var game = new BotGame(server.Url, players, turn: 4, mode, level: 1, hint, maji, rounds, seed: 11 + players, realTime: false);
        var done = game.StepUntil(() => game.Finished, TimeSpan.FromMinutes(4));
        Assert.True(done, "unfinished: " + string.Join(", ", game.Bots.Select(b => b.Room.name + " " + b.Stage + " " + b.Failure)));
        Assert.All(game.Bots, b => Assert.False(b.Failed, b.Failure));
        Assert.All(game.Bots, b => Assert.Equal(rounds, b.Outcomes.Count));
        var desyncs = game.Desyncs();
        Assert.True(desyncs.Count == 0, string.Join("\n", desyncs));
        var missing = game.MissingPictures();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        Assert.All(game.Bots[0].Outcomes, o => Assert.Equal(5, BotGame.ProgressTurn(o)));
        // the bots really played: strokes from every writer, guesses and own topics where the room asks for them
        Assert.All(game.Bots, b => Assert.True((int)b.Bot.Strokes > 0 && (int)b.Bot.Guesses > 0));
        if (mode != 0) Assert.True(game.Bots.Sum(b => (int)b.Bot.TopicsTyped) >= 4);
    }
}
