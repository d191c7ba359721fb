using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server.Tests.Rooms;

namespace KaiteAtete.Bench.Rooms;

/// <summary>
/// The room service's players beside an attacker on the same machine: the load of rooms-load runs quiet,
/// then with an attacker from 127.0.0.2 (clients that never read, frame floods, idle sockets and malformed
/// reconnects), then quiet again. Prints the players' p99 in each phase and the server's memory and CPU.
/// Bounded in rooms, attackers and seconds; everything goes to 127.0.0.1.
/// The attacker runs on cores of its own, as from other machines (see <see cref="CoreSplit"/>); with
/// --shared-cores it competes with the server for them. --control aims the attacker at a second server,
/// so the players' figures show what the attack costs the machine rather than the server.
/// </summary>
internal static class RoomsAbuse
{
    [Bench("rooms-abuse", "players beside an attacker: --rooms 100 --seconds 10 --after 60 [--idle 2000] [--never-read 40] [--floods 8] [--malformed 8] [--slow-headers 4200] [--overflow 400] [--warmup 15] [--shared-cores] [--control] [--rehearse] [--server-args ARG...]")]
    public static int Run(string[] args)
    {
        var (own, serverArgs) = RoomsLoad.SplitServerArgs(args);
        var cores = own.Contains("--shared-cores") ? null : CoreSplit.Plan();
        if (Environment.GetEnvironmentVariable(RoomsLoad.ChildVariable) != "1") return RoomsLoad.RunAsChild("rooms-abuse", args, cores?.Defended);
        var o = new Plan(
            Math.Clamp(RoomsLoad.Arg(own, "--rooms", 100), 1, 500),
            Math.Clamp(RoomsLoad.Arg(own, "--seconds", 10), 2, 60),
            Math.Clamp(RoomsLoad.Arg(own, "--after", 60), 0, 180),
            Math.Clamp(RoomsLoad.Arg(own, "--idle", 2000), 0, 4000),
            Math.Clamp(RoomsLoad.Arg(own, "--never-read", 40), 0, 300),
            Math.Clamp(RoomsLoad.Arg(own, "--floods", 8), 0, 100),
            Math.Clamp(RoomsLoad.Arg(own, "--malformed", 8), 0, 100),
            Math.Clamp(RoomsLoad.Arg(own, "--slow-headers", 4200), 0, 8000),
            Math.Clamp(RoomsLoad.Arg(own, "--overflow", 400), 0, 2000),
            Math.Clamp(RoomsLoad.Arg(own, "--warmup", 15), 2, 120));
        return RunAsync(o, serverArgs, cores, own.Contains("--control"), own.Contains("--rehearse")).GetAwaiter().GetResult();
    }

    /// <summary>The attacker alone, in a process of its own so its busy loops do not slow the players' side.</summary>
    [Bench("rooms-attack", "the attacker of rooms-abuse by itself: --port P --seconds S [--idle N] [--never-read N] [--floods N] [--malformed N] [--slow-headers N] [--overflow N]")]
    public static int RunAttacker(string[] args)
    {
        var port = RoomsLoad.Arg(args, "--port", 0);
        if (port == 0) return 2;
        var o = new Plan(0, Math.Clamp(RoomsLoad.Arg(args, "--seconds", 10), 1, 60), 0,
            Math.Clamp(RoomsLoad.Arg(args, "--idle", 2000), 0, 4000),
            Math.Clamp(RoomsLoad.Arg(args, "--never-read", 40), 0, 300),
            Math.Clamp(RoomsLoad.Arg(args, "--floods", 8), 0, 100),
            Math.Clamp(RoomsLoad.Arg(args, "--malformed", 8), 0, 100),
            Math.Clamp(RoomsLoad.Arg(args, "--slow-headers", 0), 0, 8000),
            Math.Clamp(RoomsLoad.Arg(args, "--overflow", 0), 0, 2000));
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 2, Environment.ProcessorCount * 2);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(o.Seconds));
        var tally = new Tally();
        Task.WhenAll(Attack(o, port, tally, stop.Token)).GetAwaiter().GetResult();
        Console.WriteLine($"{tally.Opened} upgrades answered, {tally.Refused} of all tries turned away, {tally.Joined} never-reading joins; " +
                          $"closes: {string.Join(", ", tally.Causes.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}"))}; " +
                          $"slow headers: {tally.SlowHeld} sockets at most that this side thought open, {tally.SlowReset} let go; " +
                          $"overflow answers: {string.Join(", ", tally.Answers.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key} {k.Value}"))}; " +
                          $"HTTP 500: {tally.Answers.GetValueOrDefault("500")}");
        return 0;
    }

    private static Process StartAttacker(Plan plan, int port, string? cores)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = CoreSplit.On(cores, self);
        psi.RedirectStandardOutput = true;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RoomsAbuse).Assembly.Location);
        foreach (var a in new[] { "rooms-attack", "--port", port.ToString(CultureInfo.InvariantCulture), "--seconds", plan.Seconds.ToString(CultureInfo.InvariantCulture),
                     "--idle", plan.Idle.ToString(CultureInfo.InvariantCulture), "--never-read", plan.NeverRead.ToString(CultureInfo.InvariantCulture),
                     "--floods", plan.Floods.ToString(CultureInfo.InvariantCulture), "--malformed", plan.Malformed.ToString(CultureInfo.InvariantCulture),
                     "--slow-headers", plan.SlowHeaders.ToString(CultureInfo.InvariantCulture), "--overflow", plan.Overflow.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("the attacker did not start");
    }

    private sealed record Plan(int Rooms, int Seconds, int After, int Idle, int NeverRead, int Floods, int Malformed, int SlowHeaders, int Overflow, int Warmup = 0);

    /// <summary>What the attacker got: connections the server took, turned away and cut.</summary>
    private sealed class Tally
    {
        public long Opened, Refused, Cut, Joined, SlowReset, SlowHeld;
        public long slowNow;
        public readonly Dictionary<DisconnectCause, long> Causes = [];
        public readonly Dictionary<string, long> Answers = new(StringComparer.Ordinal);

        public void Answered(string status)
        {
            lock (Answers) Answers[status] = Answers.GetValueOrDefault(status) + 1;
        }

        public void SlowIn()
        {
            var now = Interlocked.Increment(ref slowNow);
            long seen;
            while (now > (seen = Interlocked.Read(ref SlowHeld)) && Interlocked.CompareExchange(ref SlowHeld, now, seen) != seen) { }
        }

        public void SlowOut() => Interlocked.Decrement(ref slowNow);

        public void Saw(DisconnectCause c)
        {
            lock (Causes) Causes[c] = Causes.GetValueOrDefault(c) + 1;
        }
    }

    private static async Task<int> RunAsync(Plan plan, string[] serverArgs, (string Defended, string Attacker)? cores, bool control, bool rehearse)
    {
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        var port = RoomsLoad.FreePort();
        var url = $"http://127.0.0.1:{port}";
        var dataDir = Path.Combine(Path.GetTempPath(), "kaite-abuse-" + Guid.NewGuid().ToString("N")[..8]);
        // the limits per address hold for loopback addresses as they would for remote ones; the cap per
        // address is four times the default, so more of the attack gets in than a deployed server would let
        // with an overflow attack the server's cap sits a little above the players, so the attack meets it
        string[] cap = plan.Overflow > 0 ? ["--Rooms:MaxConnections", (plan.Rooms * 4 + 200).ToString(CultureInfo.InvariantCulture)] : [];
        string[] guards = ["--Rooms:LimitLoopback", "true", "--Rooms:MaxConnectionsPerAddress", "1000", .. cap, .. serverArgs];
        using var server = RoomsLoad.StartServer(url, dataDir, guards, cores?.Defended);
        // the control's decoy takes the attack on the attacker's cores, so only the machine is shared
        var decoyPort = control ? RoomsLoad.FreePort() : port;
        using var decoy = control ? RoomsLoad.StartServer($"http://127.0.0.1:{decoyPort}", dataDir + "-decoy", guards, cores?.Attacker) : null;
        try
        {
            await RoomsLoad.WaitHealthy(url, server);
            if (decoy is not null) await RoomsLoad.WaitHealthy($"http://127.0.0.1:{decoyPort}", decoy);
            Console.WriteLine(cores is { } c ? $"cores: server and players {c.Defended}; attacker {c.Attacker}" : "cores: shared by all");
            if (control) Console.WriteLine("control: the attack goes to a second server; the players' figures are the machine's share");
            var stats = new RoomsLoadStats();
            // the players come as from machines of their own, a room to an address; the attacker from 127.0.0.2
            var clients = await RoomsLoad.SetUp(new Uri($"ws://127.0.0.1:{port}/rooms"), plan.Rooms, stats, roomPerAddress: true);
            Console.WriteLine($"{plan.Rooms} rooms of players ({clients.Count} clients) at 60 strokes/s; attacker from {AttackClient.Source}: " +
                              $"{plan.Idle} idle, {plan.NeverRead} never reading, {plan.Floods} flooding, {plan.Malformed} reconnecting with garbage, " +
                              $"{plan.SlowHeaders} trickling headers from {SlowSource}; {plan.Overflow} past the cap from {OverflowAddresses} addresses of their own");
            // /health is asked four times a second through every phase, from the players' side
            using var stopHealth = new CancellationTokenSource();
            var health = WatchHealth(url, stopHealth.Token);
            using var stopPlayers = new CancellationTokenSource();
            var tickers = RoomsLoad.StartSending(clients, plan.Rooms, 60, stopPlayers.Token);
            // long enough for the server's code to reach its final tier: a quiet phase still warming up would
            // make any later phase look better against it than it is
            await Task.Delay(TimeSpan.FromSeconds(plan.Warmup));
            if (rehearse)
            {
                // the server meets the attack once before the measured run: what is left to measure is what an
                // attack costs a server that has seen one (its code compiled, its pools grown), not the first time
                using var rehearsal = StartAttacker(plan, decoyPort, cores?.Attacker);
                await rehearsal.StandardOutput.ReadToEndAsync();
                await rehearsal.WaitForExitAsync();
                await Task.Delay(TimeSpan.FromSeconds(20)); // for the calm after it, and the heap's compaction
                Console.WriteLine("rehearsal: the attack ran once before the quiet phase");
            }

            var quiet = await Phase("quiet", plan.Seconds, server, stats);
            var memoryStart = quiet.LastMemory;

            var logBefore = RoomsLoad.ServerOutputLines;
            using var attacker = StartAttacker(plan, decoyPort, cores?.Attacker);
            var attackReport = attacker.StandardOutput.ReadToEndAsync();
            var attack = await Phase("attack", plan.Seconds, server, stats);
            if (!attacker.WaitForExit(TimeSpan.FromSeconds(15))) attacker.Kill(entireProcessTree: true);
            var tally = (await attackReport).Trim();
            var logLines = RoomsLoad.ServerOutputLines - logBefore;

            // the attacker is gone; the players go on while the server lets go of what it held
            // measured too: whatever the server does to give memory back is felt here, if it is felt at all
            var settle = plan.After > 0 ? await Phase("settle", plan.After, server, stats) : null;
            var after = await Phase("after", Math.Min(plan.Seconds, 5), server, stats);

            await stopPlayers.CancelAsync();
            await stopHealth.CancelAsync();
            var (asked, failed, slowest) = await health;
            foreach (var t in tickers) t.Join();
            await Task.WhenAll(clients.Select(c => c.CloseAsync()));

            var ratio = quiet.P99 == 0 ? 0 : attack.P99 / (double)quiet.P99;
            var memoryRatio = after.LastMemory / (double)memoryStart;
            Console.WriteLine($"attacker          {tally}");
            Console.WriteLine($"server log        {logLines} lines during the attack");
            Console.WriteLine($"players' p99      quiet {RoomsLoad.Ms(quiet.P99)}, attack {RoomsLoad.Ms(attack.P99)} ({ratio:F2}x, target <= 2x), after {RoomsLoad.Ms(after.P99)}");
            Console.WriteLine($"server memory     start {memoryStart >> 20} MB, attack peak {attack.PeakMemory >> 20} MB, {plan.After} s after {after.LastMemory >> 20} MB ({memoryRatio:F2}x, target <= 1.2x)");
            if (settle is not null) Console.WriteLine($"settling          p99 {RoomsLoad.Ms(settle.P99)}, longest {RoomsLoad.Ms(settle.Max)} (quiet's longest {RoomsLoad.Ms(quiet.Max)})");
            Console.WriteLine($"server CPU        quiet {quiet.Cpu:F2}, attack {attack.Cpu:F2}, after {after.Cpu:F2} cores");
            Console.WriteLine($"players closed    {stats.ClosedCount}; lost {stats.LostCount}; out of order {stats.OutOfOrderCount}");
            Console.WriteLine($"/health           {asked} asked, {failed} failed, slowest {slowest.TotalMilliseconds:F0} ms");
            return ratio <= 2 && memoryRatio <= 1.2 && stats.ClosedCount == 0 && failed == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var p in new[] { server, decoy })
            {
                if (p is null) continue;
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync();
            }
            foreach (var d in new[] { dataDir, dataDir + "-decoy" })
                try { if (Directory.Exists(d)) Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private sealed record PhaseResult(long P99, double Cpu, long PeakMemory, long LastMemory, long Max);

    private static async Task<PhaseResult> Phase(string name, int seconds, Process server, RoomsLoadStats stats)
    {
        server.Refresh();
        var cpu0 = server.TotalProcessorTime;
        stats.ResetLatencies();
        stats.Measuring = true;
        var wall = Stopwatch.StartNew();
        long peak = 0, last = 0;
        // the phase's latencies, a second at a time: whether what moved the p99 was the whole phase or a moment of it
        var strokes = new LatencyHistogram();
        var via = new LatencyHistogram();
        var perSecond = new List<long>();
        var nextSecond = TimeSpan.FromSeconds(1);
        while (wall.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            await Task.Delay(250);
            server.Refresh();
            last = server.WorkingSet64;
            peak = Math.Max(peak, last);
            if (wall.Elapsed < nextSecond && wall.Elapsed < TimeSpan.FromSeconds(seconds)) continue;
            nextSecond += TimeSpan.FromSeconds(1);
            perSecond.Add(new LatencyHistogramView(stats.Strokes, stats.ViaServer).Percentile(99));
            strokes.AddFrom(stats.Strokes);
            via.AddFrom(stats.ViaServer);
            stats.ResetLatencies();
        }
        stats.Measuring = false;
        strokes.AddFrom(stats.Strokes);
        via.AddFrom(stats.ViaServer);
        server.Refresh();
        var cpu = (server.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        var latencies = new LatencyHistogramView(strokes, via);
        var p99 = latencies.Percentile(99);
        // the shape says what moved: a broad shift is contention, a long tail alone is pauses
        Console.WriteLine($"{name,-8} p99 {RoomsLoad.Ms(p99)}, server {cpu:F2} cores, {last >> 20} MB (peak {peak >> 20} MB); " +
                          $"p50 {RoomsLoad.Ms(latencies.Percentile(50))}, p90 {RoomsLoad.Ms(latencies.Percentile(90))}, p99.9 {RoomsLoad.Ms(latencies.Percentile(99.9))}, max {RoomsLoad.Ms(latencies.Max)}");
        Console.WriteLine($"{"",-8} p99 a second at a time (ms): {string.Join(' ', perSecond.Select(us => (us / 1000.0).ToString("F2", CultureInfo.InvariantCulture)))}");
        return new PhaseResult(p99, cpu, peak, last, latencies.Max);
    }

    private static List<Task> Attack(Plan plan, int port, Tally tally, CancellationToken stop)
    {
        var tasks = new List<Task>();
        for (var i = 0; i < plan.Idle; i++) tasks.Add(Task.Run(() => Idle(port, tally, stop)));
        // rooms of the attacker's own: one writer sending big calls, three members that never read
        for (var r = 0; r < (plan.NeverRead + 2) / 3; r++)
        {
            var name = $"atk{Random.Shared.Next(100000, 999999)}x{r}";
            tasks.Add(Task.Run(() => BigWriter(port, name, tally, stop)));
            for (var k = 0; k < 3 && r * 3 + k < plan.NeverRead; k++) tasks.Add(Task.Run(() => NeverRead(port, name, tally, stop)));
        }
        for (var i = 0; i < plan.Floods; i++)
        {
            var pings = i % 2 == 0;
            tasks.Add(Task.Run(() => Flood(port, pings, tally, stop)));
        }
        for (var i = 0; i < plan.Malformed; i++) tasks.Add(Task.Run(() => Malformed(port, tally, stop)));
        for (var i = 0; i < plan.SlowHeaders; i++) tasks.Add(Task.Run(() => SlowHeaders(port, tally, stop)));
        for (var i = 0; i < plan.Overflow; i++)
        {
            var from = IPAddress.Parse($"127.0.1.{1 + i % OverflowAddresses}");
            tasks.Add(Task.Run(() => Overflow(port, from, tally, stop)));
        }
        return tasks;
    }

    private const int OverflowAddresses = 20;

    // an address of its own, so the other attacks still meet the door as they would without it
    private static readonly IPAddress SlowSource = IPAddress.Parse("127.0.0.3");

    /// <summary>A socket that sends its request's headers a byte a second, and never finishes them; when let go, comes back.</summary>
    private static async Task SlowHeaders(int port, Tally tally, CancellationToken stop)
    {
        var request = System.Text.Encoding.ASCII.GetBytes($"GET /health HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nX-Slow: ");
        await Pause(Random.Shared.Next(2000), stop);
        while (!stop.IsCancellationRequested)
        {
            using var s = AttackClient.Socket(SlowSource);
            var inside = false;
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, port, stop);
                await s.SendAsync(request, stop);
                tally.SlowIn();
                inside = true;
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(1000, stop);
                    await s.SendAsync("x"u8.ToArray(), stop);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
            if (inside) tally.SlowOut();
            if (!stop.IsCancellationRequested) Interlocked.Increment(ref tally.SlowReset);
            await Pause(1000, stop);
        }
    }

    /// <summary>Upgrades again and again from an address with room under its own cap, past the server's; never reads an answer's socket.</summary>
    private static async Task Overflow(int port, IPAddress from, Tally tally, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            using var s = AttackClient.Socket(from);
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, port, stop);
                await s.SendAsync(System.Text.Encoding.ASCII.GetBytes($"GET /rooms HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                                                                      "Sec-WebSocket-Key: b3ZlcmZsb3drZXkxMjM0NQ==\r\nSec-WebSocket-Version: 13\r\n\r\n"), stop);
                var head = new byte[12];
                var got = 0;
                while (got < head.Length)
                {
                    var n = await s.ReceiveAsync(head.AsMemory(got), stop);
                    if (n == 0) break;
                    got += n;
                }
                tally.Answered(got == head.Length ? System.Text.Encoding.ASCII.GetString(head, 9, 3) : "closed");
                // held a while unread, as a client that does not care for its refusal
                await Task.Delay(2000, stop);
            }
            catch (SocketException) { tally.Answered("reset"); }
            catch (Exception e) when (e is IOException or OperationCanceledException) { }
            await Pause(50, stop);
        }
    }

    /// <summary>Asks /health until stopped; how many failed (an error, or no answer within 5 s) and the slowest answer.</summary>
    private static async Task<(int Asked, int Failed, TimeSpan Slowest)> WatchHealth(string url, CancellationToken stop)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        int asked = 0, failed = 0;
        var slowest = TimeSpan.Zero;
        while (!stop.IsCancellationRequested)
        {
            var t = Stopwatch.StartNew();
            try
            {
                using var reply = await http.GetAsync(url + "/health", CancellationToken.None);
                if (!reply.IsSuccessStatusCode) failed++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { failed++; }
            asked++;
            if (t.Elapsed > slowest) slowest = t.Elapsed;
            await Pause(250, stop);
        }
        return (asked, failed, slowest);
    }

    /// <summary>Opens and says nothing; when the server lets go (or turns it away), opens again.</summary>
    private static async Task Idle(int port, Tally tally, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            using var c = await AttackClient.OpenAsync(port, 0, stop);
            if (c is null) { Interlocked.Increment(ref tally.Refused); await Pause(2000, stop); continue; }
            Interlocked.Increment(ref tally.Opened);
            await ReadCause(c, tally, stop);
            // a client turned away, or let go for its silence, comes back after a while
            await Pause(2000, stop);
        }
    }

    private static async Task BigWriter(int port, string room, Tally tally, CancellationToken stop)
    {
        var big = new string('x', 48 * 1024);
        while (!stop.IsCancellationRequested)
        {
            using var c = await AttackClient.OpenAsync(port, 0, stop);
            if (c is null) { await Pause(200, stop); continue; }
            try
            {
                var draining = c.DrainAsync(stop);
                await c.SendAsync(new Hello { Nickname = "かく" }, stop);
                await c.SendAsync(new CreateRoom { Name = room, MaxPlayers = 4, Properties = { [RoomSchema.RoomName] = new("atk"), [RoomSchema.Aikotoba] = new(room) } }, stop);
                // inside the server's rates for a sender: about 200 KB a second
                while (!stop.IsCancellationRequested && !draining.IsCompleted)
                {
                    await c.SendAsync(new SendRpc { Name = "Big", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(big)] }, stop);
                    await Pause(250, stop);
                }
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException) { }
            await Pause(200, stop);
        }
    }

    /// <summary>Joins a room with traffic and never reads; after a while it comes back, as a new client.</summary>
    private static async Task NeverRead(int port, string room, Tally tally, CancellationToken stop)
    {
        await Pause(500, stop);
        while (!stop.IsCancellationRequested)
        {
            using var c = await AttackClient.OpenAsync(port, 4096, stop);
            if (c is null) { await Pause(200, stop); continue; }
            try
            {
                await c.SendAsync(new Hello { Nickname = "ねてる" }, stop);
                await c.SendAsync(new JoinRoom { Name = room }, stop);
                Interlocked.Increment(ref tally.Joined);
                await Pause(15000, stop);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException) { }
        }
    }

    /// <summary>Pings, or empty fragments of one endless message, as fast as the socket takes them.</summary>
    private static async Task Flood(int port, bool pings, Tally tally, CancellationToken stop)
    {
        var one = pings ? ClientFrame.Of(ClientFrame.Ping, true, []) : ClientFrame.Of(ClientFrame.Continuation, false, []);
        var batch = Enumerable.Repeat(one, 1000).SelectMany(f => f).ToArray();
        while (!stop.IsCancellationRequested)
        {
            using var c = await AttackClient.OpenAsync(port, 0, stop);
            if (c is null) { await Pause(200, stop); continue; }
            var cause = ReadCause(c, tally, stop);
            try
            {
                await c.SendAsync(new Hello { Nickname = "あらし" }, stop);
                if (!pings) await c.Stream.WriteAsync(ClientFrame.Of(ClientFrame.Binary, false, []), stop);
                using var flooding = CancellationTokenSource.CreateLinkedTokenSource(stop);
                _ = cause.ContinueWith(_ => flooding.Cancel(), TaskScheduler.Default);
                while (!flooding.IsCancellationRequested) await c.Stream.WriteAsync(batch, flooding.Token);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException or ObjectDisposedException) { }
            await cause;
            await Pause(100, stop);
        }
    }

    /// <summary>Says hello, sends bytes that are no operation, and comes straight back when closed.</summary>
    private static async Task Malformed(int port, Tally tally, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            using var c = await AttackClient.OpenAsync(port, 0, stop);
            if (c is null) { await Pause(100, stop); continue; }
            try
            {
                await c.SendAsync(new Hello { Nickname = "わる" }, stop);
                await c.Stream.WriteAsync(ClientFrame.Of(ClientFrame.Binary, true, [0xc1, 0x00, 0xff]), stop);
                await ReadCause(c, tally, stop);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException) { }
            await Pause(250, stop);
        }
    }

    /// <summary>Reads until the server closes; counts the cause it named, if any.</summary>
    private static async Task ReadCause(AttackClient c, Tally tally, CancellationToken stop)
    {
        var head = new byte[10];
        try
        {
            while (true)
            {
                if (!await Fill(c, head.AsMemory(0, 2), stop)) break;
                long len = head[1] & 0x7f;
                if (len == 126) { await Fill(c, head.AsMemory(2, 2), stop); len = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(2)); }
                else if (len == 127) { await Fill(c, head.AsMemory(2, 8), stop); len = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(head.AsSpan(2)); }
                var payload = new byte[len];
                if (!await Fill(c, payload, stop)) break;
                if ((head[0] & 0x0f) == ClientFrame.Close) break;
                if ((head[0] & 0x0f) == ClientFrame.Binary && RoomWire.DecodeServer(payload) is Closing closing)
                {
                    tally.Saw(closing.Cause);
                    if (closing.Cause == DisconnectCause.TooManyConnections) Interlocked.Increment(ref tally.Refused);
                    else Interlocked.Increment(ref tally.Cut);
                }
            }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException or ObjectDisposedException or MessagePack.MessagePackSerializationException) { }
    }

    private static async Task<bool> Fill(AttackClient c, Memory<byte> into, CancellationToken stop)
    {
        while (into.Length > 0)
        {
            var n = await c.Stream.ReadAsync(into, stop);
            if (n == 0) return false;
            into = into[n..];
        }
        return true;
    }

    private static async Task Pause(int ms, CancellationToken stop)
    {
        try { await Task.Delay(ms, stop); }
        catch (OperationCanceledException) { }
    }
}
