using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using KaiteAtete.Protocol;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Bench.Rooms;

/// <summary>
/// Coming back after a drop: a real server in its own process, rooms of four whose writers stroke at the game's
/// rate with their strokes kept; once a turn's worth is kept, the TCP connections of guessers are reset from under
/// their WebSockets (linger 0, as a relay dropping them), one at a time across the rooms. Each comes back at once
/// through a new connection with its token. From the cut to playing again (the entry with the kept strokes in
/// hand and a live stroke received), and the bytes on the wire that coming back took, both ways.
/// </summary>
internal static class ResumeBench
{
    private const string Stroke = "DrowRPC";

    [Bench("resume", "drop to playing again: --rooms 20 --rate 60 --warmup 30 --seconds 30 --cut-every-ms 250 [--server-args ARG...]")]
    public static int Run(string[] args)
    {
        var (own, serverArgs) = RoomsLoad.SplitServerArgs(args);
        var rooms = Math.Clamp(RoomsLoad.Arg(own, "--rooms", 20), 1, 500);
        var rate = Math.Clamp(RoomsLoad.Arg(own, "--rate", 60), 1, 120);
        var warmup = Math.Clamp(RoomsLoad.Arg(own, "--warmup", 30), 0, 300);
        var seconds = Math.Clamp(RoomsLoad.Arg(own, "--seconds", 30), 1, 300);
        var cutEvery = Math.Clamp(RoomsLoad.Arg(own, "--cut-every-ms", 250), 10, 60_000);
        return RunAsync(rooms, rate, warmup, seconds, cutEvery, serverArgs).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int rooms, int rate, int warmup, int seconds, int cutEvery, string[] serverArgs)
    {
        var port = RoomsLoad.FreePort();
        var url = $"http://127.0.0.1:{port}";
        var endpoint = new Uri($"ws://127.0.0.1:{port}/rooms");
        var dataDir = Path.Combine(Path.GetTempPath(), "kaite-resume-" + Guid.NewGuid().ToString("N")[..8]);
        using var server = RoomsLoad.StartServer(url, dataDir, serverArgs);
        try
        {
            await RoomsLoad.WaitHealthy(url, server);
            var players = new List<Player>();
            var tag = Random.Shared.Next(1000, 9999);
            for (var r = 0; r < rooms; r++)
            {
                var pw = $"resume{tag}x{r}";
                var group = Enumerable.Range(0, 4).Select(i => new Player(endpoint, i == 0)).ToList();
                await group[0].EnterAsync(new CreateRoom
                {
                    Name = pw,
                    MaxPlayers = 4,
                    Properties = { [RoomSchema.RoomName] = new("もどる"), [RoomSchema.Aikotoba] = new(pw) },
                });
                for (var g = 1; g < 4; g++) await group[g].EnterAsync(new JoinRoom { Name = pw });
                players.AddRange(group);
            }
            var writers = players.Where(p => p.IsWriter).ToList();
            var guessers = players.Where(p => !p.IsWriter).ToList();
            using var stop = new CancellationTokenSource();
            var pacer = new Thread(() => Pace(writers, rate, stop.Token)) { IsBackground = true, Name = "stroke pacer" };
            pacer.Start();
            Console.WriteLine($"{rooms} rooms of 4, writers at {rate} strokes/s, kept; {warmup} s of a turn before the first cut");
            await Task.Delay(TimeSpan.FromSeconds(warmup));

            var load0 = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            var clock = Stopwatch.StartNew();
            var cuts = 0;
            while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
            {
                var ready = guessers.Where(g => g.Playing).ToList();
                if (ready.Count > 0)
                {
                    ready[Random.Shared.Next(ready.Count)].Cut();
                    cuts++;
                }
                await Task.Delay(cutEvery);
            }
            // the last ones back
            var deadline = Stopwatch.StartNew();
            while (guessers.Any(g => !g.Playing && !g.Failed) && deadline.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(50);
            var load1 = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            await stop.CancelAsync();
            pacer.Join();

            var results = guessers.SelectMany(g => g.Results).ToList();
            var failed = guessers.Sum(g => g.Failures);
            var times = results.Select(x => x.Millis).Order().ToList();
            var toEntry = results.Select(x => x.EntryMillis).Order().ToList();
            var bytes = results.Select(x => (double)(x.BytesIn + x.BytesOut)).Order().ToList();
            var kept = results.Select(x => (double)x.Kept).Order().ToList();
            Console.WriteLine($"drop to entry     p50 {Pct(toEntry, 50):F1} ms  p99 {Pct(toEntry, 99):F1} ms");
            Console.WriteLine($"bytes in / out    p50 {Pct(results.Select(x => (double)x.BytesIn).Order().ToList(), 50):F0} / {Pct(results.Select(x => (double)x.BytesOut).Order().ToList(), 50):F0}  (HTTP upgrade and WebSocket framing included)");
            Console.WriteLine($"kept strokes      p50 {Pct(kept, 50):F0}  max {(kept.Count > 0 ? kept[^1] : 0):F0}; {(kept.Count > 0 && Pct(kept, 50) > 0 ? Pct(bytes, 50) / Pct(kept, 50) : 0):F1} B per kept stroke");
            Console.WriteLine($"resume: {cuts} drops, {results.Count} back, {failed} failed; drop to playing p50 {Pct(times, 50):F1} ms p99 {Pct(times, 99):F1} ms; " +
                $"a resume {Pct(bytes, 50) / 1024:F0} KB p50 ({Pct(kept, 50):F0} strokes kept); load {load0}-{load1}");
            foreach (var p in players) p.Close();
            return failed == 0 && results.Count == cuts ? 0 : 1;
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static double Pct(List<double> sorted, int p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(sorted.Count * p / 100.0) - 1, 0, sorted.Count - 1)];

    private static void Pace(List<Player> writers, int rate, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var tick = 0;
        while (!stop.IsCancellationRequested)
        {
            foreach (var w in writers) w.SendStroke(tick);
            tick++;
            var due = TimeSpan.FromSeconds(tick / (double)rate) - clock.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
    }

    private readonly record struct Comeback(double Millis, double EntryMillis, long BytesIn, long BytesOut, int Kept);

    /// <summary>One protocol client that can resume, on a TCP socket of its own that the bench can reset.</summary>
    private sealed class Player(Uri endpoint, bool writer)
    {
        private readonly object gate = new();
        private ClientWebSocket? socket;
        private CountingStream? wire;
        private string room = "";
        private string token = "";
        private long cutAt;
        private Task sending = Task.CompletedTask;

        public bool IsWriter { get; } = writer;
        public volatile bool Playing;
        public volatile bool Failed;
        public int Failures;
        public List<Comeback> Results { get; } = [];

        public async Task EnterAsync(ClientMessage entry)
        {
            var (ws, counted) = await OpenAsync();
            var joined = await Next<RoomJoined>(ws, entry);
            (room, token) = (joined.Room.Name, joined.ResumeToken);
            Attach(ws, counted);
            Playing = true;
        }

        private async Task<(ClientWebSocket, CountingStream)> OpenAsync()
        {
            CountingStream? counted = null;
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await s.ConnectAsync(context.DnsEndPoint, cancel);
                    counted = new CountingStream(s);
                    return counted;
                },
            };
            var ws = new ClientWebSocket();
            ws.Options.KeepAliveInterval = TimeSpan.Zero;
            await ws.ConnectAsync(endpoint, new HttpMessageInvoker(handler), CancellationToken.None);
            await Send(ws, new Hello { ProtocolVersion = ProtocolVersion.Current, Nickname = IsWriter ? "かく" : "みる", CanResume = true });
            return (ws, counted!);
        }

        private static Task Send(ClientWebSocket ws, ClientMessage m) =>
            ws.SendAsync(RoomWire.Encode(m), WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>Sends <paramref name="request"/> and reads up to the answer of type T; a refusal throws.</summary>
        private static async Task<T> Next<T>(ClientWebSocket ws, ClientMessage request) where T : ServerMessage
        {
            await Send(ws, request);
            var buffer = new byte[64 * 1024];
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            while (true)
            {
                (buffer, var count, _) = await WholeMessage.ReceiveAsync(ws, buffer, bound.Token);
                var m = RoomWire.DecodeServer(buffer.AsMemory(0, count));
                if (m is T t) return t;
                if (m is OperationFailed f) throw new InvalidOperationException($"{f.Operation}: {f.Code} {f.Message}");
            }
        }

        private void Attach(ClientWebSocket ws, CountingStream counted)
        {
            lock (gate) (socket, wire) = (ws, counted);
            if (!IsWriter) _ = Watch(ws, counted);
        }

        /// <summary>A guesser reads until its connection is cut, then comes back.</summary>
        private async Task Watch(ClientWebSocket ws, CountingStream counted)
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    (buffer, _, var type) = await WholeMessage.ReceiveAsync(ws, buffer);
                    if (type == WebSocketMessageType.Close) return;
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException) { }
            ws.Dispose();
            if (Interlocked.Read(ref cutAt) != 0) await ComeBack();
        }

        /// <summary>Resets the TCP connection under the WebSocket: no close, the peer sees it broken.</summary>
        public void Cut()
        {
            CountingStream? w;
            lock (gate) w = wire;
            if (w is null) return;
            Playing = false;
            Interlocked.Exchange(ref cutAt, Stopwatch.GetTimestamp());
            w.Reset();
        }

        private async Task ComeBack()
        {
            try
            {
                var (ws, counted) = await OpenAsync();
                var joined = await Next<RoomJoined>(ws, new ResumeRoom { Name = room, Token = token });
                var entered = Stopwatch.GetTimestamp();
                var (bytesIn, bytesOut) = (counted.BytesIn, counted.BytesOut);
                token = joined.ResumeToken;
                // playing again: a live stroke after the entry
                var buffer = new byte[64 * 1024];
                while (true)
                {
                    (buffer, var count, _) = await WholeMessage.ReceiveAsync(ws, buffer);
                    if (RoomWire.DecodeServer(buffer.AsMemory(0, count)) is RpcEvent { Name: Stroke } e && e.Seq > joined.Seq) break;
                }
                var now = Stopwatch.GetTimestamp();
                var from = Interlocked.Exchange(ref cutAt, 0);
                lock (Results)
                    Results.Add(new Comeback(Stopwatch.GetElapsedTime(from, now).TotalMilliseconds, Stopwatch.GetElapsedTime(from, entered).TotalMilliseconds,
                        bytesIn, bytesOut, joined.Kept.Length));
                Attach(ws, counted);
                Playing = true;
            }
            catch (Exception e) when (e is WebSocketException or IOException or InvalidOperationException or OperationCanceledException or HttpRequestException)
            {
                Console.Error.WriteLine("a comeback failed: " + e.Message);
                Interlocked.Increment(ref Failures);
                Failed = true;
            }
        }

        /// <summary>The writer's stroke of this tick, the turn's first clearing what the room kept before.</summary>
        public void SendStroke(int tick)
        {
            ClientWebSocket? ws;
            lock (gate) ws = socket;
            if (ws is null || !sending.IsCompleted) return;
            var frame = RoomWire.Encode(new SendRpc
            {
                Name = Stroke,
                Mode = RpcMode.AllOwnCopyAtOnce,
                Args = [RpcArg.Of(tick % 100 / 100f, 0.5f, 0), RpcArg.Of(tick % 100 / 100f - 0.01f, 0.5f, 0), RpcArg.Of(tick)],
                Keep = tick == 0 ? RpcKeep.ClearAndKeep : RpcKeep.Keep,
            });
            try
            {
                var send = ws.SendAsync(frame.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None);
                sending = send.IsCompletedSuccessfully ? Task.CompletedTask : send.AsTask();
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
        }

        public void Close()
        {
            ClientWebSocket? ws;
            lock (gate) ws = socket;
            ws?.Abort();
        }
    }

    /// <summary>The socket's stream, counting the bytes each way, and able to reset the connection.</summary>
    private sealed class CountingStream(Socket socket) : Stream
    {
        private readonly NetworkStream inner = new(socket, ownsSocket: true);
        private long bytesIn;
        private long bytesOut;

        public long BytesIn => Interlocked.Read(ref bytesIn);
        public long BytesOut => Interlocked.Read(ref bytesOut);

        public void Reset()
        {
            try
            {
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var n = await inner.ReadAsync(buffer, cancellationToken);
            Interlocked.Add(ref bytesIn, n);
            return n;
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Interlocked.Add(ref bytesOut, buffer.Length);
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = inner.Read(buffer, offset, count);
            Interlocked.Add(ref bytesIn, n);
            return n;
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Interlocked.Add(ref bytesOut, count);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override void Flush() => inner.Flush();
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
