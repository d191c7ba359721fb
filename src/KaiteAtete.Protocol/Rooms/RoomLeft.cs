using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class RoomLeft : ServerMessage;
