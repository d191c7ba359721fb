namespace KaiteAtete.Platform.Rooms;

/// <summary>A player of the current room as the connection knows it; the table is kept current by the room's events.</summary>
public sealed class RoomMember(string userId, string nickName, bool isLocal)
{
    public string UserId { get; } = userId;
    public string NickName { get; } = nickName;
    public bool IsLocal { get; } = isLocal;
    public Dictionary<string, object> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The player's connection dropped and its seat is held while it reconnects.</summary>
    public bool IsAway { get; internal set; }
}
