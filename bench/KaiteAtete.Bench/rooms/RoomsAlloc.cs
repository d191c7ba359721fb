using System.Diagnostics;
using System.Net.WebSockets;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Server;

namespace KaiteAtete.Bench.Rooms;

/// <summary>
/// Heap bytes the whole process allocates per stroke relayed within one silo: a server in this process,
/// rooms of four (or --players) raw clients on loopback, writers sending one ready-made stroke frame, readers counting
/// frames into a buffer of their own. The clients' share is part of the figure, so it is an upper bound. Each round
/// first idles as long as it then sends, and gives the figure also over what the idle time allocated.
/// </summary>
internal static class RoomsAlloc
{
    [Bench("rooms-alloc", "heap bytes per stroke relayed in one silo: --rooms 20 --rate 150 --seconds 5 --rounds 3 [--players 4] [--types 1] [--keep N (strokes kept, a turn of N)]")]
    public static int Run(string[] args) => RunAsync(
        RoomsLoad.Arg(args, "--rooms", 20), RoomsLoad.Arg(args, "--rate", 150),
        RoomsLoad.Arg(args, "--seconds", 5), RoomsLoad.Arg(args, "--rounds", 3), RoomsLoad.Arg(args, "--players", 4), RoomsLoad.Arg(args, "--types", 0) != 0,
        Math.Max(0, RoomsLoad.Arg(args, "--keep", 0))).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(int rooms, int rate, int seconds, int rounds, int players, bool types, int keepTurn)
    {
        AllocationSampler? sampler = null;
        var dir = Path.Combine(Path.GetTempPath(), "kaite-alloc-" + Guid.NewGuid().ToString("N"));
        await using var host = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--RateLimits:Enabled", "false"]);
        var uri = new Uri(host.Urls[0].Replace("http://", "ws://") + "/rooms");
        using var stop = new CancellationTokenSource();
        var received = new long[1];
        var writers = new List<ClientWebSocket>();
        var readers = new List<Task>();
        for (var r = 0; r < rooms; r++)
        {
            var pw = "alloc" + r + Random.Shared.Next(100000, 999999);
            for (var p = 0; p < players; p++)
            {
                var c = await Enter(uri, pw, p == 0);
                if (p == 0) writers.Add(c);
                readers.Add(Count(c, received, stop.Token));
            }
        }
        byte[] Stroke(RpcKeep keep) => RoomWire.Encode(new SendRpc
        {
            Name = "Stroke",
            Mode = RpcMode.AllOwnCopyAtOnce,
            Args = [RpcArg.Of(0.25f, 0.5f, 0), RpcArg.Of(0.24f, 0.5f, 0), RpcArg.Of(7), RpcArg.Of(123456)],
            Keep = keep,
        });
        // kept strokes: the first of each turn clears the room's kept ones, so the steady state is a game's
        var stroke = Stroke(keepTurn > 0 ? RpcKeep.Keep : RpcKeep.None);
        var turnStart = keepTurn > 0 ? Stroke(RpcKeep.ClearAndKeep) : stroke;
        // a warm-up round first: pools, caches and the JIT settle before anything is counted
        for (var round = 0; round <= rounds; round++)
        {
            // the same time without strokes first: what the process allocates anyway (timers, the rooms'
            // listings, the cluster's own chatter) is not the relay's
            var idleBytes = GC.GetTotalAllocatedBytes(true);
            if (round > 0) await Task.Delay(TimeSpan.FromSeconds(seconds));
            idleBytes = GC.GetTotalAllocatedBytes(true) - idleBytes;
            var before = Interlocked.Read(ref received[0]);
            var bytes = GC.GetTotalAllocatedBytes(true);
            var gcs = GC.CollectionCount(0);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            if (round == 1 && types) sampler = new AllocationSampler();
            var sent = await Send(writers, stroke, turnStart, keepTurn, rate, round == 0 ? 2 : seconds);
            // every stroke reaches its room's others before the round is counted
            var deadline = Stopwatch.StartNew();
            while (Interlocked.Read(ref received[0]) - before < sent * (players - 1) && deadline.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(20);
            var got = Interlocked.Read(ref received[0]) - before;
            var allocated = GC.GetTotalAllocatedBytes(true) - bytes;
            var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
            if (round == 0) continue;
            Console.WriteLine($"round {round}: {sent} strokes, {got} deliveries ({got - sent * (players - 1)} off), {allocated / (double)sent:F0} B/stroke, " +
                $"{Math.Max(0, allocated - idleBytes) / (double)sent:F0} B/stroke over the idle {idleBytes / 1024} KB, " +
                $"{GC.CollectionCount(0) - gcs} gen0 GCs, {cpuMs * 1000 / sent:F1} µs CPU/stroke (process)");
        }
        if (sampler is not null)
        {
            Console.WriteLine("where the bytes went (sampled, all rounds; the sampler's own events included):");
            sampler.Print(15);
            sampler.Dispose();
        }
        stop.Cancel();
        foreach (var w in writers) w.Abort();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    private static async Task<ClientWebSocket> Enter(Uri uri, string pw, bool create)
    {
        var c = new ClientWebSocket();
        c.Options.KeepAliveInterval = TimeSpan.Zero;
        await c.ConnectAsync(uri, CancellationToken.None);
        await Send(c, new Hello { Nickname = "かうんと" });
        await Until<Welcome>(c);
        await Send(c, create
            ? new CreateRoom { Name = pw, MaxPlayers = 4, Properties = { [RoomSchema.RoomName] = new("かうんと"), [RoomSchema.Aikotoba] = new(pw) } }
            : new JoinRoom { Name = pw });
        await Until<RoomJoined>(c);
        return c;
    }

    private static Task Send(ClientWebSocket c, ClientMessage m) =>
        c.SendAsync(RoomWire.Encode(m), WebSocketMessageType.Binary, true, CancellationToken.None);

    private static async Task Until<T>(ClientWebSocket c) where T : ServerMessage
    {
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var r = await c.ReceiveAsync(buffer.AsMemory(), timeout.Token);
            if (!r.EndOfMessage) throw new InvalidOperationException("setup frame too large");
            var m = RoomWire.DecodeServer(buffer.AsMemory(0, r.Count));
            if (m is T) return;
            if (m is OperationFailed f) throw new InvalidOperationException($"{f.Operation}: {f.Message}");
        }
    }

    private static async Task Count(ClientWebSocket c, long[] received, CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var r = await c.ReceiveAsync(buffer.AsMemory(), stop);
                if (r.MessageType == WebSocketMessageType.Close) return;
                if (r.EndOfMessage && buffer[0] == 0x92 && buffer[1] == ServerMessage.RpcEventCode) Interlocked.Increment(ref received[0]);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
    }

    /// <summary>
    /// Every writer sends at the rate for the time given; returns the strokes sent. Paced on a thread of its own
    /// with sleeps, so the pacing itself (a timer and a task each tick) is not counted against the relay.
    /// </summary>
    private static Task<long> Send(List<ClientWebSocket> writers, byte[] stroke, byte[] turnStart, int keepTurn, int rate, int seconds)
    {
        var done = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            long sent = 0;
            var tick = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                tick++;
                var frame = keepTurn > 0 && (tick - 1) % keepTurn == 0 ? turnStart : stroke;
                foreach (var w in writers)
                {
                    var send = w.SendAsync(frame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
                    if (!send.IsCompletedSuccessfully) send.AsTask().GetAwaiter().GetResult();
                }
                sent += writers.Count;
                var due = TimeSpan.FromSeconds(tick / (double)rate) - clock.Elapsed;
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
            done.SetResult(sent);
        })
        { IsBackground = true, Name = "stroke pacer" }.Start();
        return done.Task;
    }
}
