namespace KaiteAtete.Server.Rooms;

/// <summary>A room's answer to a gateway: a refusal, or the sequence number given and a frame for the caller.</summary>
[GenerateSerializer, Alias("KaiteAtete.Rooms.RoomReply")]
public sealed class RoomReply
{
    /// <summary>0 when done, else a <see cref="Protocol.Rooms.RoomErrorCode"/>.</summary>
    [Id(0)] public int Error { get; set; }
    [Id(1)] public string Message { get; set; } = "";
    [Id(2)] public long Seq { get; set; }
    [Id(3)] public byte[]? Frame { get; set; }

    public static RoomReply Refuse(Protocol.Rooms.RoomErrorCode code, string message) => new() { Error = (int)code, Message = message };
}
