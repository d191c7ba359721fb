using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// What a room operation came to: either a refusal, or an event with its sequence number that goes to
/// every member except <see cref="Excluded"/> (the actor, who learns of it from the reply instead).
/// </summary>
public readonly record struct RuleResult(
    RoomErrorCode? Error,
    string Message,
    long Seq,
    ServerMessage? Event,
    string? Excluded,
    bool ListingChanged)
{
    public bool Ok => Error is null;

    public static RuleResult Refuse(RoomErrorCode code, string message) => new(code, message, 0, null, null, false);
}
