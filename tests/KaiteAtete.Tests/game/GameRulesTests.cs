/*
 * Exercises GameRules on plain objects, with no engine and no network. Most tests build a fresh
 * instance, then walk it through a turn's stages: CheckReady or BeginDrawing takes it from
 * Starting to Drawing, EndTurn to Ended, and NextTurn to the Starting stage of the turn after.
 * Leaves, skips and scores are then asked for at the stage under test, so the order of these calls
 * is part of each case. Judge, WriterWaitOver, Hint and FollowClock are static and are checked
 * from tables of values alone.
 */
using KaiteAtete.Game;
using KaiteAtete.Net;

namespace KaiteAtete.Tests.Game;

/// <summary>The rules of one game, without a scene: which message counts in which stage and turn, ready flags, leaves, points.</summary>
public sealed class GameRulesTests
{
    /// <summary>
    /// The order matters to the tests: turn 1 takes the first topic, a skip moves one further, and
    /// the number of topics limits the skips.
    /// </summary>
    private static readonly string[] Odais = ["ねこ", "いぬ", "りんご", "すいか", "ぱんだ", "くるま"];

    /// <summary>Players a, b, c (and d) with writing orders 1, 2, 3 (4) in roster order; the rest of four deleted.</summary>
    private static GameRules Rules(int players = 3, int turns = 4)
    {
        // For i = 0 this gives "a,name0,0,1,,0,0": the id first and the writing order fourth, so
        // roster index and writing order differ by one.
        var lines = Enumerable.Range(0, players).Select(i => $"{(char)('a' + i)},name{i},{i},{i + 1},,0,0").ToArray();
        return new GameRules(PlayerRoster.Parse(lines), Odais, turns);
    }

    /// <summary>
    /// One pair of ready flag and turn number per player. The turn is read at the call, so after
    /// NextTurn the pairs name the new turn; after a leave, pass the number of players who remain.
    /// </summary>
    private static (int, int)[] AllReady(GameRules r, int players = 3) => Enumerable.Repeat((1, r.turn), players).ToArray();

    /// <summary>
    /// Each row holds a message, its turn relative to the client's own, the client's stage and the
    /// expected verdict.
    /// </summary>
    public static TheoryData<TurnMessage, int, TurnStage, Take> Judgements()
    {
        var d = new TheoryData<TurnMessage, int, TurnStage, Take>();
        // These five share one set of verdicts: they apply only while their own turn draws, and
        // the turn number is weighed before the stage, so a message from another turn is Earlier
        // or Later, not NotNow.
        foreach (var m in new[] { TurnMessage.Correct, TurnMessage.TimeUp, TurnMessage.Skip, TurnMessage.Clock, TurnMessage.WriterAway })
        {
            d.Add(m, 0, TurnStage.Starting, Take.NotNow);
            d.Add(m, 0, TurnStage.Drawing, Take.Apply);
            d.Add(m, 0, TurnStage.Ended, Take.NotNow);
            d.Add(m, -1, TurnStage.Drawing, Take.Earlier);
            d.Add(m, -1, TurnStage.Starting, Take.Earlier);
            d.Add(m, 1, TurnStage.Ended, Take.Later);
            d.Add(m, 1, TurnStage.Drawing, Take.Later);
        }
        // A topic is taken before the drawing too. One turn ahead it is held only once the own
        // turn has ended; during the drawing, or two turns ahead, it is Later.
        d.Add(TurnMessage.Topic, 0, TurnStage.Starting, Take.Apply);
        d.Add(TurnMessage.Topic, 0, TurnStage.Drawing, Take.Apply);
        d.Add(TurnMessage.Topic, 0, TurnStage.Ended, Take.NotNow);
        d.Add(TurnMessage.Topic, -1, TurnStage.Starting, Take.Earlier);
        d.Add(TurnMessage.Topic, 1, TurnStage.Ended, Take.Hold);
        d.Add(TurnMessage.Topic, 1, TurnStage.Drawing, Take.Later);
        d.Add(TurnMessage.Topic, 2, TurnStage.Ended, Take.Later);
        // the canvas never puts a client out of step: a quicker client's next turn simply waits for this one's own start
        d.Add(TurnMessage.Stroke, 0, TurnStage.Drawing, Take.Apply);
        d.Add(TurnMessage.Stroke, 0, TurnStage.Starting, Take.NotNow);
        d.Add(TurnMessage.Stroke, 0, TurnStage.Ended, Take.NotNow);
        d.Add(TurnMessage.Stroke, -1, TurnStage.Drawing, Take.Earlier);
        d.Add(TurnMessage.Stroke, 1, TurnStage.Ended, Take.NotNow);
        // Unlike a stroke, a clear already applies while the turn is starting.
        d.Add(TurnMessage.Clear, 0, TurnStage.Starting, Take.Apply);
        d.Add(TurnMessage.Clear, 0, TurnStage.Drawing, Take.Apply);
        d.Add(TurnMessage.Clear, 0, TurnStage.Ended, Take.NotNow);
        d.Add(TurnMessage.Clear, 1, TurnStage.Ended, Take.NotNow);
        d.Add(TurnMessage.Clear, -1, TurnStage.Starting, Take.Earlier);
        // the writer's word that its drawing began counts only where the ready flags have not begun it yet
        d.Add(TurnMessage.DrawStart, 0, TurnStage.Starting, Take.Apply);
        d.Add(TurnMessage.DrawStart, 0, TurnStage.Drawing, Take.NotNow);
        d.Add(TurnMessage.DrawStart, 0, TurnStage.Ended, Take.NotNow);
        d.Add(TurnMessage.DrawStart, -1, TurnStage.Starting, Take.Earlier);
        // One turn ahead this is Later, where a stroke or a clear gives NotNow.
        d.Add(TurnMessage.DrawStart, 1, TurnStage.Ended, Take.Later);
        return d;
    }

    [Theory]
    [MemberData(nameof(Judgements))]
    public void A_turns_message_counts_only_in_its_own_turn_and_stage(TurnMessage message, int ahead, TurnStage stage, Take take)
    {
        // Judge takes absolute turn numbers, so each offset is tried from two turns: -1 becomes
        // message turn 0 against 1, then 4 against 5. The verdict must be the same.
        foreach (var turn in new[] { 1, 5 })
            Assert.Equal(take, GameRules.Judge(message, turn + ahead, turn, stage));
    }

    [Fact]
    public void Drawing_begins_when_everyone_in_the_room_is_ready_for_this_very_turn()
    {
        var r = Rules();
        Assert.False(r.CheckReady([(1, 1), (1, 1), (0, 1)]));
        Assert.False(r.CheckReady([(1, 1), (1, 1), (-1, 0)]));
        Assert.True(r.CheckReady(AllReady(r)));
        Assert.Equal(TurnStage.Drawing, r.stage);
        // The second call answers false because the drawing has already begun, so the start is
        // reported once.
        Assert.False(r.CheckReady(AllReady(r)));
        r.EndTurn(GameRules.END_TIME_UP);
        r.NextTurn();
        Assert.Equal((2, TurnStage.Starting), (r.turn, r.stage));
        // a flag that still reads 1 from the turn before does not start this one
        Assert.False(r.CheckReady([(1, 2), (1, 2), (1, 1)]));
        Assert.False(r.CheckReady([(1, 2), (1, 2), (0, 2)]));
        Assert.True(r.CheckReady([(1, 2), (1, 2), (1, 2)]));
    }

    [Fact]
    public void A_client_that_missed_the_ready_flags_begins_the_drawing_at_the_writers_word_and_only_then()
    {
        var r = Rules();
        // The word names turn 2 while turn 1 is starting, so it is refused and the stage stays as
        // it was.
        Assert.False(r.BeginDrawing(2));
        Assert.True(r.BeginDrawing(1));
        Assert.Equal(TurnStage.Drawing, r.stage);
        // the flags that come after it change nothing, nor does the word again
        Assert.False(r.CheckReady(AllReady(r)));
        Assert.False(r.BeginDrawing(1));
        // After the end, the word for the same turn must not open the drawing again.
        r.EndTurn(GameRules.END_WRITER_LEFT);
        Assert.False(r.BeginDrawing(1));
        Assert.Equal(TurnStage.Ended, r.stage);
    }

    /// <summary>
    /// The limit is inclusive: 9.9 seconds still waits, 10 is over.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(9.9f, false)]
    [InlineData(10f, true)]
    [InlineData(45f, true)]
    public void An_away_writer_is_waited_for_ten_seconds(float away, bool over) => Assert.Equal(over, GameRules.WriterWaitOver(away));

    [Fact]
    public void A_right_answer_scores_the_writer_and_the_guesser_once_and_a_time_up_nobody()
    {
        var r = Rules();
        r.CheckReady(AllReady(r));
        Assert.Equal(0, r.writer);
        // EndTurn gets the guesser's roster index and id, and returns the roster indexes that
        // scored: writer 0 and guesser 2.
        Assert.Equal([0, 2], r.EndTurn(2, "c"));
        // The roster is padded to four places, so only the three real players are compared.
        Assert.Equal([100, 0, 100], r.players.Take(3).Select(p => p.point));
        Assert.All(new[] { r.players[0], r.players[2] }, p => Assert.Equal((100, 100), (p.monthPoint, p.totalPoint)));
        // Results are stored by turn from zero, so turn 1 lands at index 0.
        Assert.Equal((1, "ねこ", 0), (r.correctNum, r.odaiResults[0], r.writerResults[0]));
        r.NextTurn();
        Assert.Equal((1, "いぬ", 1), (r.odaiIndex, r.nowOdai, r.writer));

        r.CheckReady(AllReady(r));
        // The skip moves the topic index from 1 to 2, so this turn is recorded with りんご instead of
        // いぬ.
        Assert.True(r.Skip());
        Assert.Empty(r.EndTurn(GameRules.END_TIME_UP));
        Assert.Equal([100, 0, 100], r.players.Take(3).Select(p => p.point));
        Assert.Equal((1, "りんご", 1), (r.correctNum, r.odaiResults[1], r.writerResults[1]));
        r.NextTurn();
        // a skip uses up a topic of the list, and the next turn takes the one after
        Assert.Equal((3, "すいか", 2), (r.odaiIndex, r.nowOdai, r.writer));
    }

    [Theory]
    // who leaves (roster index), in which stage; what it means then, and once the next drawing begins
    [InlineData(0, TurnStage.Drawing, LeaveOutcome.WriterLeft, LeaveOutcome.WriterLeft)]
    [InlineData(1, TurnStage.Drawing, LeaveOutcome.None, LeaveOutcome.None)]
    [InlineData(0, TurnStage.Starting, LeaveOutcome.None, LeaveOutcome.WriterLeft)]
    [InlineData(2, TurnStage.Starting, LeaveOutcome.None, LeaveOutcome.None)]
    [InlineData(0, TurnStage.Ended, LeaveOutcome.None, LeaveOutcome.None)]
    public void The_writers_leave_ends_its_turn_once_the_turn_draws(int leaver, TurnStage stage, LeaveOutcome now, LeaveOutcome atDrawing)
    {
        var r = Rules();
        // Ended is reached through Drawing, as EndTurn closes a turn that has begun.
        if (stage != TurnStage.Starting) r.CheckReady(AllReady(r));
        if (stage == TurnStage.Ended) r.EndTurn(GameRules.END_TIME_UP);
        var (index, outcome) = r.Leave(((char)('a' + leaver)).ToString());
        Assert.Equal((leaver, now), (index, outcome));
        Assert.True(r.players[leaver].IsDeleted());
        // the others are renumbered 1, 2 in roster order
        Assert.Equal([1, 2], r.players.Where(p => !p.IsDeleted()).Select(p => p.turn));
        // Two flags are enough now that one player is gone. In the other stages nothing more
        // happens before Pending is asked again.
        if (stage == TurnStage.Starting) r.CheckReady(AllReady(r, 2));
        Assert.Equal(atDrawing, r.Pending());
    }

    [Fact]
    public void The_next_writer_is_fixed_at_a_turns_end_and_holds_the_turn_even_if_it_leaves_before_it_draws()
    {
        var r = Rules();
        r.CheckReady(AllReady(r));
        r.EndTurn(GameRules.END_TIME_UP);
        // b (place 2) is to write turn 2; a leaves while turn 1's end still plays: b keeps turn 2
        r.Leave("a");
        r.NextTurn();
        // Roster indexes do not shift on a leave, so 1 is still b. Worked out afresh for the two
        // who remain, turn 2 would fall to place 2, which is c.
        Assert.Equal(1, r.writer);
        r.CheckReady(AllReady(r, 2));
        Assert.Equal(LeaveOutcome.None, r.Pending());
        r.EndTurn(GameRules.END_TIME_UP);
        // of the two left, b (place 1) writes turn 3 too; it leaves before turn 3 draws, and c is alone
        Assert.Equal(1, r.WriterFor(3));
        r.Leave("b");
        r.NextTurn();
        Assert.Equal(1, r.writer);
        Assert.True(r.players[r.writer].IsDeleted());
        r.CheckReady(AllReady(r, 1));
        // The writer of this turn has left as well, but being alone takes precedence over
        // WriterLeft.
        Assert.Equal(LeaveOutcome.Alone, r.Pending());
    }

    [Fact]
    public void The_last_other_player_leaving_ends_the_game_in_the_drawing()
    {
        var r = Rules(players: 2);
        r.CheckReady(AllReady(r, 2));
        // During the drawing Leave itself reports the outcome; before it, Leave gives None and
        // Pending reports it once the drawing has begun.
        Assert.Equal((1, LeaveOutcome.Alone), r.Leave("b"));
        var s = Rules(players: 2);
        Assert.Equal((1, LeaveOutcome.None), s.Leave("b"));
        s.CheckReady(AllReady(s, 1));
        Assert.Equal(LeaveOutcome.Alone, s.Pending());
    }

    /// <summary>
    /// The first row meets all the conditions and each other row breaks one: no skips left, not the
    /// writer, the wrong stage, or a window opened in the turn before.
    /// </summary>
    [Theory]
    [InlineData(true, 0, TurnStage.Drawing, 3, true)]
    [InlineData(true, 0, TurnStage.Drawing, 0, false)]
    [InlineData(false, 0, TurnStage.Drawing, 3, false)]
    [InlineData(true, 0, TurnStage.Ended, 3, false)]
    [InlineData(true, 0, TurnStage.Starting, 3, false)]
    [InlineData(true, -1, TurnStage.Drawing, 3, false)]
    public void A_confirmed_skip_is_the_writers_in_the_drawing_of_the_turn_it_was_opened_in(bool writer, int openedAhead, TurnStage stage, int left, bool skips)
    {
        var r = Rules();
        if (stage != TurnStage.Starting) r.CheckReady(AllReady(r));
        if (stage == TurnStage.Ended) r.EndTurn(GameRules.END_TIME_UP);
        Assert.Equal(skips, r.MaySkip(writer, r.turn + openedAhead, left));
    }

    /// <summary>
    /// Without the hint mode the length is hidden behind a single question mark; an empty topic
    /// gives no marks.
    /// </summary>
    [Theory]
    [InlineData(true, "ねこ", "●●")]
    [InlineData(true, "すいかわり", "●●●●●")]
    [InlineData(false, "ねこ", "?")]
    [InlineData(true, "", "")]
    public void The_hint_is_a_mark_per_character(bool hint, string odai, string shown) => Assert.Equal(shown, GameRules.Hint(odai, hint));

    /// <summary>
    /// The lower value is the one further on. 80 against 78 drops to 78, 78 against 80 stays, and a
    /// gap of 0.2 is too small to follow.
    /// </summary>
    [Theory]
    [InlineData(80f, 78f, 78f)]
    [InlineData(78f, 80f, 78f)]
    [InlineData(80f, 79.8f, 80f)]
    public void A_clock_behind_the_writers_catches_up_and_one_ahead_stays(float own, float writers, float after) =>
        Assert.Equal(after, GameRules.FollowClock(own, writers));

    [Fact]
    public void The_skips_run_out_with_the_list()
    {
        var r = Rules();
        r.CheckReady(AllReady(r));
        // Six topics allow five skips from the first; the sixth is refused and leaves the last
        // topic in place.
        for (var i = 1; i < Odais.Length; i++) Assert.True(r.Skip());
        Assert.False(r.Skip());
        Assert.Equal(Odais[^1], r.nowOdai);
    }
}
