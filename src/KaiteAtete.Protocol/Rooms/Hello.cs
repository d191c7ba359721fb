using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>First frame of a connection.</summary>
[MessagePackObject]
public sealed class Hello : ClientMessage
{
    [Key(0)] public int ProtocolVersion { get; set; } = Protocol.ProtocolVersion.Current;
    [Key(1)] public string Nickname { get; set; } = "";
}
