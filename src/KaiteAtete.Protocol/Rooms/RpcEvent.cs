using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>A relayed remote call; <see cref="SenderId"/> is stamped by the server.</summary>
[MessagePackObject]
public sealed class RpcEvent : ServerMessage
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public string SenderId { get; set; } = "";
    [Key(2)] public string Name { get; set; } = "";
    [Key(3)] public RpcArg[] Args { get; set; } = [];
}
