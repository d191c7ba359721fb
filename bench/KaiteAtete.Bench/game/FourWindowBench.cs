using System.Globalization;
using KaiteAtete.Desktop.Tests.E2e;
using KaiteAtete.Title;

namespace KaiteAtete.Bench.Game;

/// <summary>
/// Four real windows play a four-turn game against the server in its own process, as the end-to-end test plays it
/// (each turn drawn, opened with done and guessed). Per window: process start to the interactive title, the game
/// scene's frame work (median, p99) over the whole game, resident memory at the last turn; and the server's CPU and
/// memory over the game. Targets per window: median ≤ 3 ms, p99 ≤ 6 ms, ≤ 250 MB resident. Resident memory counts
/// every shared library whole (under Xvfb the software GL driver alone is some 55 MB), so the proportional share,
/// which splits them between the processes, is printed beside it.
/// </summary>
internal static class FourWindowBench
{
    [Bench("four-window", "four windows play a four-turn game: start to title, game frame work, memory per window, server CPU and memory (needs DISPLAY)")]
    public static int Run(string[] args)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Console.Error.WriteLine("four-window needs a display: run it under Xvfb (xvfb-run -a dotnet run -c Release --project bench/KaiteAtete.Bench -- four-window)");
            return 2;
        }
        using var game = new FourWindowGame(display);
        game.StartServerAlone();
        game.StartAndRegister();
        var title = game.Windows.Select(w => w.MsUntil(TitleManager.CHECKS_DONE) ?? double.NaN).ToList();
        game.MeetInPasswordRoom();

        var serverBefore = game.ServerUsage()!.Value;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        foreach (var w in game.Windows) w.FrameTimes();
        var memory = new long[4];
        var shared = new long?[4];
        for (var turn = 1; turn <= FourWindowGame.TURNS; turn++)
        {
            var (writer, topic, guessers) = game.TurnStarted(game.Windows, turn);
            FourWindowGame.Draw(writer);
            FourWindowGame.OpenGuessing(writer, guessers);
            FourWindowGame.Guess(guessers[turn % guessers.Count], topic);
            game.Scored(writer, guessers[turn % guessers.Count]);
            if (turn < FourWindowGame.TURNS) game.WaitForPoints(game.Windows);
            else
                for (var i = 0; i < 4; i++)
                {
                    memory[i] = game.Windows[i].ResidentBytes;
                    shared[i] = game.Windows[i].ProportionalBytes;
                }
        }
        var frames = game.Windows.Select(w => w.FrameTimes()).ToList();
        var serverAfter = game.ServerUsage()!.Value;
        var seconds = wall.Elapsed.TotalSeconds;

        var ok = true;
        Console.WriteLine($"four-window: a {FourWindowGame.TURNS}-turn game in four windows, {seconds:F0} s from the first turn to the last guess");
        for (var i = 0; i < 4; i++)
        {
            var f = frames[i];
            double median = Pct(f, 50), p99 = Pct(f, 99), mb = memory[i] / 1048576.0;
            ok &= median <= 3 && p99 <= 6 && mb <= 250;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  window {i + 1}: title interactive {title[i],5:F0} ms | game frame work median {median:F2} ms, p99 {p99:F2} ms over {f.Count} frames | resident {mb:F0} MB, proportional {(shared[i] is { } pss ? (pss / 1048576.0).ToString("F0", CultureInfo.InvariantCulture) : "?")} MB"));
        }
        var cpu = (serverAfter.cpuMs - serverBefore.cpuMs) / 1000.0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  server: {cpu:F2} s CPU over the game ({100 * cpu / seconds:F1} % of one core), resident {serverAfter.rssBytes / 1048576.0:F0} MB"));
        Console.WriteLine("  targets per window: median ≤ 3 ms, p99 ≤ 6 ms, ≤ 250 MB: " + (ok ? "met" : "NOT met"));
        return ok ? 0 : 1;
    }

    private static double Pct(List<double> xs, int p)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.Order().ToArray();
        return s[Math.Min(s.Length - 1, (int)Math.Ceiling(p / 100.0 * s.Length) - 1)];
    }
}
