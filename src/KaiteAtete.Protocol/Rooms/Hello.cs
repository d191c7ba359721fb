using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>First frame of a connection.</summary>
[MessagePackObject]
public sealed class Hello : ClientMessage
{
    [Key(0)] public int ProtocolVersion { get; set; } = Protocol.ProtocolVersion.Current;
    [Key(1)] public string Nickname { get; set; } = "";
    /// <summary>
    /// The client can come back after a drop: its room entries bring a resume token, and a drop of its
    /// connection holds its seat for a while instead of leaving. A client that says nothing leaves at once.
    /// </summary>
    [Key(2)] public bool CanResume { get; set; }
}
