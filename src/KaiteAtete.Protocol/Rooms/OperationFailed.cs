using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class OperationFailed : ServerMessage
{
    [Key(0)] public RoomOperation Operation { get; set; }
    [Key(1)] public RoomErrorCode Code { get; set; }
    [Key(2)] public string Message { get; set; } = "";
}
