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
/// answering, and with none, so that the game starts its embedded server beside the window. Target: ≤ 1 s.
/// </summary>
internal static class TitleStartBench
{
    private const string FirstFrame = "first frame: ";

    [Bench("title-start", "process start to the interactive title, with and without the embedded server (needs DISPLAY); --runs N")]
    public static int Run(string[] args)
    {
        var runs = 5;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("title-start needs a display: run it under Xvfb (xvfb-run -a dotnet run -c Release --project bench/KaiteAtete.Bench -- title-start)");
            return 2;
        }

        var root = Path.Combine(Path.GetTempPath(), "kaite-titlebench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        try
        {
            // one run to warm the disk cache and the fonts; not counted
            Measure(FreeUrl(), Path.Combine(root, "warm"));

            var withEmbedded = new List<(double frame, double ready)>();
            for (var i = 0; i < runs; i++)
                withEmbedded.Add(Measure(FreeUrl(), Path.Combine(root, "embedded" + i)));

            var alone = new List<(double frame, double ready)>();
            using (var server = ServerProcess.StartAsync(Path.Combine(root, "server"), null).GetAwaiter().GetResult())
                for (var i = 0; i < runs; i++)
                    alone.Add(Measure(server.Url, Path.Combine(root, "joined" + i)));

            Report("embedded server", withEmbedded);
            Report("server running", alone);
            return withEmbedded.Max(r => r.ready) <= 1000 ? 0 : 1;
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
    private static (double frame, double ready) Measure(string serverUrl, string dataHome)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "KaiteAtete.Desktop.dll"), "--server", serverUrl, "--exit-after", "1", "--verbose" })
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
        if (frame < 0 || ready < 0) throw new InvalidOperationException($"the game exited with {p.ExitCode} before its title was ready");
        return (frame, ready);
    }

    private static string FreeUrl()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
    }
}
