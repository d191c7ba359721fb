using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>A frame from a client to the room service. Each binary WebSocket message holds exactly one.</summary>
[Union(0, typeof(Hello))]
[Union(1, typeof(SetNickname))]
[Union(2, typeof(JoinLobby))]
[Union(3, typeof(CreateRoom))]
[Union(4, typeof(JoinRoom))]
[Union(5, typeof(LeaveRoom))]
[Union(6, typeof(SetPlayerProperties))]
[Union(7, typeof(SetRoomProperties))]
[Union(SendRpcCode, typeof(SendRpc))]
[Union(9, typeof(ResumeRoom))]
public abstract class ClientMessage
{
    /// <summary>The union codes above; a frame with another code is an unknown operation.</summary>
    public const int MaxCode = 9;

    /// <summary>The code of a <see cref="SendRpc"/>, the frame the room service reads most.</summary>
    public const int SendRpcCode = 8;
}
