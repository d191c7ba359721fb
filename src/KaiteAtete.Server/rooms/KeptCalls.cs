using System.Buffers;
using KaiteAtete.Protocol.Rooms;
using MessagePack;

namespace KaiteAtete.Server.Rooms;

/// <summary>What became of a call offered to <see cref="KeptCalls.Add"/>.</summary>
public enum KeepOutcome
{
    /// <summary>Not meant to be kept.</summary>
    NotAsked,
    Kept,
    /// <summary>Meant to be kept, but past the bound: relayed only.</summary>
    Overflow,
}

/// <summary>
/// The calls a room keeps for a member who comes back after a drop (the game marks the current turn's
/// drawing), in the order the room relayed them, each held as the event's own wire form so a resume sends
/// them as they first went out. Bounded by the arguments' wire size and by count, whichever comes first;
/// past the bound a call is relayed but not kept, nor is any after it until the next clear, so what is kept
/// never has a hole in it. Part of the room's state (<see cref="RoomRules.Kept"/>), and goes with it.
/// Not thread-safe: the room runs it one call at a time.
/// </summary>
public sealed class KeptCalls
{
    public const int DefaultMaxArgBytes = 1024 * 1024;
    public const int DefaultMaxCalls = 20_000;
    // filled one after another and kept for the next turn once cleared: a turn's strokes allocate nothing
    // once the room has had a turn as long
    private const int ChunkBytes = 64 * 1024;

    private readonly int maxArgBytes;
    private readonly int maxCalls;
    private readonly List<byte[]> chunks = [];
    private readonly List<int> used = [];
    private int current;

    public KeptCalls() : this(DefaultMaxArgBytes, DefaultMaxCalls) { }

    internal KeptCalls(int maxArgBytes, int maxCalls)
    {
        this.maxArgBytes = maxArgBytes;
        this.maxCalls = maxCalls;
    }

    public int Count { get; private set; }

    /// <summary>The kept calls' arguments' wire size, what the bound counts.</summary>
    public int ArgBytes { get; private set; }

    /// <summary>A call did not fit since the last clear: no more are kept until the next.</summary>
    public bool Full { get; private set; }

    /// <summary>
    /// Keeps a relayed call as <paramref name="keep"/> says. <paramref name="eventBody"/> is the
    /// <see cref="RpcEvent"/> as written inside another message; <paramref name="argBytes"/> its arguments' share.
    /// </summary>
    public KeepOutcome Add(RpcKeep keep, ReadOnlySpan<byte> eventBody, int argBytes)
    {
        if (keep == RpcKeep.None) return KeepOutcome.NotAsked;
        if (keep == RpcKeep.ClearAndKeep) Clear();
        if (Full || Count >= maxCalls || ArgBytes + (long)argBytes > maxArgBytes)
        {
            Full = true;
            return KeepOutcome.Overflow;
        }
        Append(eventBody);
        Count++;
        ArgBytes += argBytes;
        return KeepOutcome.Kept;
    }

    public void Clear()
    {
        for (var i = 0; i < used.Count; i++) used[i] = 0;
        current = 0;
        Count = 0;
        ArgBytes = 0;
        Full = false;
    }

    private void Append(ReadOnlySpan<byte> body)
    {
        while (true)
        {
            if (current == chunks.Count)
            {
                chunks.Add(new byte[Math.Max(ChunkBytes, body.Length)]);
                used.Add(0);
            }
            var chunk = chunks[current];
            if (body.Length <= chunk.Length - used[current])
            {
                body.CopyTo(chunk.AsSpan(used[current]));
                used[current] += body.Length;
                return;
            }
            // a chunk kept from an earlier turn, too small for this one large call
            if (used[current] == 0) chunks[current] = new byte[Math.Max(ChunkBytes, body.Length)];
            else current++;
        }
    }

    /// <summary>The kept calls as a MessagePack array of <see cref="RpcEvent"/>, in order; also what <see cref="Load"/> reads.</summary>
    public byte[] Encode()
    {
        var header = new ArrayBufferWriter<byte>(8);
        var writer = new MessagePackWriter(header);
        writer.WriteArrayHeader(Count);
        writer.Flush();
        var total = header.WrittenCount;
        for (var i = 0; i < used.Count; i++) total += used[i];
        var encoded = new byte[total];
        header.WrittenSpan.CopyTo(encoded);
        var at = header.WrittenCount;
        for (var i = 0; i < used.Count; i++)
        {
            chunks[i].AsSpan(0, used[i]).CopyTo(encoded.AsSpan(at));
            at += used[i];
        }
        return encoded;
    }

    /// <summary>
    /// Calls kept elsewhere (<see cref="Encode"/>'s form, e.g. a room's state brought back on another host),
    /// replacing these; <paramref name="full"/> as <see cref="Full"/> was there, so keeping stays stopped until
    /// the next clear. Throws <see cref="MessagePackSerializationException"/> on a malformed form.
    /// </summary>
    public void Load(ReadOnlyMemory<byte> encoded, bool full = false)
    {
        try { Read(encoded); }
        catch (EndOfStreamException e) { throw new MessagePackSerializationException("the kept calls end too soon", e); }
        Full |= full;
    }

    private void Read(ReadOnlyMemory<byte> encoded)
    {
        Clear();
        var reader = new MessagePackReader(encoded);
        var count = reader.ReadArrayHeader();
        for (var i = 0; i < count; i++)
        {
            var start = (int)reader.Consumed;
            if (reader.ReadArrayHeader() != 4) throw new MessagePackSerializationException("a kept call: expected [seq, sender, name, args]");
            reader.Skip();
            reader.Skip();
            reader.Skip();
            var args = (int)reader.Consumed;
            reader.Skip();
            var end = (int)reader.Consumed;
            // what was kept there was within the bound; one that no longer fits here is where keeping stopped
            Add(RpcKeep.Keep, encoded.Span[start..end], end - args);
        }
        if (!reader.End) throw new MessagePackSerializationException("trailing bytes after the kept calls");
    }
}
