namespace KaiteAtete.Server.Rooms;

/// <summary>
/// A frame on its way to one client: a plain array, or a <see cref="SharedFrame"/> that several clients
/// send from and that goes back to its pool when the last of them lets go. Every path a frame can take
/// ends in one <see cref="Release"/> (after its send, or when it is dropped); a path that loses one only
/// leaves the buffer to the collector.
/// </summary>
public readonly struct Outgoing
{
    private readonly byte[] array;
    private readonly SharedFrame? shared;
    // where the message starts in the array: a shared frame keeps its WebSocket header in front of it
    private readonly int start;

    private Outgoing(byte[] array, int start, int length, SharedFrame? shared)
    {
        this.array = array;
        this.start = start;
        Length = length;
        this.shared = shared;
    }

    /// <summary>The message's length, without any header in front of it.</summary>
    public int Length { get; }

    public ReadOnlyMemory<byte> Memory => new(array, start, Length);

    public ReadOnlySpan<byte> Span => new(array, start, Length);

    public bool IsShared => shared is not null;

    /// <summary>
    /// The whole WebSocket frame (header and message), built once for every player it goes to; empty for a
    /// plain array, which the socket frames itself.
    /// </summary>
    public ReadOnlyMemory<byte> Wire => shared is null ? default : new(array, 0, start + Length);

    public static implicit operator Outgoing(byte[] frame) => new(frame, 0, frame.Length, null);

    internal static Outgoing Of(SharedFrame frame) => new(frame.Buffer, frame.Start, frame.Length, frame);

    /// <summary>One more holder; each is let go with its own <see cref="Release"/>.</summary>
    public Outgoing Hold()
    {
        shared?.Hold();
        return this;
    }

    public void Release() => shared?.Release();

    /// <summary>An array of its own, for a frame that leaves this process.</summary>
    public byte[] ToArray() => shared is null ? array : Span.ToArray();
}

/// <summary>
/// A pooled buffer for a frame that the room hands to several of its players at once, so a relayed call
/// costs no allocation. It starts with one holder (the room, while it hands it out). Small frames (strokes)
/// use the buffer the object keeps; a larger one borrows from the shared array pool until the last release.
/// </summary>
public sealed class SharedFrame
{
    /// <summary>Frames up to this size use the object's own buffer.</summary>
    public const int Capacity = 512;

    private const int Kept = 4096;
    // the longest header a server frame can have: two bytes and a 64-bit length (no mask)
    private const int MaxHeader = 10;
    private static readonly Stack<SharedFrame> Pool = new();
    private readonly byte[] small = new byte[MaxHeader + Capacity];
    private byte[]? large;
    private int holders;

    private SharedFrame() { }

    internal byte[] Buffer => large ?? small;
    internal int Length { get; private set; }
    internal int Start { get; private set; }

    /// <summary>A frame holding a copy of <paramref name="bytes"/>, as one final binary WebSocket frame.</summary>
    public static Outgoing Copy(ReadOnlySpan<byte> bytes)
    {
        SharedFrame? f = null;
        lock (Pool) Pool.TryPop(out f);
        f ??= new SharedFrame();
        if (bytes.Length > Capacity) f.large = System.Buffers.ArrayPool<byte>.Shared.Rent(MaxHeader + bytes.Length);
        var buffer = f.Buffer;
        f.Start = WriteHeader(buffer, bytes.Length);
        bytes.CopyTo(buffer.AsSpan(f.Start));
        f.Length = bytes.Length;
        Volatile.Write(ref f.holders, 1);
        return Outgoing.Of(f);
    }

    /// <summary>A server's frame header (final, binary, unmasked) for a message of this length; returns its size.</summary>
    internal static int WriteHeader(Span<byte> to, int length)
    {
        to[0] = 0x82;
        if (length < 126)
        {
            to[1] = (byte)length;
            return 2;
        }
        if (length <= ushort.MaxValue)
        {
            to[1] = 126;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(to[2..], (ushort)length);
            return 4;
        }
        to[1] = 127;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64BigEndian(to[2..], (ulong)length);
        return 10;
    }

    internal void Hold() => Interlocked.Increment(ref holders);

    internal void Release()
    {
        var left = Interlocked.Decrement(ref holders);
        if (left > 0) return;
        // a release too many would hand a buffer that is still being sent to the next frame: it is never pooled then
        if (left < 0) return;
        if (large is { } borrowed)
        {
            large = null;
            System.Buffers.ArrayPool<byte>.Shared.Return(borrowed);
        }
        lock (Pool)
            if (Pool.Count < Kept) Pool.Push(this);
    }
}
