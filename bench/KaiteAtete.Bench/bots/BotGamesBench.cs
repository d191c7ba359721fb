using System.Diagnostics;
using System.Globalization;
using KaiteAtete.Bench.Backend;
using KaiteAtete.Bots;

namespace KaiteAtete.Bench.Bots;

/// <summary>
/// N rooms of bots playing whole games at once against the real server in its own process, at real-time pace, each
/// bot in an engine of its own. A line per game as it ends, then a summary: games a minute, desyncs (clients of one
/// game disagreeing on points, topics, correctNum or progressTurn), games missing a turn's PNG, the server's CPU and
/// memory while the games ran, and this process's memory per player; last, one line "desyncs D stuck S games G".
/// Faults (--faults stalls,delays,kills,server,drops, any of them): stalls and held deliveries on bots of any room; a crash
/// of one bot in every third room; every fifth room plays on a server of its own group (five rooms at most),
/// which is stopped mid-game: killed outright, or every other group told to stop, so its clients hear it close; and
/// drops: a bot's network cut at its relay for 1–20 s (reconnects refused meanwhile), in rooms whose server stays up.
/// The other rooms' server is never touched, so a stopped server spoils only the games that were meant to lose it.
/// With drops the last line gains "resumed R of T drops": back in the same room under the same user id within the
/// server's grace, and that game finished in agreement.
/// </summary>
internal static class BotGamesBench
{
    private const int SERVER_EVERY = 5;
    private const int GROUP_ROOMS = 5;
    private const int KILL_EVERY = 3;

    [Bench("bot-games", "N concurrent rooms of bots, whole games in real time: --games 100 [--players 4] [--turns 4] [--rounds 1] [--minutes 15] [--faults stalls,delays,kills,server,drops] [--stall-max 10] [--fps]")]
    public static int Run(string[] args)
    {
        var games = Math.Clamp(Arg(args, "--games", 100), 1, 500);
        var players = Math.Clamp(Arg(args, "--players", 4), 2, 4);
        var turns = Math.Clamp(Arg(args, "--turns", 4), 4, 20) / 4 * 4;
        var rounds = Math.Clamp(Arg(args, "--rounds", 1), 1, 20);
        var minutes = Math.Clamp(Arg(args, "--minutes", 15), 1, 120);
        var at = Array.IndexOf(args, "--faults");
        var faults = BotFaultSet.Parse(at >= 0 && at + 1 < args.Length ? args[at + 1] : "") with { StallMax = Math.Clamp(Arg(args, "--stall-max", 10), 1, 120) };
        if (!System.Runtime.GCSettings.IsServerGC) return WithServerGc(args);
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);

        var dir = Path.Combine(Path.GetTempPath(), "kaite-bots-" + Guid.NewGuid().ToString("N")[..8]);
        using var server = ServerProcess.StartAsync(dir, null).GetAwaiter().GetResult();
        var serverProcess = Process.GetProcessById(server.Pid);
        var self = Process.GetCurrentProcess();
        var url = new Uri(server.Url);
        var groups = new List<ServerGroup>();
        try
        {
            var before = Memory(self);
            var clock = Stopwatch.StartNew();
            var rooms = new List<BotGame>();
            for (var i = 0; i < games; i++)
            {
                var doomed = faults.Server && i % SERVER_EVERY == SERVER_EVERY - 1;
                var roomUrl = url;
                if (doomed)
                {
                    if (groups.Count == 0 || groups[^1].Rooms.Count == GROUP_ROOMS)
                        groups.Add(new ServerGroup(ServerProcess.StartAsync(Path.Combine(dir, "group" + groups.Count), null).GetAwaiter().GetResult(), crash: groups.Count % 2 == 0, seed: 77 + groups.Count));
                    roomUrl = new Uri(groups[^1].Server.Url);
                }
                var kill = faults.Kills && !doomed && i % KILL_EVERY == 0;
                var room = new BotGame(roomUrl, players, turns, mode: i % 3, level: i % 4, hint: i % 2 == 0, maji: i % 4 == 1, rounds, seed: 1000 + i, realTime: true, faults, kill, drop: !doomed);
                rooms.Add(room);
                if (doomed) groups[^1].Rooms.Add(room);
            }
            var after = Memory(self);
            var count = games * players;
            Console.WriteLine($"bot-games: {games} rooms x {players} bots ({count} players), {turns} turns, {rounds} game(s) a room, faults {faults}" +
                              $"{(faults.Stalls ? $" (stalls up to {faults.StallMax:F0} s)" : "")}; set up in {clock.Elapsed.TotalSeconds:F1} s");
            if (groups.Count > 0)
                Console.WriteLine($"  {groups.Sum(g => g.Rooms.Count)} rooms on {groups.Count} servers of their own, each stopped mid-game ({groups.Count(g => g.Crash)} killed, {groups.Count(g => !g.Crash)} told to stop)");
            Console.WriteLine($"  runner memory per player at the mode selection: {(after.WorkingSet - before.WorkingSet) / count / (1024.0 * 1024):F1} MB working set, {(after.Managed - before.Managed) / count / (1024.0 * 1024):F1} MB managed heap");

            var sampler = new ServerSampler(serverProcess, self);
            sampler.Start();
            var rates = new FrameRateSampler(rooms, TimeSpan.FromSeconds(10), args.Contains("--fps") ? Console.WriteLine : _ => { });
            rates.Start();
            var stoppers = groups.Select(g => new Thread(() => g.StopMidGame(print: Console.WriteLine)) { IsBackground = true }).ToList();
            foreach (var t in stoppers) t.Start();
            var limit = TimeSpan.FromMinutes(minutes);
            var start = clock.Elapsed;
            var finished = 0;
            var desynced = 0;
            var desyncGames = 0;
            var missing = 0;
            var failed = 0;
            var stuck = 0;
            var alerted = 0;
            var killed = 0;
            var played = 0;
            var print = new object();
            // a thread per room, which waits for its bots' threads
            var runners = rooms.Select((room, index) => new Thread(() =>
            {
                var ok = room.RunThreaded(limit - (clock.Elapsed - start));
                if (!ok) room.GiveUp("unfinished when the run's time was up");
                var desyncs = room.Desyncs();
                var pictures = room.MissingPictures();
                var broken = room.Bots.Where(b => b.Failed).Select(b => b.Room.name + ": " + b.Failure).ToList();
                var host = room.Host;
                var begun = room.Bots.Max(b => b.GamesStarted);
                var ended = room.Bots.Max(b => b.Outcomes.Count);
                var faulted = room.Events.Count > 0;
                lock (print)
                {
                    played += begun;
                    if (ok && broken.Count == 0 && room.StuckCount == 0) finished += ended;
                    if (desyncs.Count > 0) desynced++;
                    desyncGames += desyncs.Count;
                    // a picture short after a fault is the fault's, not the capture's
                    if (pictures.Count > 0 && !faulted) missing++;
                    if (broken.Count > 0) failed++;
                    stuck += room.StuckCount;
                    alerted += room.Bots.Count(b => b.Alerted);
                    killed += room.Bots.Count(b => b.Killed);
                    var last = ended > 0 ? room.Bots.First(b => b.Outcomes.Count == ended).Outcomes[^1] : "";
                    var fates = string.Join(" ", room.Bots.Select(Fate));
                    Console.WriteLine($"  game {index + 1,3}: {host.Room.players} bots, mode {host.Room.mode}, hint {(host.Room.hint ? 1 : 0)}, wait {(host.Room.maji ? 1 : 0)}: " +
                                      $"{ended} game(s) in {room.Elapsed.TotalSeconds:F0} s, {(ok ? "finished" : "UNFINISHED")}, desyncs {desyncs.Count}, " +
                                      $"pictures {(pictures.Count == 0 ? "ok" : faulted ? "short after a fault" : "MISSING")}; [{fates}]; {Correct(last)}");
                    var details = desyncs.Concat(faulted ? [] : pictures).Concat(broken);
                    // the fault log of a room that went wrong, to tell which fault did it
                    if (desyncs.Count > 0 || room.StuckCount > 0 || broken.Count > 0) details = details.Concat(room.Events);
                    foreach (var line in details) Console.WriteLine("      " + line);
                }
            })
            { IsBackground = true }).ToList();
            foreach (var t in runners) t.Start();
            foreach (var t in runners) t.Join();
            foreach (var g in groups) g.Done();
            foreach (var t in stoppers) t.Join();
            var elapsed = clock.Elapsed - start;
            sampler.Stop();
            rates.Stop();

            Console.WriteLine($"summary: {finished} games finished in {elapsed.TotalMinutes:F1} min = {finished / elapsed.TotalMinutes:F1} games a minute; " +
                              $"rooms with desyncs {desynced}, missing pictures {missing}, failed {failed}; clients stuck {stuck}, at an alert {alerted}, killed {killed}");
            if (faults.Stalls) Console.WriteLine("  " + StallTolerance(rooms));
            var (resumed, dropped) = faults.Drops ? DropFates(rooms, Console.WriteLine) : (0, 0);
            Console.WriteLine("  " + rates.Summary());
            Console.WriteLine($"  server CPU: mean {sampler.MeanCores:F2} cores, peak {sampler.PeakCores:F2} (1 s samples) of {Environment.ProcessorCount}; memory peak {sampler.PeakServerMb:F0} MB working set");
            var baseMb = before.WorkingSet / (1024.0 * 1024);
            Console.WriteLine($"  runner: CPU mean {sampler.MeanSelfCores:F2} cores; memory peak {sampler.PeakSelfMb:F0} MB working set, " +
                              $"{(sampler.PeakSelfMb - baseMb) / count:F1} MB a player above the {baseMb:F0} MB it started with");
            foreach (var r in rooms) r.Dispose();
            Console.WriteLine($"desyncs {desyncGames} stuck {stuck} games {played}" + (faults.Drops ? $" resumed {resumed} of {dropped} drops" : ""));
            return desyncGames == 0 && stuck == 0 && failed == 0 && missing == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var g in groups) g.Server.Dispose();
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

    private static string Fate(BotClient b) =>
        b.Killed ? "killed" : b.Lost ? "lost" : b.Stuck != "" ? "STUCK" : b.Alerted ? "alert" : b.Failed ? "FAILED" : b.Outcomes.Count > 0 ? "result" : b.Stage;

    /// <summary>
    /// The longest stall after which the stalled client still played on in its room's game to an agreeing result, and
    /// the shortest after which it did not (an alert, a disagreeing result, or stuck). Rooms whose server was stopped
    /// are left out: their end is the server's; so are bots killed or dropped for good.
    /// </summary>
    private static string StallTolerance(List<BotGame> rooms)
    {
        var kept = new List<double>();
        var lost = new List<(double Seconds, string Fate)>();
        foreach (var room in rooms.Where(r => !r.LostServer))
        {
            var desynced = room.Desyncs().Count > 0;
            foreach (var s in room.Stalls)
            {
                var b = room.Bots[s.Bot];
                // a killed bot's end, or a dropped one's that did not come back, is that fault's
                if (b.Killed || room.Drops.Any(d => d.Bot == s.Bot && !room.Resumed(d))) continue;
                if (b.Outcomes.Count > 0 && b.Stuck == "" && !desynced) kept.Add(s.Seconds);
                else lost.Add((s.Seconds, b.Stuck != "" ? "stuck" : b.Alerted ? "alert" : desynced ? "desync" : b.Stage));
            }
        }
        var longest = kept.Count == 0 ? "none" : $"{kept.Max():F1} s";
        var shortest = lost.Count == 0 ? "none" : $"{lost.Min(l => l.Seconds):F1} s ({lost.MinBy(l => l.Seconds).Fate})";
        return $"stalls: {kept.Count + lost.Count} fired; {kept.Count} ended in an agreeing result, the longest {longest}; " +
               $"{lost.Count} did not, the shortest {shortest}";
    }

    /// <summary>
    /// What became of every drop: resumed (back in its seat within the grace and the game finished in agreement), and of
    /// the others, how many ended at the network alert, were lost past the grace, or came back and then went wrong; with
    /// the time from the drop to the seat taken back (p50, max) and how long the network was down.
    /// </summary>
    private static (int Resumed, int Total) DropFates(List<BotGame> rooms, Action<string> print)
    {
        var all = rooms.SelectMany(r => r.Drops.Select(d => (Room: r, Drop: d))).ToList();
        var resumed = all.Where(x => x.Room.Resumed(x.Drop)).ToList();
        var others = all.Except(resumed).ToList();
        var alert = others.Count(x => !x.Drop.BackInTime && x.Room.Bots[x.Drop.Bot].Alerted);
        var lost = others.Count(x => x.Room.Bots[x.Drop.Bot].Lost);
        var back = resumed.Select(x => x.Drop.BackAt - x.Drop.At).Order().ToList();
        var down = all.Select(x => x.Drop.Seconds).ToList();
        print($"  drops: {all.Count} fired (network down {(down.Count == 0 ? "-" : $"{down.Min():F1}–{down.Max():F1} s")}); {resumed.Count} resumed" +
              (back.Count == 0 ? "" : $", back in its seat {back[back.Count / 2]:F1} s after the drop (p50), {back[^1]:F1} s at most") +
              $"; {alert} ended at the network alert, {lost} lost past the grace, {others.Count - alert - lost} back but not played on in agreement");
        return (resumed.Count, all.Count);
    }

    /// <summary>A server process for a few rooms, stopped while they play.</summary>
    private sealed class ServerGroup(ServerProcess server, bool crash, int seed)
    {
        private readonly ManualResetEventSlim done = new();

        public ServerProcess Server { get; } = server;
        public bool Crash { get; } = crash;
        public List<BotGame> Rooms { get; } = new();

        public void Done() => done.Set();

        /// <summary>
        /// Waits until every room of the group is past its first turn (or over), then a random 2–30 s, and stops the
        /// server: a kill (a host that died) or SIGTERM (a host shutting down, which tells its clients).
        /// </summary>
        public void StopMidGame(Action<string> print)
        {
            while (!done.IsSet && !Rooms.All(r => r.Finished || r.Bots.Any(b => b.Turn >= 2))) done.Wait(200);
            if (done.IsSet || Rooms.All(r => r.Finished)) return;
            if (done.Wait(TimeSpan.FromSeconds(2 + new Random(seed).NextDouble() * 28))) return;
            var playing = Rooms.Count(r => !r.Finished);
            if (Crash) Server.Kill();
            else Server.Terminate();
            foreach (var r in Rooms) r.ServerLost();
            print($"  a group's server {(Crash ? "killed" : "told to stop")} with {playing} of its {Rooms.Count} rooms still playing");
        }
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
