/*
 * Gives each room operation a fixed number; Unknown is 0, so an unset value names no real
 * operation.
 */
namespace KaiteAtete.Protocol.Rooms;

/// <summary>The operation that a failure answers.</summary>
public enum RoomOperation
{
    Unknown = 0,
    Hello = 1,
    SetNickname = 2,
    JoinLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    LeaveRoom = 6,
    SetPlayerProperties = 7,
    SetRoomProperties = 8,
    SendRpc = 9,
    ResumeRoom = 10,
}
