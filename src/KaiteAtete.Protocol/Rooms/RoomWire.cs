using System.Buffers;
using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Encodes and decodes room frames. Frames from the other side are untrusted data.</summary>
public static class RoomWire
{
    public static readonly MessagePackSerializerOptions Options =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    public static byte[] Encode(ClientMessage message) => MessagePackSerializer.Serialize(message, Options);

    public static byte[] Encode(ServerMessage message) => MessagePackSerializer.Serialize(message, Options);

    public static ServerMessage DecodeServer(ReadOnlyMemory<byte> frame) =>
        MessagePackSerializer.Deserialize<ServerMessage>(frame, Options);

    /// <summary>
    /// The union code of a frame without decoding the rest, or -1 when the frame does not even start
    /// like one. Lets the server tell an unknown operation from garbage.
    /// </summary>
    public static int PeekCode(ReadOnlyMemory<byte> frame)
    {
        try
        {
            var reader = new MessagePackReader(frame);
            if (reader.NextMessagePackType != MessagePackType.Array || reader.ReadArrayHeader() != 2) return -1;
            if (reader.NextMessagePackType != MessagePackType.Integer) return -1;
            return reader.ReadInt32();
        }
        catch (MessagePackSerializationException)
        {
            return -1;
        }
        catch (EndOfStreamException)
        {
            return -1;
        }
    }

    /// <summary>Decodes a client frame; throws <see cref="MessagePackSerializationException"/> on a malformed one.</summary>
    public static ClientMessage DecodeClient(ReadOnlyMemory<byte> frame)
    {
        var message = MessagePackSerializer.Deserialize<ClientMessage>(frame, Options, out var read);
        if (read != frame.Length) throw new MessagePackSerializationException("trailing bytes after the frame");
        return message ?? throw new MessagePackSerializationException("empty frame");
    }

    /// <summary>Encodes the arguments of a call once, so the room can relay them without decoding again.</summary>
    public static byte[] EncodeArgs(RpcArg[] args) => MessagePackSerializer.Serialize(args, Options);

    // one scratch buffer per thread for building relayed frames; only the finished copy is kept
    [ThreadStatic] private static ArrayBufferWriter<byte>? Scratch;

    /// <summary>
    /// An <see cref="RpcEvent"/> frame built around already encoded arguments: the room stamps the number
    /// and the sender and splices the arguments in unchanged. Decodes like a serialised <see cref="RpcEvent"/>.
    /// </summary>
    public static byte[] EncodeRpcEvent(long seq, string senderId, string name, ReadOnlySpan<byte> encodedArgs)
    {
        var writer = StartRpcEvent(seq, senderId);
        writer.Write(name);
        return FinishRpcEvent(ref writer, encodedArgs);
    }

    /// <summary>The same frame, the call's name given as the UTF-8 it came in (checked valid by <see cref="TryReadCall"/>).</summary>
    public static byte[] EncodeRpcEvent(long seq, string senderId, ReadOnlySpan<byte> nameUtf8, ReadOnlySpan<byte> encodedArgs)
    {
        var writer = StartRpcEvent(seq, senderId);
        writer.WriteString(nameUtf8);
        return FinishRpcEvent(ref writer, encodedArgs);
    }

    /// <summary>
    /// The same frame written into this thread's scratch buffer, for a caller that copies it where it wants it;
    /// the span is good until the thread's next encoding.
    /// </summary>
    public static ReadOnlySpan<byte> WriteRpcEvent(long seq, string senderId, ReadOnlySpan<byte> nameUtf8, ReadOnlySpan<byte> encodedArgs)
    {
        var writer = StartRpcEvent(seq, senderId);
        writer.WriteString(nameUtf8);
        writer.WriteRaw(encodedArgs);
        writer.Flush();
        return Scratch!.WrittenSpan;
    }

    private static MessagePackWriter StartRpcEvent(long seq, string senderId)
    {
        var buffer = Scratch ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(2);
        writer.Write(ServerMessage.RpcEventCode);
        writer.WriteArrayHeader(4);
        writer.Write(seq);
        writer.Write(senderId);
        return writer;
    }

    private static byte[] FinishRpcEvent(ref MessagePackWriter writer, ReadOnlySpan<byte> encodedArgs)
    {
        writer.WriteRaw(encodedArgs);
        writer.Flush();
        return Scratch!.WrittenSpan.ToArray();
    }

    /// <summary>
    /// How many bytes an <see cref="RpcEvent"/> frame's union header takes: what follows is the event as it is
    /// written inside another message (a <see cref="RoomJoined.Kept"/> entry).
    /// </summary>
    public static readonly int RpcEventBodyOffset = UnionHeaderLength(ServerMessage.RpcEventCode);

    private static int UnionHeaderLength(int code)
    {
        var buffer = new ArrayBufferWriter<byte>(16);
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(2);
        writer.Write(code);
        writer.Flush();
        return buffer.WrittenCount;
    }

    /// <summary>
    /// Reads a <see cref="SendRpc"/> frame without building the message: its name as the UTF-8 that came, its
    /// mode, whether the room keeps it (absent in a client's frame of the older shape: not kept), and its
    /// arguments written to <paramref name="args"/> byte for byte as <see cref="EncodeArgs"/>
    /// writes the decoded ones. False for anything it cannot vouch for (another layout, a value out of bounds,
    /// a nil or invalid text, a malformed frame): such a frame is decoded the usual way, so every answer stays
    /// what it was. <paramref name="args"/> may hold part of a call after a false.
    /// </summary>
    public static bool TryReadCall(ReadOnlyMemory<byte> frame, IBufferWriter<byte> args, out ReadOnlyMemory<byte> name, out RpcMode mode, out RpcKeep keep)
    {
        name = default;
        mode = default;
        keep = RpcKeep.None;
        try
        {
            var reader = new MessagePackReader(frame);
            if (reader.NextMessagePackType != MessagePackType.Array || reader.ReadArrayHeader() != 2) return false;
            if (reader.NextMessagePackType != MessagePackType.Integer || reader.ReadInt32() != ClientMessage.SendRpcCode) return false;
            if (reader.NextMessagePackType != MessagePackType.Array) return false;
            var fields = reader.ReadArrayHeader();
            if (fields is not (3 or 4)) return false;
            if (reader.NextMessagePackType != MessagePackType.String || reader.ReadStringSequence() is not { IsSingleSegment: true } text) return false;
            name = text.First;
            if (!System.Text.Unicode.Utf8.IsValid(name.Span)) return false;
            var chars = System.Text.Encoding.UTF8.GetCharCount(name.Span);
            if (chars == 0 || chars > RoomLimits.MaxRpcNameLength) return false;
            if (reader.NextMessagePackType != MessagePackType.Integer) return false;
            var m = reader.ReadInt32();
            if (m is not ((int)RpcMode.AllOwnCopyAtOnce or (int)RpcMode.AllViaServer)) return false;
            mode = (RpcMode)m;
            if (reader.NextMessagePackType != MessagePackType.Array) return false;
            var count = reader.ReadArrayHeader();
            if (count > RoomLimits.MaxRpcArgs) return false;
            var writer = new MessagePackWriter(args);
            writer.WriteArrayHeader(count);
            for (var i = 0; i < count; i++)
            {
                if (reader.NextMessagePackType != MessagePackType.Array) return false;
                var n = reader.ReadArrayHeader();
                if (reader.NextMessagePackType != MessagePackType.Integer) return false;
                var kind = (RpcArgKind)reader.ReadByte();
                switch (kind)
                {
                    case RpcArgKind.Vector3 when n == 4:
                        writer.WriteArrayHeader(4);
                        writer.Write((byte)kind);
                        writer.Write(reader.ReadSingle());
                        writer.Write(reader.ReadSingle());
                        writer.Write(reader.ReadSingle());
                        break;
                    case RpcArgKind.Int when n == 2:
                        writer.WriteArrayHeader(2);
                        writer.Write((byte)kind);
                        writer.Write(reader.ReadInt32());
                        break;
                    case RpcArgKind.Bool when n == 2:
                        writer.WriteArrayHeader(2);
                        writer.Write((byte)kind);
                        writer.Write(reader.ReadBoolean());
                        break;
                    case RpcArgKind.String when n == 2:
                        writer.WriteArrayHeader(2);
                        writer.Write((byte)kind);
                        if (!CopyText(ref reader, ref writer)) return false;
                        break;
                    case RpcArgKind.StringArray when n == 2:
                        if (reader.NextMessagePackType != MessagePackType.Array) return false;
                        var texts = reader.ReadArrayHeader();
                        writer.WriteArrayHeader(2);
                        writer.Write((byte)kind);
                        writer.WriteArrayHeader(texts);
                        for (var t = 0; t < texts; t++)
                            if (!CopyText(ref reader, ref writer)) return false;
                        break;
                    default:
                        return false;
                }
            }
            if (fields == 4)
            {
                if (reader.NextMessagePackType != MessagePackType.Integer) return false;
                var k = reader.ReadInt32();
                if (k is not ((int)RpcKeep.None or (int)RpcKeep.Keep or (int)RpcKeep.ClearAndKeep)) return false;
                keep = (RpcKeep)k;
            }
            if (!reader.End) return false;
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or OverflowException)
        {
            return false;
        }
    }

    /// <summary>
    /// A text argument copied as its UTF-8, under the header the serialiser would give it. Only valid UTF-8
    /// comes through unchanged when decoded and written again; a nil reads as "" there, so both go the usual way.
    /// </summary>
    private static bool CopyText(ref MessagePackReader reader, ref MessagePackWriter writer)
    {
        if (reader.NextMessagePackType != MessagePackType.String || reader.ReadStringSequence() is not { IsSingleSegment: true } text) return false;
        var utf8 = text.FirstSpan;
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) return false;
        writer.WriteString(utf8);
        return true;
    }
}
