using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class SendRpc : ClientMessage
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public RpcMode Mode { get; set; }
    [Key(2)] public RpcArg[] Args { get; set; } = [];
    [Key(3)] public RpcKeep Keep { get; set; }
}
