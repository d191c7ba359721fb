namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Sits under a server WebSocket and counts what the client sends before the WebSocket sees it: every
/// frame (pings, pongs and empty fragments too, which never surface as messages) and every byte. A client
/// over its rate trips the meter once; from then on nothing more is read from it, so a flood costs
/// nothing while the connection is closed.
/// It also writes for the WebSocket, one whole frame at a time, and lets the room's frames (built once, header
/// and all, for all their players) be written beside the WebSocket's own. Once the client has spoken, and so
/// has had the web server's answer to its upgrade, the writes go straight to the TCP socket: the web server's
/// response pipe, its memory blocks and its send loop cost more than the send itself, for every frame.
/// </summary>
public sealed class FrameMeter(Stream inner, RoomServiceOptions options, System.Net.Sockets.Socket? tcp = null) : Stream
{
    private readonly TokenBucket frames = new(options.FramesPerSecond, options.FrameBurst);
    private readonly TokenBucket bytes = new(options.BytesPerSecond, options.ByteBurst);
    private readonly TokenBucket controls = new(options.ControlFramesPerSecond, options.ControlFrameBurst);
    private readonly CancellationTokenSource disposed = new();
    // the frame header being read: its bytes so far and the length it will have
    private readonly byte[] header = new byte[14];
    private int headerHave;
    private int headerLength = 2;
    private long payloadLeft;
    private int tripped;
    // one write at a time, each a whole frame, whoever writes it
    private readonly SemaphoreSlim writing = new(1, 1);
    // set once the client has been heard and nothing was written through the web server: from then on the
    // socket is written directly (under the write lock)
    private System.Net.Sockets.Socket? direct;
    private bool heard;
    private bool wroteThrough;

    /// <summary>Called once, off the reading path's lock, when the client goes over a rate.</summary>
    public Action<string>? Tripped { get; set; }

    public long FrameCount { get; private set; }

    public bool IsTripped => Volatile.Read(ref tripped) != 0;

    /// <summary>When the client was last heard from (any bytes, pongs included), as a <see cref="System.Diagnostics.Stopwatch"/> time.</summary>
    public long LastHeard => Volatile.Read(ref lastHeard);
    private long lastHeard = System.Diagnostics.Stopwatch.GetTimestamp();

    // pooled: every read of every connection that has to wait would otherwise leave a box behind
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (Volatile.Read(ref tripped) != 0) return await Stall(cancellationToken);
        var n = await inner.ReadAsync(buffer, cancellationToken);
        if (n == 0) return 0;
        if (!heard) Heard();
        Volatile.Write(ref lastHeard, System.Diagnostics.Stopwatch.GetTimestamp());
        var count = Count(buffer.Span[..n], out var control);
        if (!bytes.TryTakeMany(n)) return await Trip("too many bytes", cancellationToken);
        if (count > 0 && !frames.TryTakeMany(count)) return await Trip("too many frames", cancellationToken);
        if (control > 0 && !controls.TryTakeMany(control)) return await Trip("too many control frames", cancellationToken);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>Walks the frame headers in what was read; returns how many frames began in it, and of those how many were control frames.</summary>
    private int Count(ReadOnlySpan<byte> data, out int control)
    {
        var started = 0;
        control = 0;
        while (!data.IsEmpty)
        {
            if (payloadLeft > 0)
            {
                var skip = (int)Math.Min(payloadLeft, data.Length);
                payloadLeft -= skip;
                data = data[skip..];
                continue;
            }
            header[headerHave++] = data[0];
            data = data[1..];
            if (headerHave == 2)
            {
                var len7 = header[1] & 0x7f;
                headerLength = 2 + (len7 == 126 ? 2 : len7 == 127 ? 8 : 0) + ((header[1] & 0x80) != 0 ? 4 : 0);
            }
            if (headerHave < 2 || headerHave < headerLength) continue;
            var len = header[1] & 0x7f;
            payloadLeft = len switch
            {
                126 => (header[2] << 8) | header[3],
                // a length beyond any frame we take still only needs skipping; the WebSocket refuses it
                127 => (long)Math.Min((ulong)long.MaxValue, System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(2, 8))),
                _ => len,
            };
            headerHave = 0;
            headerLength = 2;
            started++;
            if ((header[0] & 0x08) != 0) control++; // opcodes 8 and up: close, ping, pong
            FrameCount++;
        }
        return started;
    }

    private async ValueTask<int> Trip(string why, CancellationToken cancellationToken)
    {
        if (Interlocked.Exchange(ref tripped, 1) == 0) Tripped?.Invoke(why);
        return await Stall(cancellationToken);
    }

    /// <summary>Reads nothing more until the connection is cut; the client's sends back up in its own socket.</summary>
    private async ValueTask<int> Stall(CancellationToken cancellationToken)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, disposed.Token);
        await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        throw new OperationCanceledException("connection closed for its rate");
    }

    /// <summary>
    /// The client has sent its first bytes, so the web server's upgrade answer has reached it: the socket can
    /// be written directly, unless something was already written through the web server (which may still be on
    /// its way) or is being written now.
    /// </summary>
    private void Heard()
    {
        heard = true;
        if (tcp is null || !writing.Wait(0)) return;
        if (!wroteThrough) Volatile.Write(ref direct, tcp);
        writing.Release();
    }

    /// <summary>Writes <paramref name="buffer"/> whole, after any write under way; the WebSocket's frames and the room's come through here.</summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await writing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (direct is { } s)
            {
                try
                {
                    // a send that the kernel takes at once completes here, on this thread
                    while (!buffer.IsEmpty)
                        buffer = buffer[await s.SendAsync(buffer, System.Net.Sockets.SocketFlags.None, cancellationToken).ConfigureAwait(false)..];
                }
                catch (System.Net.Sockets.SocketException e)
                {
                    throw new IOException("the connection is gone", e);
                }
            }
            else
            {
                wroteThrough = true;
                await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            writing.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    // every write is sent (or handed to the web server, which flushes it) before it completes
    public override Task FlushAsync(CancellationToken cancellationToken) => direct is null ? inner.FlushAsync(cancellationToken) : Task.CompletedTask;
    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();
    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            disposed.Cancel();
            inner.Dispose();
        }
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await disposed.CancelAsync();
        await inner.DisposeAsync();
        await base.DisposeAsync();
    }
}
