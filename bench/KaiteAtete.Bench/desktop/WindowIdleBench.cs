using System.Globalization;
using KaiteAtete.Desktop.Tests.E2e;

namespace KaiteAtete.Bench.Desktop;

/// <summary>
/// What a window costs while a player looks at it: the whole process's CPU (user + system time of every thread,
/// the software rasteriser's included) over ten seconds, per screen, at 540 × 960. The settings screen and the
/// waiting room have nothing moving, the title animates, a game turn draws a stroke a second in the writer's
/// window and shows it in the guesser's. Goals: nothing moving ≤ 0.1 cores, the title ≤ 0.3, a game turn ≤ 0.5.
/// </summary>
internal static class WindowIdleBench
{
    private const double Seconds = 10;

    [Bench("window-idle", "CPU of a window at rest per screen (settings, title, waiting room, a game turn), 540x960 (needs DISPLAY)")]
    public static int Run(string[] args)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Console.Error.WriteLine("window-idle needs a display: run it under Xvfb (xvfb-run -a dotnet run -c Release --project bench/KaiteAtete.Bench -- window-idle)");
            return 2;
        }
        using var game = new FourWindowGame(display);
        game.StartServerAlone();
        game.StartAndRegister();
        var w = game.Windows;

        // three screens at once: the settings, the title and the waiting room of a room still filling
        w[0].Do(["tap OekakiBtn", "wait-scene 02_SelectMode", .. FourWindowGame.Ready, "tap FriendCreateRoomBtn", "wait-scene 10_CreateRoom",
            .. FourWindowGame.Ready, "tap TurnSelectLeftBtn", "tap AikotobaBoxField", "type " + FourWindowGame.PASSWORD, "tap CreateBtn",
            "wait-scene 03_JoinRoom", .. FourWindowGame.Ready, "wait 2"]);
        w[1].Do([.. "tap SettingBtn,wait-scene 09_Setting".Split(','), .. FourWindowGame.Ready, "wait 2"]);
        w[2].Do("wait 2");
        var rest = Measure([w[1], w[2], w[0]], () => Thread.Sleep(TimeSpan.FromSeconds(Seconds)));
        var lines = new List<(string screen, double cores, double goal)>
        {
            ("settings", rest[0], 0.1), ("title", rest[1], 0.3), ("waiting-room", rest[2], 0.1),
        };

        w[1].Do("tap BackBtn", "wait-scene 01_Title", "wait 0.5");
        foreach (var j in w.Skip(1)) FourWindowGame.JoinByPassword(j);
        Parallel.ForEach(w, x => x.Do("wait-scene 04_Game 60"));
        var (writer, _, guessers) = game.TurnStarted(w, 1);
        // a stroke a second: a short line drawn over a third of a second, then the pen rests
        var strokes = Enumerable.Range(0, (int)Seconds + 2).SelectMany(i =>
            new[] { $"drag {300 + i * 40} {700 + i * 30} {420 + i * 40} {900 + i * 20} 20", "wait 0.67" }).ToArray();
        var turn = Measure([writer, guessers[0]], () => writer.Do(TimeSpan.FromSeconds(60), strokes));
        lines.Add(("game-writer", turn[0], 0.5));
        lines.Add(("game-guesser", turn[1], 0.5));

        var ok = true;
        foreach (var (screen, cores, goal) in lines)
        {
            ok &= cores <= goal;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{screen} {cores:F2} cores   (goal {goal:F1})"));
        }
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        return ok ? 0 : 1;
    }

    /// <summary>Cores each window's process used while <paramref name="during"/> ran (at least ten seconds of it).</summary>
    private static double[] Measure(DrivenWindow[] windows, Action during)
    {
        var before = windows.Select(x => Cpu(x.ProcessId)).ToArray();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        during();
        var after = windows.Select(x => Cpu(x.ProcessId)).ToArray();
        var seconds = clock.Elapsed.TotalSeconds;
        return [.. windows.Select((_, i) => (after[i] - before[i]) / seconds)];
    }

    /// <summary>utime + stime of the whole process from /proc, in seconds.</summary>
    private static double Cpu(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // the command name may hold spaces: the fields count from the closing parenthesis
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }
}
