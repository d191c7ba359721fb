using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Bench.Rooms;

/// <summary>
/// Three hosts on 127.0.0.2–.4 with one Redis and one PostgreSQL, rooms of three players spanning the hosts and
/// drawing all the time, and one fault after another: each host killed (kill -9), each stopped (SIGTERM), then
/// Redis restarted without its data. After each it counts the players on the hosts left who neither played on
/// nor were told their room was lost within 2 s (stranded), the listings of dead rooms still shown after 5 s
/// (ghosts), the hosts still ready 10 s after the Redis restart that do not share one lobby (split), and times
/// the creates made from the moment of the fault on.
/// </summary>
internal static class ClusterChaos
{
    private static readonly string[] Addresses = ["127.0.0.2", "127.0.0.3", "127.0.0.4"];
    private const int RoomsPerRound = 6;
    private static readonly TimeSpan Told = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan GhostAfter = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan SplitAfter = TimeSpan.FromSeconds(10);

    [Bench("cluster-chaos", "three hosts, one Redis, one PostgreSQL; kill -9, SIGTERM and an emptied Redis: stranded players, ghost listings, split hosts, create time")]
    public static int Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<int> RunAsync()
    {
        var scratch = Directory.CreateTempSubdirectory("kaite-chaos-").FullName;
        await using var infra = await Infra.StartAsync(scratch);
        var cluster = "chaos-" + Guid.NewGuid().ToString("N")[..8];
        var hosts = Addresses.ToDictionary(a => a, a => new Host(a, infra, cluster, scratch));
        var creates = new List<double>();
        var createFailures = 0;
        int stranded = 0, ghosts = 0, split = 0, carriedOn = 0, toldLost = 0, unlisted = 0;
        var backTimes = new List<double>();
        try
        {
            foreach (var h in hosts.Values) h.Start();
            await Task.WhenAll(hosts.Values.Select(h => h.ReadyAsync()));
            Console.WriteLine($"three hosts ready; Redis {infra.Redis}, PostgreSQL {(infra.OwnPostgres ? "own" : "KAITE_TEST_PG")}");

            var faults = Addresses.Select(a => (a, "kill -9")).Concat(Addresses.Select(a => (a, "SIGTERM")));
            foreach (var (victim, how) in faults)
            {
                var round = await Round.SetUpAsync(hosts.Values.ToArray());
                var fault = Stopwatch.StartNew();
                var stop = how == "SIGTERM" ? hosts[victim].TerminateAsync() : hosts[victim].KillAsync();
                var timing = CreateLoad(hosts.Values.Where(h => h.Address != victim).ToArray(), TimeSpan.FromSeconds(6));
                var s = await round.StrandedAsync(victim, fault, Told);
                await Task.Delay(GhostAfter - fault.Elapsed > TimeSpan.Zero ? GhostAfter - fault.Elapsed : TimeSpan.Zero);
                var (carried, told, back) = round.RoomHostsPlayers(victim, fault);
                var (g, missing) = await round.GhostsAsync(hosts.Values.Where(h => h.Address != victim).ToArray(), victim);
                unlisted += missing;
                carriedOn += carried;
                toldLost += told;
                backTimes.AddRange(back);
                var (times, failed) = await timing;
                await stop;
                creates.AddRange(times);
                createFailures += failed;
                stranded += s;
                ghosts += g;
                Console.WriteLine($"{how,-8} {victim}: stranded {s} ghosts {g} creates {times.Count} (failed {failed}, slowest {(times.Count > 0 ? times.Max() : 0):F0} ms)" +
                                  $"  its rooms' players elsewhere: carried on {carried} (slowest back {(back.Count > 0 ? back.Max() : 0):F0} ms), told lost {told}, unlisted {missing}  load {Load()}");
                await round.DisposeAsync();
                hosts[victim].Start();
                await hosts[victim].ReadyAsync();
            }

            // Redis comes back empty: each host must either be one cluster again or say it is not ready
            var last = await Round.SetUpAsync(hosts.Values.ToArray());
            var clock = Stopwatch.StartNew();
            await infra.RestartRedisEmptyAsync();
            var redisStranded = await last.StrandedAsync(null, clock, Told);
            await Task.Delay(SplitAfter - clock.Elapsed > TimeSpan.Zero ? SplitAfter - clock.Elapsed : TimeSpan.Zero);
            var ready = new List<Host>();
            foreach (var h in hosts.Values)
                if (await h.IsReadyAsync()) ready.Add(h);
            var redisSplit = await Round.DisagreeingAsync(ready.ToArray());
            await last.DisposeAsync();
            Console.WriteLine($"Redis restarted empty: {hosts.Count - ready.Count} hosts said unready, {ready.Count} ready of which {redisSplit} disagree; stranded {redisStranded}");
            // as an orchestrator would: the unready hosts are restarted, and must form one cluster again
            foreach (var h in hosts.Values.Where(h => !ready.Contains(h)))
            {
                await h.TerminateAsync();
                h.Start();
            }
            await Task.WhenAll(hosts.Values.Select(h => h.ReadyAsync()));
            await Task.Delay(SplitAfter);
            var afterRestart = await Round.DisagreeingAsync(hosts.Values.ToArray());
            Console.WriteLine($"hosts restarted: {afterRestart} disagree on the lobby");
            stranded += redisStranded;
            split += redisSplit + afterRestart;
        }
        finally
        {
            foreach (var h in hosts.Values) await h.KillAsync();
            await infra.DisposeAsync();
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        creates.Sort();
        var p99 = creates.Count == 0 ? 0 : creates[Math.Min(creates.Count - 1, (int)Math.Ceiling(creates.Count * 0.99) - 1)];
        Console.WriteLine($"creates {creates.Count}, failed {createFailures}, p50 {(creates.Count == 0 ? 0 : creates[creates.Count / 2]):F1} ms; load {Load()}");
        backTimes.Sort();
        Console.WriteLine($"players of a dead host's rooms on the others: carried on {carriedOn}, told lost {toldLost}; strokes back p50 " +
                          $"{(backTimes.Count == 0 ? 0 : backTimes[backTimes.Count / 2]):F0} ms, slowest {(backTimes.Count == 0 ? 0 : backTimes[^1]):F0} ms; carried-on rooms unlisted after 5 s {unlisted}");
        Console.WriteLine($"stranded {stranded} ghosts {ghosts} split {split} create-p99 {p99:F0} ms");
        return stranded == 0 && ghosts == 0 && split == 0 && createFailures == 0 && unlisted == 0 ? 0 : 1;
    }

    /// <summary>
    /// The cluster checks against hosts someone else runs (the compose stack): each argument is a host as
    /// <c>URL|command that kills it</c>. A room of one player on each of three hosts, its maker's host killed: the
    /// others play on and the maker comes back through another host with its token.
    /// </summary>
    [Bench("cluster-check", "against running hosts (URL|kill command, three of them): a room outlives its host and its player there resumes elsewhere")]
    public static int Check(string[] args) => CheckAsync(args).GetAwaiter().GetResult();

    private static async Task<int> CheckAsync(string[] args)
    {
        var given = args.Where(a => a.Contains('|')).Select(a => a.Split('|', 2)).ToArray();
        if (given.Length < 3)
        {
            Console.Error.WriteLine("cluster-check: give three hosts, each as URL|kill command");
            return 2;
        }
        var hosts = given.Select(g => Host.Running(new Uri(g[0]))).ToArray();
        var clock = Stopwatch.StartNew();
        foreach (var h in hosts) await h.ReadyAsync();
        Console.WriteLine($"cluster-check: {hosts.Length} hosts ready after {clock.ElapsedMilliseconds} ms");
        await using var a = await Player.ConnectAsync(hosts[0], "あさひ", canResume: true);
        await using var b = await Player.ConnectAsync(hosts[1], "いずみ");
        await using var c = await Player.ConnectAsync(hosts[2], "うみ");
        var pw = "check" + Guid.NewGuid().ToString("N")[..10];
        var made = await a.RequestAsync(new CreateRoom
        {
            Name = pw,
            MaxPlayers = 4,
            Properties = { [RoomSchema.RoomName] = new("かくにん"), [RoomSchema.Aikotoba] = new(pw) },
            LobbyKeys = [RoomSchema.RoomName],
        }, m => m is RoomJoined or OperationFailed, TimeSpan.FromSeconds(30));
        if (made is not RoomJoined entered) return Failed($"the room was not made: {(made as OperationFailed)?.Message}");
        foreach (var p in new[] { b, c })
            if (await p.RequestAsync(new JoinRoom { Name = pw }, m => m is RoomJoined or OperationFailed, TimeSpan.FromSeconds(30)) is not RoomJoined)
                return Failed("a join from another host was refused");
        if (!await FlowsAsync(a, [b, c])) return Failed("strokes did not cross the hosts");

        clock.Restart();
        if (!await ShellAsync(given[0][1])) return Failed($"the kill command failed: {given[0][1]}");
        if (!await FlowsAsync(b, [c]) || !await FlowsAsync(c, [b])) return Failed("the room did not play on after its host was killed");
        Console.WriteLine($"cluster-check: the room plays on {clock.ElapsedMilliseconds} ms after its host was killed");
        await using var back = await Player.ConnectAsync(hosts[1], "あさひ", canResume: true);
        var resumed = await back.RequestAsync(new ResumeRoom { Name = pw, Token = entered.ResumeToken }, m => m is RoomJoined or OperationFailed, TimeSpan.FromSeconds(30));
        if (resumed is not RoomJoined again || again.Room.ListingId != entered.Room.ListingId || again.Room.Players.Length != 3)
            return Failed($"the killed host's player could not come back: {(resumed as OperationFailed)?.Message}");
        if (!await FlowsAsync(back, [b, c])) return Failed("the player who came back does not reach the others");
        Console.WriteLine("cluster-check: ok");
        return 0;
    }

    private static int Failed(string why)
    {
        Console.WriteLine($"cluster-check: FAILED: {why}");
        return 1;
    }

    /// <summary>Strokes of <paramref name="from"/> until each of <paramref name="to"/> has one that was sent after the call began.</summary>
    private static async Task<bool> FlowsAsync(Player from, Player[] to)
    {
        var since = Stopwatch.GetTimestamp();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            from.Stroke();
            await Task.Delay(100);
            if (to.All(p => p.FirstStrokeAfter(since) is not null)) return true;
        }
        return false;
    }

    private static async Task<bool> ShellAsync(string command)
    {
        using var p = Process.Start(new ProcessStartInfo("bash", ["-c", command]) { UseShellExecute = false })!;
        await p.WaitForExitAsync();
        return p.ExitCode == 0;
    }

    private static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>From the fault on, one client per host left makes a room, leaves it and makes the next: the time of each create.</summary>
    private static async Task<(List<double> Times, int Failed)> CreateLoad(Host[] on, TimeSpan during)
    {
        var times = new List<double>();
        var failed = 0;
        var until = DateTime.UtcNow + during;
        await Task.WhenAll(on.Select(async h =>
        {
            await using var c = await Player.ConnectAsync(h, "つくる");
            while (DateTime.UtcNow < until)
            {
                var t = Stopwatch.StartNew();
                var reply = await c.RequestAsync(new CreateRoom { Name = "", MaxPlayers = 4 }, m => m is RoomJoined or OperationFailed, TimeSpan.FromSeconds(15));
                var ms = t.Elapsed.TotalMilliseconds;
                lock (times)
                {
                    times.Add(ms);
                    if (reply is not RoomJoined && failed++ == 0)
                        Console.WriteLine($"  a create on {h.Address} failed after {ms:F0} ms: {(reply as OperationFailed)?.Message ?? "no answer"}");
                }
                if (reply is RoomJoined) await c.RequestAsync(new LeaveRoom(), m => m is RoomLeft or OperationFailed, TimeSpan.FromSeconds(15));
                await Task.Delay(50);
            }
        }));
        return (times, failed);
    }

    /// <summary>Rooms of three players, one on each host, the room on its maker's host; everyone draws ten strokes a second.</summary>
    private sealed class Round : IAsyncDisposable
    {
        private readonly List<(Host RoomHost, string ListingId, Player[] Players)> rooms = [];
        private readonly CancellationTokenSource drawing = new();
        private Task? drawer;

        public static async Task<Round> SetUpAsync(Host[] hosts)
        {
            var r = new Round();
            for (var i = 0; i < RoomsPerRound; i++)
            {
                var players = new Player[hosts.Length];
                for (var k = 0; k < hosts.Length; k++) players[k] = await Player.ConnectAsync(hosts[(i + k) % hosts.Length], "かおす");
                var pw = "chaos" + Guid.NewGuid().ToString("N")[..10];
                var made = await players[0].RequestAsync(new CreateRoom
                {
                    Name = pw,
                    MaxPlayers = 4,
                    Properties = { [RoomSchema.RoomName] = new("かおす"), [RoomSchema.Aikotoba] = new(pw) },
                    LobbyKeys = [RoomSchema.RoomName],
                }, m => m is RoomJoined or OperationFailed, TimeSpan.FromSeconds(30));
                if (made is not RoomJoined joined) throw new InvalidOperationException($"set-up create failed: {(made as OperationFailed)?.Message}");
                for (var k = 1; k < players.Length; k++)
                    if (await players[k].RequestAsync(new JoinRoom { Name = pw }, m => m is RoomJoined or OperationFailed, TimeSpan.FromSeconds(30)) is not RoomJoined)
                        throw new InvalidOperationException("set-up join failed");
                r.rooms.Add((players[0].Host, joined.Room.ListingId, players));
            }
            r.drawer = r.Draw();
            // every room's strokes flow before the fault
            await Task.Delay(500);
            return r;
        }

        private async Task Draw()
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
            try
            {
                while (await timer.WaitForNextTickAsync(drawing.Token))
                    foreach (var (_, _, players) in rooms)
                        foreach (var p in players)
                            p.Stroke();
            }
            catch (OperationCanceledException) { }
        }

        /// <summary>Players on hosts still up that, within <paramref name="limit"/> of the fault, neither got a stroke sent after it nor RoomLost.</summary>
        public async Task<int> StrandedAsync(string? victim, Stopwatch sinceFault, TimeSpan limit)
        {
            var faultAt = Stopwatch.GetTimestamp() - sinceFault.Elapsed.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
            var survivors = rooms.SelectMany(r => r.Players).Where(p => p.Host.Address != victim).ToArray();
            var rest = limit - sinceFault.Elapsed;
            if (rest > TimeSpan.Zero) await Task.Delay(rest);
            // strokes still on their way from a room that died could arrive just after the fault: only those
            // half a second on count as a room that plays on
            var from = faultAt + Stopwatch.Frequency / 2;
            var stranded = survivors.Count(p => !p.HeardSince(from, faultAt + (long)(limit.TotalSeconds * Stopwatch.Frequency), faultAt));
            return stranded;
        }

        /// <summary>
        /// The players on other hosts of the rooms that lived on <paramref name="victim"/>: how many played on (a stroke
        /// of another player after the fault, the room carried on elsewhere) and how many were told the room was lost,
        /// and for the first how long after the fault their strokes came back.
        /// </summary>
        public (int Carried, int Told, List<double> Back) RoomHostsPlayers(string victim, Stopwatch sinceFault)
        {
            var faultAt = Stopwatch.GetTimestamp() - sinceFault.Elapsed.Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
            // as for stranded: strokes half a second on, not those still on their way from the dead room
            var from = faultAt + Stopwatch.Frequency / 2;
            int carried = 0, told = 0;
            var back = new List<double>();
            foreach (var p in rooms.Where(r => r.RoomHost.Address == victim).SelectMany(r => r.Players).Where(p => p.Host.Address != victim))
            {
                if (p.LostSince(faultAt)) told++;
                else if (p.FirstStrokeAfter(from) is { } at)
                {
                    carried++;
                    back.Add((at - faultAt) * 1000.0 / Stopwatch.Frequency);
                }
            }
            return (carried, told, back);
        }

        /// <summary>
        /// Listings of rooms whose host died and that were not carried on (their players were told) that a host left still
        /// shows; and the listings of rooms carried on that a host left does not show.
        /// </summary>
        public async Task<(int Ghosts, int Unlisted)> GhostsAsync(Host[] living, string victim)
        {
            var ofVictim = rooms.Where(r => r.RoomHost.Address == victim).ToList();
            var dead = ofVictim.Where(r => r.Players.Any(p => p.Host.Address != victim && p.LostSince(0))).Select(r => r.ListingId).ToHashSet();
            var carried = ofVictim.Select(r => r.ListingId).Where(id => !dead.Contains(id)).ToHashSet();
            int ghosts = 0, unlisted = 0;
            foreach (var h in living)
            {
                var shown = (await ListingsAsync(h)).ToHashSet();
                ghosts += shown.Count(dead.Contains);
                unlisted += carried.Count(id => !shown.Contains(id));
            }
            return (ghosts, unlisted);
        }

        /// <summary>How many of the hosts show a room list other than the one most of them show.</summary>
        public static async Task<int> DisagreeingAsync(Host[] hosts)
        {
            if (hosts.Length < 2) return 0;
            // a room on each, so every host has something the others must see
            var makers = new List<Player>();
            foreach (var h in hosts)
            {
                var p = await Player.ConnectAsync(h, "みせる");
                makers.Add(p);
                await p.RequestAsync(new CreateRoom { Name = "", MaxPlayers = 4 }, m => m is RoomJoined or OperationFailed, TimeSpan.FromSeconds(15));
            }
            await Task.Delay(3000);
            var lists = new List<string>();
            foreach (var h in hosts) lists.Add(string.Join(",", (await ListingsAsync(h)).Order()));
            foreach (var p in makers) await p.DisposeAsync();
            var common = lists.GroupBy(l => l).MaxBy(g => g.Count())!.Key;
            return lists.Count(l => l != common);
        }

        private static async Task<List<string>> ListingsAsync(Host h)
        {
            await using var watcher = await Player.ConnectAsync(h, "みる");
            return ((LobbyJoined)(await watcher.RequestAsync(new JoinLobby(), m => m is LobbyJoined, TimeSpan.FromSeconds(10)))!).Rooms.Select(l => l.Id).ToList();
        }

        public async ValueTask DisposeAsync()
        {
            await drawing.CancelAsync();
            if (drawer is not null) await drawer;
            foreach (var (_, _, players) in rooms)
                foreach (var p in players)
                    await p.DisposeAsync();
        }
    }

    /// <summary>A protocol-level player: draws when told, and notes when it last heard another's stroke and whether its room was lost.</summary>
    private sealed class Player : IAsyncDisposable
    {
        private readonly ClientWebSocket socket = new();
        private readonly SemaphoreSlim sending = new(1, 1);
        private readonly List<long> othersStrokes = [];
        private long lostAt = -1;
        private Func<ServerMessage, bool>? waitFor;
        private TaskCompletionSource<ServerMessage>? waiting;
        private Task? reader;
        private int counter;

        private Player(Host host) => Host = host;

        public Host Host { get; }
        public string UserId { get; private set; } = "";

        public static async Task<Player> ConnectAsync(Host host, string nickname, bool canResume = false)
        {
            var p = new Player(host);
            await p.socket.ConnectAsync(new Uri($"ws://{host.Address}:{host.Port}/rooms"), CancellationToken.None);
            p.reader = p.ReadLoop();
            var welcome = await p.RequestAsync(new Hello { Nickname = nickname, CanResume = canResume }, m => m is Welcome, TimeSpan.FromSeconds(15));
            p.UserId = ((Welcome)welcome!).UserId;
            return p;
        }

        public async Task<ServerMessage?> RequestAsync(ClientMessage m, Func<ServerMessage, bool> until, TimeSpan limit)
        {
            var tcs = new TaskCompletionSource<ServerMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (othersStrokes)
            {
                waiting = tcs;
                waitFor = until;
            }
            await SendAsync(RoomWire.Encode(m));
            try { return await tcs.Task.WaitAsync(limit); }
            catch (TimeoutException) { return null; }
        }

        public void Stroke()
        {
            if (socket.State != WebSocketState.Open || Volatile.Read(ref lostAt) >= 0) return;
            var frame = RoomWire.Encode(new SendRpc { Name = "DrowRPC", Mode = RpcMode.AllOwnCopyAtOnce, Args = [RpcArg.Of(counter++, 0, 0)] });
            _ = SendAsync(frame);
        }

        public bool LostSince(long t) => Volatile.Read(ref lostAt) >= t;

        /// <summary>When the first stroke of another player after <paramref name="t"/> arrived, or null.</summary>
        public long? FirstStrokeAfter(long t)
        {
            lock (othersStrokes)
                foreach (var at in othersStrokes)
                    if (at > t) return at;
            return null;
        }

        /// <summary>Whether, between the two times, a stroke of another player arrived or the room was said lost.</summary>
        public bool HeardSince(long from, long until, long fault)
        {
            lock (othersStrokes)
            {
                var lost = Volatile.Read(ref lostAt);
                if (lost >= fault && lost <= until) return true;
                return othersStrokes.Any(t => t > from && t <= until);
            }
        }

        private async Task SendAsync(byte[] frame)
        {
            await sending.WaitAsync();
            try { await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None); }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { }
            finally { sending.Release(); }
        }

        private async Task ReadLoop()
        {
            var buffer = new byte[1 << 16];
            try
            {
                while (true)
                {
                    (buffer, var count, var type) = await WholeMessage.ReceiveAsync(socket, buffer);
                    if (type == WebSocketMessageType.Close) return;
                    var m = RoomWire.DecodeServer(buffer.AsMemory(0, count));
                    var now = Stopwatch.GetTimestamp();
                    lock (othersStrokes)
                    {
                        if (m is RpcEvent e && e.SenderId != UserId) othersStrokes.Add(now);
                        if (m is RoomLost && lostAt < 0) lostAt = now;
                        if (waitFor is { } w && w(m))
                        {
                            waitFor = null;
                            waiting?.TrySetResult(m);
                        }
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                if (socket.State == WebSocketState.Open) await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", cts.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
            if (reader is not null) await Task.WhenAny(reader, Task.Delay(2000));
            socket.Dispose();
        }
    }

    /// <summary>One server process on its own loopback address, as one machine of the cluster.</summary>
    private sealed class Host(string address, Infra infra, string cluster, string scratch)
    {
        private Process? process;
        public string Address { get; } = address;
        public int Port { get; private set; }

        /// <summary>A host this run did not start, at its URL.</summary>
        public static Host Running(Uri url) => new(url.Host, null!, "", "") { Port = url.Port };

        public void Start()
        {
            Port = FreePort(Address);
            var dir = Path.Combine(scratch, "host-" + Address + "-" + Guid.NewGuid().ToString("N")[..6]);
            Directory.CreateDirectory(dir);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
                     {
                         Path.Combine(AppContext.BaseDirectory, "KaiteAtete.Server.dll"), "--urls", $"http://{Address}:{Port}", "--data-dir", dir,
                         "--advertised-address", Address, "--redis", infra.Redis, "--postgres", infra.Postgres, "--ClusterId", cluster,
                         "--Logging:LogLevel:Default=Warning", "--RateLimits:Enabled=false",
                         // one machine plays every client: the per-address guards of the door are not what this measures
                         "--Rooms:AddressConnectsPerSecond=100000", "--Rooms:AddressConnectBurst=100000",
                         "--Rooms:AddressNameTriesPerSecond=100000", "--Rooms:AddressNameTryBurst=100000",
                     })
                psi.ArgumentList.Add(a);
            process = Process.Start(psi) ?? throw new InvalidOperationException("server did not start");
            // KAITE_CHAOS_LOGS names a folder that keeps each host's log; otherwise it is dropped
            var logs = Environment.GetEnvironmentVariable("KAITE_CHAOS_LOGS");
            StreamWriter? log = null;
            if (!string.IsNullOrEmpty(logs))
            {
                Directory.CreateDirectory(logs);
                log = new StreamWriter(Path.Combine(logs, $"{Address}-{DateTime.UtcNow:HHmmss}.log")) { AutoFlush = true };
            }
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (process) log?.WriteLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (process) log?.WriteLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public async Task ReadyAsync()
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (!await IsReadyAsync())
            {
                if (process is { HasExited: true }) throw new InvalidOperationException($"host {Address} exited");
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"host {Address} never became ready");
                await Task.Delay(200);
            }
        }

        public async Task<bool> IsReadyAsync()
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            try { return (await http.GetAsync($"http://{Address}:{Port}/health/ready")).IsSuccessStatusCode; }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
        }

        public async Task KillAsync()
        {
            if (process is null || process.HasExited) return;
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        public async Task TerminateAsync()
        {
            if (process is null || process.HasExited) return;
            kill(process.Id, 15);
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try { await process.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { await KillAsync(); }
        }

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int kill(int pid, int sig);
    }

    /// <summary>Redis started here (so it can be restarted empty) and PostgreSQL: KAITE_TEST_PG when set, else one started here.</summary>
    private sealed class Infra : IAsyncDisposable
    {
        private Process? redis;
        private int redisPort;
        private string scratch = "";
        private string? pgData;
        private string? pgBin;

        public string Redis => $"127.0.0.1:{redisPort}";
        public string Postgres { get; private set; } = "";
        public bool OwnPostgres => pgData is not null;

        public static async Task<Infra> StartAsync(string scratch)
        {
            var i = new Infra { scratch = scratch, redisPort = FreePort("127.0.0.1") };
            i.StartRedis();
            var pg = Environment.GetEnvironmentVariable("KAITE_TEST_PG");
            if (string.IsNullOrEmpty(pg)) pg = await i.StartPostgresAsync();
            // a schema of its own, so the run never touches another's tables
            var schema = "kaite_chaos_" + Guid.NewGuid().ToString("N")[..10];
            await using (var c = new Npgsql.NpgsqlConnection(pg))
            {
                await c.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            i.Postgres = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString;
            await i.WaitRedisAsync();
            return i;
        }

        private void StartRedis()
        {
            var psi = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", scratch })
                psi.ArgumentList.Add(a);
            redis = Process.Start(psi) ?? throw new InvalidOperationException("redis-server did not start (is it installed?)");
            redis.OutputDataReceived += (_, _) => { };
            redis.BeginOutputReadLine();
        }

        private async Task WaitRedisAsync()
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (true)
            {
                try
                {
                    using var tcp = new TcpClient();
                    await tcp.ConnectAsync(IPAddress.Loopback, redisPort);
                    return;
                }
                catch (SocketException) when (DateTime.UtcNow < deadline) { await Task.Delay(100); }
            }
        }

        /// <summary>Killed and started again on the same port with nothing in it, as a Redis without persistence comes back.</summary>
        public async Task RestartRedisEmptyAsync()
        {
            redis!.Kill();
            await redis.WaitForExitAsync();
            StartRedis();
            await WaitRedisAsync();
        }

        private async Task<string> StartPostgresAsync()
        {
            pgBin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).Order().LastOrDefault()
                    ?? throw new InvalidOperationException("no PostgreSQL found: set KAITE_TEST_PG or install postgresql");
            pgData = Path.Combine(scratch, "pg");
            Directory.CreateDirectory(pgData);
            var port = FreePort("127.0.0.1");
            if (Environment.UserName == "root")
            {
                await Run("chown", "-R", "postgres", pgData);
                await Run("chmod", "755", scratch);
            }
            await AsPostgres(Path.Combine(pgBin, "initdb"), "-D", pgData, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--locale=C.UTF-8");
            await AsPostgres(Path.Combine(pgBin, "pg_ctl"), "-D", pgData, "-l", Path.Combine(pgData, "log"), "-w",
                "-o", $"-c listen_addresses=127.0.0.1 -p {port} -k {pgData} -c fsync=off -c synchronous_commit=off -c max_connections=300", "start");
            return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true";
        }

        private static Task AsPostgres(params string[] command) =>
            Environment.UserName == "root" ? Run("runuser", ["-u", "postgres", "--", .. command]) : Run(command[0], command[1..]);

        private static async Task Run(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {await err}");
        }

        public async ValueTask DisposeAsync()
        {
            if (redis is { HasExited: false }) redis.Kill();
            if (pgData is not null && pgBin is not null)
            {
                try { await AsPostgres(Path.Combine(pgBin, "pg_ctl"), "-D", pgData, "-m", "immediate", "stop"); }
                catch (InvalidOperationException) { }
            }
        }
    }

    private static int FreePort(string address)
    {
        using var l = new TcpListener(IPAddress.Parse(address), 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
