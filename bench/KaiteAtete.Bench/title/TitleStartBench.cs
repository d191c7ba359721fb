using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using KaiteAtete.Bench.Backend;
using KaiteAtete.Title;

namespace KaiteAtete.Bench.Title;

/// <summary>
/// Process start to the first interactive title of a plain start (a fresh profile: the start-up checks have passed
/// and the terms of use answer taps), each run a new game process under the display. Twice: with a server already
/// answering, and with none, so that the game starts its embedded server beside the window. Target: ≤ 0.5 s.
/// By default the game is the development build beside this benchmark (`dotnet KaiteAtete.Desktop.dll`, as
/// `dotnet run` starts it); `--game PATH` names a released launcher instead (an unpacked archive's KaiteAtete).
/// Each run ends through the game's own script as soon as the terms of use show, so a slow start is measured,
/// never cut short.
/// </summary>
internal static class TitleStartBench
{
    private const string FirstFrame = "first frame: ";
    private const double TargetMs = 500;

    [Bench("title-start", "process start to the interactive title, with and without the embedded server (needs DISPLAY); --runs N, --game LAUNCHER")]
    public static int Run(string[] args)
    {
        var runs = 5;
        string? game = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--game" && i + 1 < args.Length) game = Path.GetFullPath(args[++i]);
        }
        if (game != null && !File.Exists(game))
        {
            Console.Error.WriteLine($"title-start: no launcher at {game}");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("title-start needs a display: run it under Xvfb (xvfb-run -a dotnet run -c Release --project bench/KaiteAtete.Bench -- title-start)");
            return 2;
        }

        var root = Path.Combine(Path.GetTempPath(), "kaite-titlebench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        try
        {
            var script = Path.Combine(root, "until-title.script");
            // the terms of use are hidden by the title's first frame and show once the start-up checks have passed:
            // the title answers taps from then on
            File.WriteAllLines(script, ["wait-hidden KiyakuFrame 60", "wait-shown KiyakuFrame 60", "quit"]);
            // one run to warm the disk cache and the fonts; not counted
            Measure(game, script, FreeUrl(), Path.Combine(root, "warm"));

            var withEmbedded = new List<(double frame, double ready)>();
            var alone = new List<(double frame, double ready)>();
            using (var server = ServerProcess.StartAsync(Path.Combine(root, "server"), null).GetAwaiter().GetResult())
            {
                // alternating, so that the machine's load falls on both alike
                for (var i = 0; i < runs; i++)
                {
                    withEmbedded.Add(Measure(game, script, FreeUrl(), Path.Combine(root, "embedded" + i)));
                    alone.Add(Measure(game, script, server.Url, Path.Combine(root, "joined" + i)));
                }
            }

            Console.WriteLine($"game: {game ?? "dotnet KaiteAtete.Desktop.dll (development build)"}; load average {LoadAverage()}");
            Report("embedded server", withEmbedded);
            Report("server running", alone);
            var median = withEmbedded.Select(r => r.ready).Order().ToArray()[runs / 2];
            Console.WriteLine($"target: interactive title within {TargetMs:F0} ms with the embedded server (median): {(median <= TargetMs ? "met" : "missed")}");
            return median <= TargetMs ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Report(string what, List<(double frame, double ready)> runs)
    {
        static string Stat(IEnumerable<double> xs)
        {
            var s = xs.Order().ToArray();
            return $"median {s[s.Length / 2],5:F0} ms, max {s[^1],5:F0} ms";
        }
        Console.WriteLine($"{what,-16} first frame {Stat(runs.Select(r => r.frame))} | interactive title {Stat(runs.Select(r => r.ready))}");
    }

    /// <summary>One plain start of the game: milliseconds from process start to its first frame and to the interactive title.</summary>
    private static (double frame, double ready) Measure(string? game, string script, string serverUrl, string dataHome)
    {
        var start = new ProcessStartInfo(game ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (game == null) start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KaiteAtete.Desktop.dll"));
        foreach (var a in new[] { "--server", serverUrl, "--script", script, "--verbose" })
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        double frame = -1, ready = -1;
        var gate = new object();
        using var p = new Process { StartInfo = start };
        void Line(string? line)
        {
            if (line == null) return;
            var at = (DateTime.Now - p.StartTime).TotalMilliseconds;
            lock (gate)
            {
                if (line.StartsWith(FirstFrame, StringComparison.Ordinal) && frame < 0)
                    frame = double.Parse(line[FirstFrame.Length..].Split(' ')[0], CultureInfo.InvariantCulture);
                if (line.Contains(TitleManager.CHECKS_DONE, StringComparison.Ordinal) && ready < 0) ready = at;
            }
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end within 60 s");
        }
        p.WaitForExit();
        if (frame < 0 || ready < 0 || p.ExitCode != 0) throw new InvalidOperationException($"the game exited with {p.ExitCode} before its title was ready");
        return (frame, ready);
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string FreeUrl()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
    }
}
