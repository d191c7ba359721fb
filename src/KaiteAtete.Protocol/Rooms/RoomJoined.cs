using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

[MessagePackObject]
public sealed class RoomJoined : ServerMessage
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public RoomSnapshot Room { get; set; } = new();
    /// <summary>
    /// The secret that takes this seat back over a new connection (<see cref="ResumeRoom"/>); empty unless the
    /// hello said the client can resume. Good for one resume: the entry that resume brings has a new one.
    /// </summary>
    [Key(2)] public string ResumeToken { get; set; } = "";
    [Key(3)] public RpcEvent[] Kept { get; set; } = [];
}
