namespace KaiteAtete.Protocol.Rooms;

/// <summary>Why an operation was refused. Sent with a short English text for the log.</summary>
public enum RoomErrorCode
{
    Unknown = 0,
    UnknownOperation = 1,
    BadRequest = 2,
    WrongState = 3,
    RoomExists = 10,
    RoomNotFound = 11,
    RoomFull = 12,
    RoomClosed = 13,
    BadName = 14,
    BadNickname = 15,
    NotAllowed = 20,
    BadProperty = 21,
    BadArgument = 22,
    ProtocolMismatch = 30,
    /// <summary>No seat to take back with that token: guessed, used already, another room's, or the seat is gone.</summary>
    ResumeRefused = 31,
}
