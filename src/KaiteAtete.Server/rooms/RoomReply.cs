namespace KaiteAtete.Server.Rooms;

/// <summary>
/// A room's answer to a gateway: a refusal, or the sequence number given and a frame for the caller.
/// Success is its own flag, set only by <see cref="Accepted"/>, so no refusal (whatever its code) reads as done.
/// </summary>
[GenerateSerializer, Alias("KaiteAtete.Rooms.RoomReply")]
public sealed class RoomReply
{
    /// <summary>A <see cref="Protocol.Rooms.RoomErrorCode"/> when refused.</summary>
    [Id(0)] public int Error { get; set; }
    [Id(1)] public string Message { get; set; } = "";
    [Id(2)] public long Seq { get; set; }
    [Id(3)] public byte[]? Frame { get; set; }
    [Id(4)] public bool Done { get; set; }
    /// <summary>The silo the room lives on, given with an entry, so its members hear when that silo dies.</summary>
    [Id(5)] public SiloAddress? Host { get; set; }
    /// <summary>The player the seat is, given with a resume: the connection is that player from then on.</summary>
    [Id(6)] public string? UserId { get; set; }
    /// <summary>Not refused: the room is on its way to another host, and the caller asks again in a moment.</summary>
    [Id(7)] public bool Again { get; set; }

    public static RoomReply Refuse(Protocol.Rooms.RoomErrorCode code, string message) => new() { Error = (int)code, Message = message };

    public static RoomReply Accepted(long seq, byte[]? frame = null) => new() { Done = true, Seq = seq, Frame = frame };
}
