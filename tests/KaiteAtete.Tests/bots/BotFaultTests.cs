using KaiteAtete.Bots;
using KaiteAtete.Game;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Bots;

/// <summary>Bot games with a fault injected: every client that is not killed ends at a result (all agreeing) or an alert, none stuck.</summary>
[Collection(EngineCollection.Name)]
public sealed class BotFaultTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    private const int TURNS = 4;

    public static TheoryData<string, BotFault> Stalls => new()
    {
        // a guesser that gets no frames from the moment the turn ends on another screen: it still has that end to take
        { "guesser, 3 s from the room's first turn end", new BotFault(BotFaultKind.Stall, 1, GameSceneManager.CORRECT, 0, 3, Room: true, Writer: false) },
        { "guesser, 10 s from the room's first turn end", new BotFault(BotFaultKind.Stall, 1, GameSceneManager.CORRECT, 0, 10, Room: true, Writer: false) },
        // it wakes to the next turn's end queued behind the one it missed
        { "guesser, from the room's first turn end to 1 s past its second", new BotFault(BotFaultKind.Stall, 1, GameSceneManager.CORRECT, 0, 1, Room: true, Writer: false, Until: 2) },
        // the writer, inside its own banner: the others start the next turn's title without it
        { "writer, 5 s into its own second turn end", new BotFault(BotFaultKind.Stall, 2, GameSceneManager.CORRECT, 0.3, 5, Writer: true) },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_client_stalled_across_a_turn_end_ends_the_game_with_the_others(string what, BotFault stall)
    {
        using var game = new BotGame(server.Url, 4, TURNS, mode: 0, level: 1, hint: true, maji: false, rounds: 1, seed: 41, realTime: false);
        // whichever bot fits the stall's role first takes it
        game.InjectOnce(stall);
        Play(game);

        var fired = Assert.Single(game.Stalls);
        Assert.True(fired.Seconds >= stall.Seconds, what);
        // the stalled client catches up, or leaves with an alert; everyone else plays the game to its end
        var stalled = game.Bots[fired.Bot];
        Assert.True(stalled.Alerted || stalled.Outcomes.Count == 1, what + ": " + stalled.Stage);
        Assert.All(game.Bots.Where(b => b != stalled), b => Assert.Single(b.Outcomes));
        Assert.All(game.Bots.Where(b => b.Outcomes.Count > 0), b => Assert.Equal(TURNS + 1, BotGame.ProgressTurn(b.Outcomes[0])));
    }

    public static TheoryData<string, bool> Kills => new()
    {
        { "a guesser", false },
        { "the writer", true },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_client_killed_mid_turn_leaves_the_others_to_finish_the_game(string who, bool writer)
    {
        using var game = new BotGame(server.Url, 3, TURNS, mode: 0, level: 1, hint: false, maji: false, rounds: 1, seed: 43, realTime: false, linked: true);
        // the first bot of the role in the second turn's drawing phase is the one
        game.InjectOnce(new BotFault(BotFaultKind.Kill, 2, GameSceneManager.GAME, 1.5, 0, Writer: writer));
        Play(game, killed: 1);

        var survivors = game.Bots.Where(b => !b.Killed).ToList();
        Assert.All(survivors, b => Assert.False(b.Alerted, who + ": " + b.Room.name + " at the alert " + b.AlertText));
        Assert.All(survivors, b => Assert.Single(b.Outcomes));
        Assert.All(survivors, b => Assert.Equal(TURNS + 1, BotGame.ProgressTurn(b.Outcomes[0])));
    }

    public static TheoryData<string, bool, double> Drops => new()
    {
        { "a guesser, 3 s", false, 3 },
        { "the writer, 8 s", true, 8 },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_dropped_client_is_counted_resumed_only_when_it_is_back_in_its_seat_and_plays_on(string who, bool writer, double seconds)
    {
        using var game = new BotGame(server.Url, 3, TURNS, mode: 0, level: 1, hint: false, maji: false, rounds: 1, seed: 47, realTime: false, linked: true);
        game.InjectOnce(new BotFault(BotFaultKind.Drop, 2, GameSceneManager.GAME, 1.5, seconds, Writer: writer));
        Play(game);

        var drop = Assert.Single(game.Drops);
        var dropped = game.Bots[drop.Bot];
        // what its client said as the network went: the seat to come back to
        Assert.Equal(dropped.UserId, drop.UserId);
        Assert.NotEqual("", drop.Room);
        Assert.Equal((2, GameSceneManager.GAME), (drop.Turn, drop.Phase));
        // resumed exactly when it came back in time and finished the game with the others; otherwise it is at the alert
        var playedOn = drop.BackInTime && dropped.Outcomes.Count == 1;
        Assert.Equal(playedOn, game.Resumed(drop));
        Assert.True(playedOn || dropped.Alerted, who + ": " + dropped.Stage + "\n" + string.Join("\n", game.Events));
        Assert.False(dropped.Lost, who + " lost, with no alert, after a drop shorter than the grace");
        var others = game.Bots.Where(b => b != dropped).ToList();
        Assert.All(others, b => Assert.Single(b.Outcomes));
        Assert.All(others, b => Assert.Equal(TURNS + 1, BotGame.ProgressTurn(b.Outcomes[0])));
    }

    /// <summary>Plays until every bot has its fate; then no stuck client, no failure, no disagreement, and the killed count.</summary>
    private static void Play(BotGame game, int killed = 0)
    {
        var done = game.StepUntil(() => game.Finished, TimeSpan.FromMinutes(4));
        var log = string.Join("\n", game.Events);
        if (!done) game.GiveUp("the test's time ran out");
        Assert.True(done, "unfinished: " + string.Join(", ", game.Bots.Select(b => b.Room.name + " " + b.Stage)) + "\n" + log);
        Assert.True(game.StuckCount == 0, string.Join("\n", game.Bots.Where(b => b.Stuck != "").Select(b => b.Room.name + ": " + b.Stuck)) + "\n" + log);
        Assert.All(game.Bots, b => Assert.False(b.Failed, b.Failure));
        Assert.Equal(killed, game.Bots.Count(b => b.Killed));
        var desyncs = game.Desyncs();
        Assert.True(desyncs.Count == 0, string.Join("\n", desyncs) + "\n" + log);
    }
}
