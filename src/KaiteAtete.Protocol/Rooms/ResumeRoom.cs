using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>
/// Takes back a seat held since a drop, over a new connection whose hello said it can resume. Answered like a
/// join, with a <see cref="RoomJoined"/> (the same seat, its user id and properties); the connection is that
/// player from then on. Refused with <see cref="RoomErrorCode.ResumeRefused"/> when the token opens no seat.
/// </summary>
[MessagePackObject]
public sealed class ResumeRoom : ClientMessage
{
    /// <summary>The room's name, as its snapshot gave it.</summary>
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public string Token { get; set; } = "";
}
