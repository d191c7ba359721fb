using MessagePack;
using MessagePack.Formatters;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Wire form: [kind, value]. Compact, and an unknown kind fails the frame instead of guessing.</summary>
public sealed class PropValueFormatter : IMessagePackFormatter<PropValue>
{
    public void Serialize(ref MessagePackWriter writer, PropValue value, MessagePackSerializerOptions options)
    {
        writer.WriteArrayHeader(2);
        writer.Write((byte)value.Kind);
        switch (value.Kind)
        {
            case PropKind.Int: writer.Write(value.Int); break;
            case PropKind.Bool: writer.Write(value.Int != 0); break;
            default: writer.Write(value.Str ?? ""); break;
        }
    }

    public PropValue Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.ReadArrayHeader() != 2) throw new MessagePackSerializationException("property value: expected [kind, value]");
        var kind = (PropKind)reader.ReadByte();
        return kind switch
        {
            PropKind.Int => new PropValue(reader.ReadInt32()),
            PropKind.String => new PropValue(reader.ReadString() ?? ""),
            PropKind.Bool => new PropValue(reader.ReadBoolean()),
            _ => throw new MessagePackSerializationException($"property value: unknown kind {(byte)kind}"),
        };
    }
}
