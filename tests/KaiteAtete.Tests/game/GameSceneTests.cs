/*
 * Runs the real game scene in a headless engine and checks its widgets, input and message
 * handlers. The constructor fills HandOver with topics and a roster before it loads the scene, and
 * Dispose shuts the host down after each test. Tests that need a turn in progress call Drawing,
 * which waits for the scene's own start, stops its coroutines and sets the phase by hand. From
 * there they tap and drag through the host, or call the handlers on the controller as an arriving
 * message would. Results are read from the canvas pixels, the speech bubbles, the log, HandOver
 * and SettingsStore.
 */
using KaiteAtete.Core;
using KaiteAtete.Game;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Painting;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Results;

namespace KaiteAtete.Tests.Game;

/// <summary>
/// The game scene on one headless client with no room: the local player (user id "") sits at roster index 0,
/// another player at 1. Its widgets, rules and message handlers are driven directly.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GameSceneTests : IDisposable
{
    /// <summary>
    /// The score counters are expected to start from zero in each test, so the settings are kept in
    /// memory.
    /// </summary>
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });

    public GameSceneTests()
    {
        host.StartGame();
        HandOver.odais = ["ねこ", "いぬ", "りんご", "すいか", "ぱんだ"];
        HandOver._playerInfo = [",わたし,0,1,,0,0", "other,あいて,1,2,,0,0"];
        // HandOver must be filled by now: the scene takes its topics and players from there.
        host.LoadScene(GameScene.NAME);
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up at each use, since loading the scene again brings a new controller. A test that
    /// keeps it in a local must stay within one scene.
    /// </summary>
    private GameSceneManager Gsm => host.Get<GameSceneManager>(nameof(GameSceneManager));

    /// <summary>
    /// Returned as a copy, so a picture kept from before a stroke can be compared with the one
    /// after it.
    /// </summary>
    private byte[] Paint => host.Get<PaintableSurface>(DrawingCanvas.CANVAS_PLANE).texture.pixels.ToArray();

    /// <summary>The drawing phase with the local player as the writer (or a guesser), the countdown running.</summary>
    private GameSceneManager Drawing(bool writer)
    {
        // The scene's opening must have got this far first, or it would still be setting things up
        // behind the test.
        host.WaitFor(() => Gsm.phase == GameSceneManager.TERN_START, "the first turn's start");
        var gsm = Gsm;
        // Stops the scene's own sequence, which would otherwise move the phase on while the test
        // works.
        gsm.StopAllCoroutines();
        // The role is set on both sides of ViewInit, so it holds while the view is built and also
        // afterwards.
        gsm.isWriter = writer;
        gsm.ViewInit();
        gsm.isWriter = writer;
        gsm.eraser.gameObject.SetActive(writer);
        gsm.answerBtn.gameObject.SetActive(!writer);
        gsm.skipBtn.gameObject.SetActive(writer);
        gsm.phase = GameSceneManager.GAME;
        gsm.timer.StartTimer();
        gsm.answerEdit.interactable = true;
        host.Step();
        return gsm;
    }

    /// <summary>
    /// Goes through the host's pointer, so a window or the wrong phase can block it, unlike a
    /// direct call of DrowRPC. It also steps frames, so the countdown moves on meanwhile.
    /// </summary>
    private void Stroke() => host.DragPath([new(-200, -100), new(0, 150), new(180, -60)]);

    /// <summary>
    /// The place counts from 1 and wraps after the last player: turn 4 of three players is back at
    /// place 1, and turn 8 of four is place 4.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(4, 3, 1)]
    [InlineData(6, 3, 3)]
    [InlineData(7, 3, 1)]
    [InlineData(5, 4, 1)]
    [InlineData(8, 4, 4)]
    [InlineData(20, 2, 2)]
    [InlineData(3, 1, 1)]
    public void The_writer_of_a_turn_goes_round_the_players(int turn, int players, int place) =>
        Assert.Equal(place, GameSceneManager.WriterPlace(turn, players));

    /// <summary>
    /// The digit column is checked only for layout 1, which serves turns 10 to 19 and sets just the
    /// last digit: turn 12 gives "2". Turns below ten are compared with the number itself, and for
    /// turn 20 only the choice of layout is checked.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "9")]
    [InlineData(9, 0, "9")]
    [InlineData(10, 1, "0")]
    [InlineData(12, 1, "2")]
    [InlineData(19, 1, "9")]
    [InlineData(20, 2, "")]
    public void The_turn_title_picks_its_layout_and_digit(int turn, int layout, string digit)
    {
        var title = host.Get<TernTitle>("TernTitle");
        title.Show(turn);
        GameObject[] layouts = [title.turnNum0, title.turnNum1, title.turnNum2];
        for (var i = 0; i < 3; i++) Assert.Equal(i == layout, layouts[i].activeSelf);
        if (layout == 0) Assert.Equal(turn.ToString(), title.num0.text);
        if (layout == 1) Assert.Equal(digit, title.num1.text);
    }

    [Fact]
    public void Countdown_widgets_count_in_whole_seconds_and_fire_once_at_zero()
    {
        var wait = host.Get<WaitAnswerMsg>("WaitAnswerMsg");
        var fired = 0;
        wait.callback = () => fired++;
        wait.Show();
        // 5.4 seconds reads as 05: the fraction is dropped and the number padded to two digits.
        wait.OnTimer(5.4f);
        Assert.Equal("あと05", wait.text.text);
        // A frame can step past zero, so a negative rest must read 00, fire the callback and hide
        // the message. Once hidden, the next call does not fire again.
        wait.OnTimer(-0.3f);
        Assert.Equal((1, false, "あと00"), (fired, wait.shown, wait.text.text));
        wait.OnTimer(-1f);
        Assert.Equal(1, fired);

        var done = host.Get<DekitaButton>("DekitaBtn");
        done.gameObject.SetActive(true);
        done.callback = () => fired++;
        // Enabling the button sets its label to the full 60 seconds before any timer call.
        done.SetEnable(true);
        Assert.Equal("あと60", done.upTexts[1].text);
        // Exactly zero is enough to fire. The button disables itself with it, which keeps the
        // later call from firing again; the counter is shared with the message above, hence 2.
        done.OnTimer(0);
        Assert.Equal((2, false), (fired, done.enable));
        done.OnTimer(-5);
        Assert.Equal(2, fired);

        var skip = host.Get<SkipButton>("SkipBtn");
        skip.SetSkipCount(0);
        Assert.Equal("あと0回", skip.upText2.text);
        host.Get<SkipWindow>("SkipWindow").SetSkipCount(2);
        Assert.Equal("(あと2回)", host.Get<SkipWindow>("SkipWindow").skipText.text);
    }

    /// <summary>
    /// Follows the hint through to the header text. The long-vowel mark counts as a character, so
    /// らーめん gives four marks.
    /// </summary>
    [Theory]
    [InlineData(true, "ねこ", "●●")]
    [InlineData(true, "すいかわり", "●●●●●")]
    [InlineData(true, "らーめん", "●●●●")]
    [InlineData(false, "ねこ", "?")]
    [InlineData(true, "", "")]
    public void The_hint_shows_one_mark_per_character_or_a_question_mark(bool hint, string odai, string shown)
    {
        Gsm.isHintMode = hint;
        Gsm.ShowBlackCircle(odai);
        Assert.Equal(shown, Gsm.answerTextSet.odai.text);
    }

    /// <summary>
    /// Up to six characters keep the normal size here; from seven on, the card's topic width is
    /// divided by the number of characters.
    /// </summary>
    [Theory]
    [InlineData("ねこ", Art.TEXT_TOPIC)]
    [InlineData("はんばーがー", Art.TEXT_TOPIC)]
    [InlineData("あいすくりーむ", CorrectMsg.TOPIC_WIDTH / 7)]
    [InlineData("ぷらねたりうむかん", CorrectMsg.TOPIC_WIDTH / 9)]
    public void The_correct_banner_sets_a_long_topic_smaller_so_it_stays_on_its_card(string topic, float size)
    {
        var banner = host.Get<CorrectMsg>("CorrectMsg");
        // A short topic is shown first, so the size has to be worked out at each Show and not only
        // at the first.
        banner.Show("はるか", 0, "ねこ");
        banner.Show("はるか", 0, topic);
        Assert.Equal(size, banner.odai.fontSize, 3);
    }

    [Fact]
    public void The_last_turn_banner_brings_its_stars_along_when_it_slides_in()
    {
        // the banner's motion starts (off screen to the right) as it is built, before its stars are added
        var gsm = Drawing(writer: true);
        gsm.StopAllCoroutines();
        var banner = gsm.lastTurnMsg;
        // Reset first, so that the wait below sees the end of this slide and not a flag left over
        // from before.
        banner.animEnd = false;
        banner.Show();
        host.WaitFor(() => banner.animEnd, "the banner's slide");
        var b = banner.gameObject;
        foreach (var name in new[] { "LastTurnStarL", "LastTurnStarR" })
        {
            var star = host.Find(name);
            Assert.True(star.activeInHierarchy, name);
            // A star lies inside when the distance between the centres plus half the star's size
            // is at most half the banner's size, on both axes.
            var (dx, dy) = (MathF.Abs(star.position.X - b.position.X), MathF.Abs(star.position.Y - b.position.Y));
            Assert.True(dx + star.size.X / 2 <= b.size.X / 2 && dy + star.size.Y / 2 <= b.size.Y / 2,
                $"{name} is {dx} x {dy} off the banner's centre, outside its {b.size}");
        }
    }

    [Fact]
    public void Nothing_with_a_collider_lies_over_the_canvas_so_the_pen_meets_it_first()
    {
        var gsm = Drawing(writer: true);
        // every banner, marker and template that can show during a turn, all at once
        foreach (var name in new[] { "TernTitle", "TernMessage", "CorrectMsg", "TimeupMsg", "WriterExitMsg", "LastTurnMsg", "OdaiInputNow", "DekitaBtn", "MajiSkipBtn", "WaitAnswerMsg" })
            GameObject.Find(name).SetActive(true);
        // A live speech bubble is added as well, since bubbles can appear during the drawing.
        gsm.InstantiateHukidashi("わかった！", 0);
        var rect = GameScene.CanvasRect;
        // Samples the canvas on a grid that starts two units inside its edge; a collider smaller
        // than the gaps of 37 by 41 could slip between the points.
        for (var y = rect.top + 2; y < rect.bottom; y += 37)
            for (var x = rect.left + 2; x < rect.right; x += 41)
            {
                // A rectangle without size has its centre at the point itself, which turns the
                // frame position into the world position the raycast needs.
                var world = new FrameRect(x, y, x, y).Centre;
                var hits = Physics2D.RaycastAll(new Vector2(world.X, world.Y));
                Assert.True(hits.Count > 0 && hits[0].gameObject.name == DrawingCanvas.CANVAS_PLANE, $"({x}, {y}) meets {(hits.Count > 0 ? hits[0].gameObject.Path : "nothing")}");
            }
    }

    [Fact]
    public void The_writer_draws_and_erases_only_while_no_window_is_up_and_the_countdown_goes_on_under_one()
    {
        var gsm = Drawing(writer: true);
        var blank = Paint;
        gsm.skipWindow.Show();
        // Read before the stroke, whose frames let the countdown run under the open window.
        var before = gsm.timer.timerSecond;
        Stroke();
        Assert.Equal(blank, Paint);
        Assert.True(gsm.timer.timerSecond < before);
        // Calls the end of the hide animation directly, so the window is gone without waiting for
        // it.
        gsm.skipWindow.HideAnimEnd();

        // The same path that left no mark under the window must paint now, which shows that the
        // window was what blocked it.
        Stroke();
        Assert.NotEqual(blank, Paint);
        host.Tap("Eraser");
        Assert.Equal(blank, Paint);

        Stroke();
        var drawn = Paint;
        // Outside the drawing phase neither the eraser nor the pen may change the finished
        // picture.
        gsm.phase = GameSceneManager.CORRECT;
        host.Tap("Eraser");
        Stroke();
        Assert.Equal(drawn, Paint);
    }

    [Fact]
    public void Phrase_buttons_answer_at_a_turn_start_and_a_guess_tap_only_empties_the_field()
    {
        var gsm = Drawing(writer: false);
        gsm.phase = GameSceneManager.TERN_START;
        host.Tap("HukidashiBtn1");
        Assert.Contains(Bubbles(), t => t == gsm.answerHukidashiTexts[1]);

        gsm.phase = GameSceneManager.GAME;
        // This is the topic of turn 1, yet the tap on the button leaves the phase alone.
        gsm.answerEdit.text = "ねこ";
        host.Tap("AnswerBtn");
        Assert.Equal("", gsm.answerEdit.text);
        Assert.Equal(GameSceneManager.GAME, gsm.phase);
    }

    [Fact]
    public void A_guess_outside_the_drawing_phase_stays_in_the_field_and_an_empty_one_sends_nothing()
    {
        var gsm = Drawing(writer: false);
        // The turn is over here, so the guess is not sent and the player's text is not lost.
        gsm.phase = GameSceneManager.CORRECT;
        gsm.answerEdit.text = "ねこ";
        gsm.OnAnswerEdit();
        Assert.Equal("ねこ", gsm.answerEdit.text);
        Assert.Empty(Bubbles());

        gsm.phase = GameSceneManager.GAME;
        gsm.answerEdit.text = "";
        gsm.OnAnswerEdit();
        Assert.Empty(Bubbles());
        // The trailing space must survive into the bubble: the text is shown as typed.
        gsm.answerEdit.text = "ねこ ";
        gsm.OnAnswerEdit();
        Assert.Equal(["ねこ "], Bubbles());
        Assert.Equal("", gsm.answerEdit.text);
    }

    /// <summary>
    /// Only the row where the roster index and the id both belong to the sender, the local player,
    /// is accepted. The others pair the index with a foreign id, name another player, or point
    /// outside the roster at 4 and -1.
    /// </summary>
    [Theory]
    [InlineData(0, "", true)]
    [InlineData(0, "other", false)]
    [InlineData(1, "other", false)]
    [InlineData(1, "", false)]
    [InlineData(4, "", false)]
    [InlineData(-1, "", false)]
    public void A_correct_answer_counts_only_from_the_player_it_names(int nodeIdx, string id, bool accepted)
    {
        var gsm = Drawing(writer: false);
        // the local own copy carries the local user id (""), as the server stamps every relayed message
        host.Get<MessageEndpoint>(nameof(GameSceneManager)).Send(GameSceneManager.CORRECT_ANSWER, RpcMode.AllOwnCopyAtOnce, nodeIdx, id, "だれか", 0, gsm.turn);
        // No frame is stepped first: the own copy is handled within Send, so the phase has already
        // changed, or been left alone, by now.
        Assert.Equal(accepted ? GameSceneManager.CORRECT : GameSceneManager.GAME, gsm.phase);
        Assert.Equal(accepted ? 1 : 0, gsm.correctNum);
        if (!accepted) Assert.Contains(host.Log, l => l.Contains("ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void Malformed_messages_from_other_clients_are_kept_within_bounds()
    {
        var gsm = Drawing(writer: false);
        // The second argument is a place among four, so 7 draws no bubble and leaves a line in the
        // log.
        gsm.InstantiateHukidashi("x", 7);
        Assert.Empty(Bubbles());
        Assert.Contains(host.Log, l => l.Contains("outside 0…3", StringComparison.Ordinal));

        // The text is cut to MAX_SHOWN_TEXT, so a long message still gives one bubble of bounded
        // length.
        gsm.InstantiateHukidashi(new string('あ', 200) + "\nいい", 0);
        Assert.Equal(GameSceneManager.MAX_SHOWN_TEXT, Assert.Single(Bubbles()).Length);

        var blank = Paint;
        // A coordinate that is not a number cannot be moved to an edge, so the whole point is
        // dropped.
        gsm.DrowRPC(new Vector3(float.NaN, 0.5f, 1), StrokeRule.NoPoint, gsm.turn);
        Assert.Equal(blank, Paint);
        // a point far off the canvas paints at its nearest corner instead
        gsm.DrowRPC(new Vector3(7, -3, 1), StrokeRule.NoPoint, gsm.turn);
        var surface = host.Get<PaintableSurface>(DrawingCanvas.CANVAS_PLANE).texture;
        // A pixel takes four bytes, so byte index / 4 is the pixel index. Unchanged bytes become
        // -1 and are filtered out; a pixel may be listed more than once.
        var changed = Paint.Select((b, i) => b != blank[i] ? i / 4 : -1).Where(i => i >= 0).ToList();
        Assert.NotEmpty(changed);
        // every painted pixel lies in the right-hand tenth of the canvas, at its top or bottom edge
        Assert.All(changed, i => Assert.True(i % surface.width > surface.width * 0.9 && (i / surface.width < 20 || i / surface.width > surface.height - 20)));

        // With five topics the fourth skip reaches the last one at index 4; the other six must
        // leave the index there and not run past the list.
        for (var i = 0; i < 10; i++) gsm.SkipOdaiRPC(gsm.turn);
        Assert.Equal(HandOver.odais.Length - 1, gsm.odaiIndex);
        Assert.Equal("ぱんだ", gsm.nowOdai);
    }

    /// <summary>
    /// The report is called with no turn number, and it must reach the result scene with the
    /// offender's name and colour handed over in each of these phases.
    /// </summary>
    [Theory]
    [InlineData(GameSceneManager.SHOW_START_TEXT)]
    [InlineData(GameSceneManager.TERN_START)]
    [InlineData(GameSceneManager.GAME)]
    [InlineData(GameSceneManager.CORRECT)]
    public void A_report_ends_the_game_in_any_phase(int phase)
    {
        Gsm.phase = phase;
        Gsm.ReportedRPC("わるもの", 2);
        host.WaitForScene(Defain.RESULT_SCENE, 10);
        Assert.Equal((2, "わるもの", 2), (HandOver.gameEndStat, HandOver.offenderName, HandOver.offenderColor));
    }

    [Fact]
    public void A_report_during_the_last_turn_banner_does_not_end_the_game_twice()
    {
        // The first ending is under way when the report arrives ten frames later. Its state 1 must
        // stand, and the counter at 1 shows that the points were stored once.
        Gsm.ForcedGameEnd(1);
        host.Step(10);
        Gsm.ReportedRPC("わるもの", 2);
        host.WaitForScene(Defain.RESULT_SCENE, 10);
        Assert.Equal(1, HandOver.gameEndStat);
        Assert.Equal(1, SettingsStore.GetInt(Defain.SEND_SCORE_COUNT));
    }

    [Fact]
    public void Points_go_to_the_backend_after_every_third_game_and_are_kept_locally_after_each()
    {
        var sent = new List<int>();
        for (var game = 1; game <= 4; game++)
        {
            // The constructor has already loaded the scene for the first game; later ones load it
            // anew, while the settings carry over.
            if (game > 1)
            {
                host.LoadScene(GameScene.NAME);
                host.Step(2);
            }
            Gsm.playerInfo[0].monthPoint = 100 * game;
            Gsm.playerInfo[0].totalPoint = 1000 * game;
            Gsm.ForcedGameEnd(1);
            host.WaitForScene(Defain.RESULT_SCENE, 10);
            sent.Add(SettingsStore.GetInt(Defain.SEND_SCORE_COUNT));
            Assert.Equal((100 * game, 1000 * game), (SettingsStore.GetInt(Defain.MONTH_POINT), SettingsStore.GetInt(Defain.TOTAL_POINT)));
            // The third game records its total of 3000 as sent. The fourth has 4000 but does not
            // send, so the recorded value stays.
            Assert.Equal(game >= 3 ? 3000 : 0, SettingsStore.GetInt(Defain.LAST_SEND_TOTAL_SCORE));
        }
        // The counter rises with each game and returns to zero when the third one sends.
        Assert.Equal([1, 2, 0, 1], sent);
    }

    /// <summary>
    /// A topic for the current turn replaces ねこ unless that turn has ended. One for the next turn,
    /// arriving after the end, is kept and used in place of いぬ. One for the turn before changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(GameSceneManager.TERN_START, 0, "くま", "いぬ")]
    [InlineData(GameSceneManager.GAME, 0, "くま", "いぬ")]
    [InlineData(GameSceneManager.CORRECT, 0, "ねこ", "いぬ")]
    [InlineData(GameSceneManager.CORRECT, 1, "ねこ", "くま")]
    [InlineData(GameSceneManager.GAME, -1, "ねこ", "いぬ")]
    public void A_topic_belongs_to_the_turn_it_names_and_the_next_one_waits_for_it(int phase, int ahead, string now, string next)
    {
        // own topics and the order of arrival: a turn's topic may come after drawing began there, and the next
        // writer's while a slower client still shows the last turn's end, which must keep the closing turn's topic
        var gsm = Gsm;
        host.WaitFor(() => gsm.phase == GameSceneManager.TERN_START, "the first turn's start");
        gsm.StopAllCoroutines();
        gsm.isHintMode = true;
        gsm.phase = phase;
        // The rules must be ended along with the phase set by hand, since it is their stage that
        // decides whether a topic is taken, kept or dropped.
        if (phase == GameSceneManager.CORRECT) gsm.rules.EndTurn(GameSceneManager.END_TIME_UP);
        gsm.SendSelfOdaiRPC("くま", gsm.turn + ahead);
        Assert.Equal(now, gsm.nowOdai);
        // late in the drawing phase the guesser's hint follows the topic
        if (phase == GameSceneManager.GAME && now == "くま") Assert.Equal("●●", gsm.answerTextSet.odai.text);
        // The other phases still have to close the turn before NextTurn; the CORRECT rows did so
        // above.
        if (phase != GameSceneManager.CORRECT) gsm.rules.EndTurn(GameSceneManager.END_TIME_UP);
        gsm.rules.NextTurn();
        // a kept topic is used once, by the turn it names; otherwise the next turn takes the list's
        Assert.Equal(next, gsm.rules.nowOdai);
        // Neither a late nor an early topic may count as being out of step.
        Assert.False(gsm.lost);
    }

    [Fact]
    public void A_message_of_a_turn_this_client_cannot_have_reached_ends_the_game_here_at_an_alert()
    {
        var gsm = Drawing(writer: false);
        // A time-up cannot be held for later as a topic can: one from the next turn means this
        // client missed the end of its own.
        gsm.TimeUpRPC(gsm.turn + 1);
        Assert.True(gsm.lost);
        Assert.True(gsm.alert.gameObject.activeSelf);
        Assert.Equal(Error.GAME_OUT_OF_STEP, gsm.alert.gameObject.GetChild(0).GetComponent<Text>().text);
        // Thirty frames later the scene is still the game, so the alert stays up, and the stray
        // message has queued no turn end.
        host.Step(30);
        Assert.Equal(GameScene.NAME, host.SceneName);
        Assert.Empty(gsm.turnEnds);
    }

    /// <summary>
    /// Reads the active children of Players whose names begin with Hukidashi and takes the text
    /// from the first child of each, so hidden bubbles do not count.
    /// </summary>
    private List<string> Bubbles() =>
        GameObject.Find("Players").Children.Where(c => c.name.StartsWith("Hukidashi", StringComparison.Ordinal) && c.activeSelf).Select(c => c.GetChild(0).GetComponent<Text>().text).ToList();
}
