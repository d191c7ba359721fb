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

    private Outgoing(byte[] array, int length, SharedFrame? shared)
    {
        this.array = array;
        Length = length;
        this.shared = shared;
    }

    public int Length { get; }

    public ReadOnlyMemory<byte> Memory => new(array, 0, Length);

    public ReadOnlySpan<byte> Span => new(array, 0, Length);

    public bool IsShared => shared is not null;

    public static implicit operator Outgoing(byte[] frame) => new(frame, frame.Length, null);

    internal static Outgoing Of(SharedFrame frame) => new(frame.Buffer, frame.Length, frame);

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
    private static readonly Stack<SharedFrame> Pool = new();
    private readonly byte[] small = new byte[Capacity];
    private byte[]? large;
    private int holders;

    private SharedFrame() { }

    internal byte[] Buffer => large ?? small;
    internal int Length { get; private set; }

    /// <summary>A frame holding a copy of <paramref name="bytes"/>.</summary>
    public static Outgoing Copy(ReadOnlySpan<byte> bytes)
    {
        SharedFrame? f = null;
        lock (Pool) Pool.TryPop(out f);
        f ??= new SharedFrame();
        if (bytes.Length > Capacity) f.large = System.Buffers.ArrayPool<byte>.Shared.Rent(bytes.Length);
        bytes.CopyTo(f.Buffer);
        f.Length = bytes.Length;
        Volatile.Write(ref f.holders, 1);
        return Outgoing.Of(f);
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
