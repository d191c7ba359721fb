using MessagePack;
using MessagePack.Formatters;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Wire form: [kind, value] with a vector as [kind, x, y, z]; an unknown kind fails the frame.</summary>
public sealed class RpcArgFormatter : IMessagePackFormatter<RpcArg>
{
    public void Serialize(ref MessagePackWriter writer, RpcArg value, MessagePackSerializerOptions options)
    {
        if (value.Kind == RpcArgKind.Vector3)
        {
            writer.WriteArrayHeader(4);
            writer.Write((byte)value.Kind);
            writer.Write(value.X);
            writer.Write(value.Y);
            writer.Write(value.Z);
            return;
        }
        writer.WriteArrayHeader(2);
        writer.Write((byte)value.Kind);
        switch (value.Kind)
        {
            case RpcArgKind.Int: writer.Write(value.Int); break;
            case RpcArgKind.Bool: writer.Write(value.Bool); break;
            case RpcArgKind.String: writer.Write(value.Str ?? ""); break;
            default:
                var a = value.Strings ?? [];
                writer.WriteArrayHeader(a.Length);
                foreach (var s in a) writer.Write(s ?? "");
                break;
        }
    }

    public RpcArg Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        var n = reader.ReadArrayHeader();
        var kind = (RpcArgKind)reader.ReadByte();
        if (kind == RpcArgKind.Vector3)
        {
            if (n != 4) throw new MessagePackSerializationException("vector argument: expected [kind, x, y, z]");
            return RpcArg.Of(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        }
        if (n != 2) throw new MessagePackSerializationException("argument: expected [kind, value]");
        switch (kind)
        {
            case RpcArgKind.Int: return RpcArg.Of(reader.ReadInt32());
            case RpcArgKind.Bool: return RpcArg.Of(reader.ReadBoolean());
            case RpcArgKind.String: return RpcArg.Of(reader.ReadString() ?? "");
            case RpcArgKind.StringArray:
                var len = reader.ReadArrayHeader();
                if (len > RoomLimits.MaxStringArrayLength) throw new MessagePackSerializationException("string array argument too long");
                var a = new string[len];
                for (var i = 0; i < len; i++) a[i] = reader.ReadString() ?? "";
                return RpcArg.Of(a);
            default:
                throw new MessagePackSerializationException($"argument: unknown kind {(byte)kind}");
        }
    }
}
