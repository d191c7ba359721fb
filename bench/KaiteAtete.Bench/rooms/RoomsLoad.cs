using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Bench.Rooms;

/// <summary>
/// The room service under load: a real server in its own process on 127.0.0.1, R rooms of 4 protocol
/// clients; each room's writer sends strokes at 60 a second to the other three (own copy at once), and
/// each guesser sends one message a second through the server. Bounded in rooms and seconds.
/// </summary>
internal static class RoomsLoad
{
    public const string Stroke = "DrowRPC";
    public const string Via = "InstantiateHukidashi";
    private const int MaxRooms = 2000;
    private const int MaxSeconds = 120;

    [Bench("rooms-load", "R rooms x 4 clients on a local server: --rooms 100 --seconds 10 [--rate 60] [--keep N] [--server-args ARG...] (all after it go to the server)")]
    public static int Run(string[] args)
    {
        var (own, serverArgs) = SplitServerArgs(args);
        var rooms = Math.Clamp(Arg(own, "--rooms", 100), 1, MaxRooms);
        var seconds = Math.Clamp(Arg(own, "--seconds", 10), 1, MaxSeconds);
        var rate = Math.Clamp(Arg(own, "--rate", 60), 1, 120);
        // the writers' strokes kept for players who come back, a turn of N strokes each (0: relayed only)
        var keep = Math.Max(0, Arg(own, "--keep", 0));
        if (Environment.GetEnvironmentVariable(ChildVariable) != "1") return RunAsChild("rooms-load", args, receivers: Receivers(rooms));
        return RunAsync(rooms, seconds, rate, keep, serverArgs).GetAwaiter().GetResult();
    }

    /// <summary>The generator's own options, and everything after "--server-args", which goes to the server as it is.</summary>
    internal static (string[] Own, string[] Server) SplitServerArgs(string[] args)
    {
        var i = Array.IndexOf(args, "--server-args");
        return i < 0 ? (args, []) : (args[..i], args[(i + 1)..]);
    }

    internal const string ChildVariable = "KAITE_ROOMS_LOAD_CHILD";

    /// <summary>
    /// Runs the generator again in a process of its own with the server GC, so 4,000 clients' garbage
    /// does not stall the receivers and count as the server's latency.
    /// </summary>
    internal static int RunAsChild(string command, string[] args, string? cores = null, int receivers = 0)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var psi = CoreSplit.On(cores, self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RoomsLoad).Assembly.Location);
        psi.ArgumentList.Add(command);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[ChildVariable] = "1";
        psi.Environment["DOTNET_gcServer"] = "1";
        // a fixed, large gen0 (1/4 GB a heap, hex) instead of the adaptive one: the receivers' garbage then
        // costs a few collections a run rather than several a second, each a stall counted as latency
        psi.Environment["DOTNET_GCDynamicAdaptationMode"] = "0";
        psi.Environment["DOTNET_GCgen0size"] = "10000000";
        // the clients' socket completions run on the socket threads: nothing in them blocks
        psi.Environment["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1";
        if (receivers > 0) psi.Environment["DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT"] = receivers.ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(psi) ?? throw new InvalidOperationException("load generator did not start");
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>
    /// The generator's socket threads: one per 50 rooms, at most all cores but two, as many as the peer relay's
    /// load generator runs processes. On loopback a send pays for waking its receiver, and a receiver that
    /// sleeps costs far more to wake than one already running: with one socket thread per core the clients sleep
    /// between frames, and the server is charged for clients built otherwise than the peer's.
    /// </summary>
    internal static int Receivers(int rooms) => Math.Max(1, Math.Min(Environment.ProcessorCount - 2, (rooms + 49) / 50));

    internal static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static async Task<int> RunAsync(int rooms, int seconds, int rate, int keep, string[] serverArgs)
    {
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}";
        var dataDir = Path.Combine(Path.GetTempPath(), "kaite-load-" + Guid.NewGuid().ToString("N")[..8]);
        using var server = StartServer(url, dataDir, serverArgs);
        try
        {
            var ready = await WaitHealthy(url, server);
            Console.WriteLine($"server pid {server.Id}: /health ready {ready.TotalMilliseconds:F0} ms after start");
            var stats = new RoomsLoadStats();
            var clients = await SetUp(new Uri($"ws://127.0.0.1:{port}/rooms"), rooms, stats);
            Console.WriteLine($"{rooms} rooms, {clients.Count} clients in; {rate} strokes/s per writer, 1 through-the-server message/s per guesser"
                + (keep > 0 ? $"; strokes kept, a turn every {keep}" : ""));

            using var stop = new CancellationTokenSource();
            var tickers = StartSending(clients, rooms, rate, stop.Token, keep);

            await Task.Delay(TimeSpan.FromSeconds(2)); // warm-up
            server.Refresh();
            var cpu0 = server.TotalProcessorTime;
            var self = Process.GetCurrentProcess();
            var selfCpu0 = self.TotalProcessorTime;
            var selfPause0 = GC.GetTotalPauseDuration();
            var selfGcs0 = GC.CollectionCount(0);
            long pendingMax = 0;
            var delivered0 = stats.DeliveredCount;
            var wall = Stopwatch.StartNew();
            stats.Measuring = true;
            long peakMemory = 0;
            while (wall.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                await Task.Delay(250);
                server.Refresh();
                peakMemory = Math.Max(peakMemory, server.WorkingSet64);
                pendingMax = Math.Max(pendingMax, ThreadPool.PendingWorkItemCount);
            }
            stats.Measuring = false;
            var measured = wall.Elapsed.TotalSeconds;
            server.Refresh();
            var cpu = (server.TotalProcessorTime - cpu0).TotalSeconds / measured;
            var delivered = stats.DeliveredCount - delivered0;
            self.Refresh();
            var selfCpu = (self.TotalProcessorTime - selfCpu0).TotalSeconds / measured;
            var selfPause = GC.GetTotalPauseDuration() - selfPause0;
            var selfGcs = GC.CollectionCount(0) - selfGcs0;

            await stop.CancelAsync();
            foreach (var t in tickers) t.Join();
            await Task.Delay(2000); // let the last messages arrive before counting losses
            var sent = SendLoopTotals;

            Console.WriteLine($"deliveries/s      {delivered / measured:F0}");
            Console.WriteLine($"strokes latency   p50 {Ms(stats.Strokes.Percentile(50))}  p99 {Ms(stats.Strokes.Percentile(99))}  max {Ms(stats.Strokes.Max)}  ({stats.Strokes.Count} samples)");
            Console.WriteLine($"via-server lat.   p50 {Ms(stats.ViaServer.Percentile(50))}  p99 {Ms(stats.ViaServer.Percentile(99))}  max {Ms(stats.ViaServer.Max)}  ({stats.ViaServer.Count} samples)");
            var all = new LatencyHistogramView(stats.Strokes, stats.ViaServer);
            Console.WriteLine($"all latency       p50 {Ms(all.Percentile(50))}  p99 {Ms(all.Percentile(99))}  max {Ms(all.Max)}");
            var expected = sent.Strokes * 3 + sent.Via * 4;
            Console.WriteLine($"sent              {sent.Strokes} strokes, {sent.Via} through the server; expected deliveries {expected}, received {stats.DeliveredCount}");
            Console.WriteLine($"lost              {stats.LostCount + Math.Max(0, expected - stats.DeliveredCount)}");
            Console.WriteLine($"out of order      {stats.OutOfOrderCount}");
            Console.WriteLine($"closed by server  {stats.ClosedCount}");
            Console.WriteLine($"server CPU        {cpu:F2} cores ({cpu / Environment.ProcessorCount * 100:F0}% of {Environment.ProcessorCount})");
            Console.WriteLine($"load generator    {selfCpu:F2} cores, {ThreadPool.ThreadCount} pool threads, at most {pendingMax} work items waiting");
            // the generator's own pauses show up as delivery latency too
            Console.WriteLine($"generator GC      {selfGcs} collections, {selfPause.TotalMilliseconds:F0} ms paused ({selfPause.TotalSeconds / measured * 100:F1}% of the time)");
            Console.WriteLine($"server memory     {peakMemory / (1024 * 1024)} MB peak working set");

            await Task.WhenAll(clients.Select(c => c.CloseAsync()));
            return stats.OutOfOrderCount == 0 && stats.LostCount == 0 && expected == stats.DeliveredCount ? 0 : 1;
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Each room's writer strokes at the rate, its guessers send one through the server a second.</summary>
    internal static List<Thread> StartSending(List<LoadClient> clients, int rooms, int rate, CancellationToken stop, int keepTurn = 0)
    {
        var schedule = new List<Sender>();
        for (var r = 0; r < rooms; r++)
        {
            schedule.Add(new Sender(clients[r * 4], RpcMode.AllOwnCopyAtOnce, Stroke, rate) { KeepTurn = keepTurn });
            for (var g = 1; g < 4; g++) schedule.Add(new Sender(clients[r * 4 + g], RpcMode.AllViaServer, Via, 1));
        }
        // a few ticker threads send for everyone: no timer or pool work item per message
        return Enumerable.Range(0, Tickers)
            .Select(t => { var th = new Thread(() => Tick(schedule.Where((_, i) => i % Tickers == t).ToList(), stop)) { IsBackground = true, Name = "ticker" + t }; th.Start(); return th; })
            .ToList();
    }

    internal static string Ms(long micros) => (micros / 1000.0).ToString("F2", CultureInfo.InvariantCulture) + " ms";

    private static (long Strokes, long Via) SendLoopTotals => (Interlocked.Read(ref sentStrokes), Interlocked.Read(ref sentVia));
    private static long sentStrokes;
    private static long sentVia;

    private const int Tickers = 4;

    /// <summary>One client's sending: what, how often, and when next.</summary>
    private sealed class Sender(LoadClient client, RpcMode mode, string name, int perSecond)
    {
        public LoadClient Client { get; } = client;
        public RpcMode Mode { get; } = mode;
        public string Name { get; } = name;
        public long Period { get; } = Stopwatch.Frequency / perSecond;
        // spread the rooms' ticks over the period so they do not all fire at once
        public long Due { get; set; } = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(Stopwatch.Frequency / perSecond);
        public int Counter { get; set; }
        /// <summary>Strokes in a turn when they are kept (the first of each clears the room's kept ones); 0 when not.</summary>
        public int KeepTurn { get; init; }
        public RpcKeep Keep => KeepTurn == 0 ? RpcKeep.None : Counter % KeepTurn == 0 ? RpcKeep.ClearAndKeep : RpcKeep.Keep;
    }

    private static void Tick(List<Sender> senders, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var now = Stopwatch.GetTimestamp();
            foreach (var s in senders)
            {
                if (now < s.Due) continue;
                if (!s.Client.TrySendCall(s.Name, s.Mode, s.Counter, s.Counter % 100 / 100f, 0.5f, s.Keep)) continue;
                s.Counter++;
                s.Due += s.Period;
                // a ticker woken late catches up, but never by more than a few periods at once
                if (s.Due < now - 3 * s.Period) s.Due = now;
                if (s.Mode == RpcMode.AllViaServer) Interlocked.Increment(ref sentVia);
                else Interlocked.Increment(ref sentStrokes);
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Rooms of four; with <paramref name="roomPerAddress"/> each room's players come from a loopback address of their own (127.0.1.x and on).</summary>
    internal static async Task<List<LoadClient>> SetUp(Uri rooms, int roomCount, RoomsLoadStats stats, bool roomPerAddress = false)
    {
        var clients = Enumerable.Range(0, roomCount * 4).Select(i => new LoadClient(i, stats)).ToList();
        using var gate = new SemaphoreSlim(64);
        var tag = Random.Shared.Next(1000, 9999);
        await Task.WhenAll(Enumerable.Range(0, roomCount).Select(async r =>
        {
            await gate.WaitAsync();
            try
            {
                var pw = $"load{tag}x{r}";
                var group = clients.Skip(r * 4).Take(4).ToList();
                var from = roomPerAddress ? new System.Net.IPAddress([127, (byte)(1 + r / 250), (byte)(1 + r % 250), 1]) : null;
                foreach (var c in group) await c.ConnectAsync(rooms, from);
                await group[0].CreateAsync(pw);
                for (var g = 1; g < 4; g++) await group[g].JoinAsync(pw);
            }
            finally { gate.Release(); }
        }));
        return clients;
    }

    internal static Process StartServer(string url, string dataDir, string[] serverArgs, string? cores = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "KaiteAtete.Server.dll");
        var psi = CoreSplit.On(cores, "dotnet");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        foreach (var a in new[] { dll, "--urls", url, "--data-dir", dataDir, "--Logging:LogLevel:Default", "Warning" }) psi.ArgumentList.Add(a);
        // the generator's own GC settings are not the server's
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_GC", StringComparison.OrdinalIgnoreCase) || k.Equals("DOTNET_gcServer", StringComparison.OrdinalIgnoreCase)
                || k.StartsWith("DOTNET_SYSTEM_NET_SOCKETS_", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        foreach (var a in serverArgs) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("server did not start");
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // the first lines, and every word of the heap given back (with the pause it took)
            if (Interlocked.Increment(ref serverOutputLines) <= 12 || e.Data.Contains("surge over", StringComparison.Ordinal)) Console.WriteLine("server log: " + e.Data);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("server: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    internal static async Task<TimeSpan> WaitHealthy(string url, Process server)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var started = server.StartTime.ToUniversalTime();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var reply = await http.GetAsync(url + "/health");
                if (reply.StatusCode == HttpStatusCode.OK) return DateTime.UtcNow - started;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (server.HasExited) throw new InvalidOperationException("server exited");
            await Task.Delay(20);
        }
        throw new TimeoutException("server did not become healthy");
    }

    /// <summary>Lines the server has written to its output (its log) so far.</summary>
    internal static long ServerOutputLines => Interlocked.Read(ref serverOutputLines);
    private static long serverOutputLines;

    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
