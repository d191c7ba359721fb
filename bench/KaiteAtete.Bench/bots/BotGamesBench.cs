using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Bench.Backend;
using KaiteAtete.Bots;

namespace KaiteAtete.Bench.Bots;

/// <summary>
/// N rooms of bots playing whole games at once against the real server in its own process, at real-time pace, each
/// bot in an engine of its own. A line per game as it ends, then a summary: games a minute, desyncs (clients of one
/// game disagreeing on points, topics, correctNum or progressTurn), games missing a turn's PNG, the server's CPU and
/// memory while the games ran, and this process's memory per player.
/// </summary>
internal static class BotGamesBench
{
    [Bench("bot-games", "N concurrent rooms of bots, whole games in real time: --games 100 [--players 4] [--turns 4] [--rounds 1] [--minutes 15]")]
    public static int Run(string[] args)
    {
        var games = Math.Clamp(Arg(args, "--games", 100), 1, 500);
        var players = Math.Clamp(Arg(args, "--players", 4), 2, 4);
        var turns = Math.Clamp(Arg(args, "--turns", 4), 4, 20) / 4 * 4;
        var rounds = Math.Clamp(Arg(args, "--rounds", 1), 1, 20);
        var minutes = Math.Clamp(Arg(args, "--minutes", 15), 1, 120);
        if (!System.Runtime.GCSettings.IsServerGC) return WithServerGc(args);
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);

        var dir = Path.Combine(Path.GetTempPath(), "kaite-bots-" + Guid.NewGuid().ToString("N")[..8]);
        using var server = ServerProcess.StartAsync(dir, null).GetAwaiter().GetResult();
        var serverProcess = Process.GetProcessById(server.Pid);
        var self = Process.GetCurrentProcess();
        var url = new Uri(server.Url);
        try
        {
            var before = Memory(self);
            var clock = Stopwatch.StartNew();
            var rooms = new List<BotGame>();
            for (var i = 0; i < games; i++)
                rooms.Add(new BotGame(url, players, turns, mode: i % 3, level: i % 4, hint: i % 2 == 0, maji: i % 4 == 1, rounds, seed: 1000 + i, realTime: true));
            var after = Memory(self);
            var count = games * players;
            Console.WriteLine($"bot-games: {games} rooms x {players} bots ({count} players), {turns} turns, {rounds} game(s) a room; set up in {clock.Elapsed.TotalSeconds:F1} s");
            Console.WriteLine($"  runner memory per player at the mode selection: {(after.WorkingSet - before.WorkingSet) / count / (1024.0 * 1024):F1} MB working set, {(after.Managed - before.Managed) / count / (1024.0 * 1024):F1} MB managed heap");

            var sampler = new ServerSampler(serverProcess, self);
            sampler.Start();
            var limit = TimeSpan.FromMinutes(minutes);
            var start = clock.Elapsed;
            var finished = 0;
            var desynced = 0;
            var missing = 0;
            var failed = 0;
            var print = new object();
            // a thread per room, which waits for its bots' threads
            var runners = rooms.Select((room, index) => new Thread(() =>
            {
                var ok = room.RunThreaded(limit - (clock.Elapsed - start));
                var desyncs = room.Desyncs();
                var pictures = room.MissingPictures();
                var broken = room.Bots.Where(b => b.Failed).Select(b => b.Room.name + ": " + b.Failure).ToList();
                var host = room.Host;
                var played = host.Outcomes.Count;
                lock (print)
                {
                    if (ok && broken.Count == 0) finished += played;
                    if (desyncs.Count > 0) desynced++;
                    if (pictures.Count > 0) missing++;
                    if (!ok || broken.Count > 0) failed++;
                    var last = played > 0 ? host.Outcomes[^1] : "";
                    Console.WriteLine($"  game {index + 1,3}: {host.Room.players} bots, mode {host.Room.mode}, hint {(host.Room.hint ? 1 : 0)}, wait {(host.Room.maji ? 1 : 0)}: " +
                                      $"{played} game(s) in {room.Elapsed.TotalSeconds:F0} s, {(ok ? "finished" : "UNFINISHED")}, desyncs {desyncs.Count}, " +
                                      $"pictures {(pictures.Count == 0 ? "ok" : "MISSING")}; {Correct(last)}");
                    foreach (var line in desyncs.Concat(pictures).Concat(broken)) Console.WriteLine("      " + line);
                }
            })
            { IsBackground = true }).ToList();
            foreach (var t in runners) t.Start();
            foreach (var t in runners) t.Join();
            var played = clock.Elapsed - start;
            sampler.Stop();

            Console.WriteLine($"summary: {finished} games finished in {played.TotalMinutes:F1} min = {finished / played.TotalMinutes:F1} games a minute; " +
                              $"rooms with desyncs {desynced}, missing pictures {missing}, unfinished or failed {failed}");
            Console.WriteLine($"  server CPU: mean {sampler.MeanCores:F2} cores, peak {sampler.PeakCores:F2} (1 s samples) of {Environment.ProcessorCount}; memory peak {sampler.PeakServerMb:F0} MB working set");
            var baseMb = before.WorkingSet / (1024.0 * 1024);
            Console.WriteLine($"  runner: CPU mean {sampler.MeanSelfCores:F2} cores; memory peak {sampler.PeakSelfMb:F0} MB working set, " +
                              $"{(sampler.PeakSelfMb - baseMb) / count:F1} MB a player above the {baseMb:F0} MB it started with");
            foreach (var r in rooms) r.Dispose();
            return desynced == 0 && failed == 0 && missing == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs the command again in a process with the server GC: hundreds of bot threads allocating at once stall
    /// each other far less, and the peak heap measured lower (20.8 against 34 MB a player for 400 players).
    /// </summary>
    private static int WithServerGc(string[] args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BotGamesBench).Assembly.Location);
        psi.ArgumentList.Add("bot-games");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_gcServer"] = "1";
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("the runner did not start");
        child.WaitForExit();
        return child.ExitCode;
    }

    private static string Correct(string outcome)
    {
        var at = outcome.IndexOf("correctNum=", StringComparison.Ordinal);
        return at < 0 ? "" : outcome[at..];
    }

    private static (long WorkingSet, long Managed) Memory(Process p)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        p.Refresh();
        return (p.WorkingSet64, GC.GetTotalMemory(true));
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
