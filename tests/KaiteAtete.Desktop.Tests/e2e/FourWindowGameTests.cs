namespace KaiteAtete.Desktop.Tests.E2e;

/// <summary>Four real windows, one game: the chain from the first start to the results and back to the title.</summary>
[Collection(DisplayCollection.Name)]
public sealed class FourWindowGameTests(DisplayFixture display)
{
    [SkippableFact]
    public void Four_new_players_meet_by_password_play_four_turns_to_the_result_play_again_and_leave_to_the_title()
    {
        var d = display.Require();
        using var game = new FourWindowGame(d);
        game.StartAndRegister();
        // four windows on one desktop tell apart by their titles
        foreach (var w in game.Windows)
            if (WindowNames(d, w.Profile) is { } names) Assert.Equal([DesktopHost.TitleFor(w.Profile)], names);
        game.MeetInPasswordRoom();
        var all = game.Windows;

        // turn 1: strokes, a wrong guess shown as a bubble, then the right one
        var (writer, topic, guessers) = game.TurnStarted(all, 1);
        FourWindowGame.Draw(writer);
        game.Shot(writer, "e2e-writer");
        game.Shot(guessers[0], "e2e-guesser");
        FourWindowGame.OpenGuessing(writer, guessers);
        var wrong = topic == "はずれ" ? "まちがい" : "はずれ";
        FourWindowGame.Guess(guessers[0], wrong);
        FourWindowGame.AllSee(all, s => s.Texts("HukidashiText").Contains(wrong), "the wrong guess's bubble");
        FourWindowGame.Guess(guessers[1], topic);
        game.Scored(writer, guessers[1]);
        var banner = guessers[2].WaitFor(s => s.Shown("CorrectMsg"), "the correct banner");
        Assert.Equal(topic, banner.Text("CorrectMsgText"));
        Assert.Equal(game.Name(guessers[1]), banner.Text("CorrectMsg/PlayerNode/PlayerNodeName"));
        game.Shot(guessers[2], "e2e-correct");
        game.WaitForPoints(all);

        // turn 2: the writer skips the first topic and the next one is guessed
        (writer, topic, guessers) = game.TurnStarted(all, 2);
        writer.Do("tap MajiSkipBtn", "wait-shown SkipWindowSkipBtn", "wait 0.4", "tap SkipWindowSkipBtn", "wait 0.3");
        var next = writer.WaitFor(s => s.Text("WriterTextSet/Title") is { Length: > 0 } t && t != topic, "a new topic after the skip");
        Assert.Equal("あと2回", next.Text("MajiSkipBtnUpCount"));
        topic = next.Text("WriterTextSet/Title")!;
        FourWindowGame.Draw(writer);
        FourWindowGame.OpenGuessing(writer, guessers);
        FourWindowGame.Guess(guessers[2], topic);
        game.Scored(writer, guessers[2]);
        game.WaitForPoints(all);

        // turn 3: nobody guesses; the turn runs out its 90 seconds
        (writer, _, guessers) = game.TurnStarted(all, 3);
        FourWindowGame.Draw(writer);
        FourWindowGame.OpenGuessing(writer, guessers);
        guessers[0].WaitFor(s => s.Shown("TimeupMsg"), "the time-up banner", 110);

        // turn 4: the last one, guessed
        (writer, topic, guessers) = game.TurnStarted(all, 4);
        FourWindowGame.Draw(writer);
        FourWindowGame.OpenGuessing(writer, guessers);
        FourWindowGame.Guess(guessers[0], topic);
        game.Scored(writer, guessers[0]);

        Parallel.ForEach(all, w => w.Do("wait-scene 06_Result 60", "wait 1"));
        game.Shot(all[0], "e2e-result");
        foreach (var w in all)
        {
            var s = w.Do("wait 0.05");
            Assert.Equal("06_Result", s.Scene);
            var expected = game.Expected.OrderBy(e => e.Key).Select(e => $"{e.Key} {e.Value}P GET");
            Assert.True(expected.SequenceEqual(FourWindowGame.ResultPoints(s).OrderBy(e => e.Key).Select(e => $"{e.Key} {e.Value}")),
                $"{w.Profile} shows {string.Join(", ", FourWindowGame.ResultPoints(s))} after:\n{string.Join("\n", game.Log)}");
            // the drawing of every turn is on disk in every player's folder
            for (var t = 1; t <= FourWindowGame.TURNS; t++)
                Assert.True(File.Exists(Path.Combine(w.DataDir, $"canvas{t}.png")), $"{w.Profile}: no canvas{t}.png");
            Assert.False(File.Exists(Path.Combine(w.DataDir, $"canvas{FourWindowGame.TURNS + 1}.png")));
        }

        // play again: back in the same waiting room, all four; then everyone leaves to the title
        Parallel.ForEach(all, w => w.Do("tap OneMoreBtn", "wait-scene 03_JoinRoom 30"));
        all[0].WaitFor(s => Enumerable.Range(1, 4).All(i => s.Text($"PlayerNode{i}Name") != null), "four players back in the room");
        foreach (var w in all)
        {
            var s = w.Do(["tap ExitRoomBtn", "wait-scene 02_SelectMode 30", .. FourWindowGame.Ready, "tap BackBtn", "wait-scene 01_Title 30", "wait 0.5"]);
            Assert.Equal("01_Title", s.Scene);
        }
        Assert.All(all, w => Assert.Equal(0, w.Quit()));
    }

    [SkippableFact]
    public void On_a_server_of_its_own_a_writer_whose_window_dies_mid_turn_is_waited_for_announced_and_the_other_three_finish_the_game()
    {
        using var game = new FourWindowGame(display.Require());
        game.StartServerAlone();
        game.StartAndRegister();
        game.MeetInPasswordRoom();

        var (writer, _, left) = game.TurnStarted(game.Windows, 1);
        FourWindowGame.Draw(writer);
        writer.Kill();
        // a dead window cannot be told from a dropped line: its seat is held and its card marked as reconnecting while
        // the turn waits for it; then the turn ends as the writer's leaving, and the others stay
        foreach (var s in FourWindowGame.AllSee(left, s => s.Shown("WriterExitMsg"), "the banner of the writer who left"))
        {
            Assert.Equal(left.Append(writer).Select(game.Name).Order(), s.CardPoints().Keys.Order());
            Assert.Contains(Enumerable.Range(0, 4), i => s.Shown("AnswerPlayerAway" + i));
        }

        for (var turn = 2; turn <= FourWindowGame.TURNS; turn++)
        {
            var (w, topic, guessers) = game.TurnStarted(left, turn);
            FourWindowGame.Draw(w);
            FourWindowGame.OpenGuessing(w, guessers);
            FourWindowGame.Guess(guessers[turn % guessers.Count], topic);
            game.Scored(w, guessers[turn % guessers.Count]);
            if (turn < FourWindowGame.TURNS) game.WaitForPoints(left);
        }
        foreach (var w in left)
        {
            var s = w.Do("wait-scene 06_Result 60", "wait 1");
            var shown = FourWindowGame.ResultPoints(s);
            foreach (var p in left.Select(game.Name))
                Assert.True(shown.GetValueOrDefault(p) == $"{game.Expected[p]}P GET",
                    $"{w.Profile} shows {string.Join(", ", shown)} after:\n{string.Join("\n", game.Log)}");
            Assert.Equal(0, w.Quit());
        }
    }

    /// <summary>The titles of the windows whose title holds the text, by xdotool; null where it is not installed.</summary>
    private static string[]? WindowNames(string display, string text)
    {
        var exe = new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);
        if (exe == null) return null;
        var psi = new System.Diagnostics.ProcessStartInfo(exe, ["search", "--name", text, "getwindowname", "%@"]) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
