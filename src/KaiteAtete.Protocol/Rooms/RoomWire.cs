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
        var buffer = Scratch ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(2);
        writer.Write(ServerMessage.RpcEventCode);
        writer.WriteArrayHeader(4);
        writer.Write(seq);
        writer.Write(senderId);
        writer.Write(name);
        writer.WriteRaw(encodedArgs);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}
