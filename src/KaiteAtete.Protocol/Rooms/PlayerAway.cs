using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>
/// A member's connection dropped and its seat is held (<see cref="Away"/> true), or it has taken the seat back
/// (false). A member whose hold runs out leaves with a <see cref="PlayerLeft"/>, as any leaver.
/// </summary>
[MessagePackObject]
public sealed class PlayerAway : ServerMessage
{
    [Key(0)] public long Seq { get; set; }
    [Key(1)] public string UserId { get; set; } = "";
    [Key(2)] public bool Away { get; set; }
}
