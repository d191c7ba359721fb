using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>
/// The room this connection was in is gone without a leave of its own: its host died or it could no longer
/// be reached. The connection stays open, in no room; a client in a game hears it as a closed room.
/// </summary>
[MessagePackObject]
public sealed class RoomLost : ServerMessage;
