using KaiteAtete.Platform.Rooms;

namespace KaiteAtete.Net;

/// <summary>A player of the current room: user id (published to the room), nickname and property table.</summary>
public sealed class RoomPlayer
{
    private readonly RoomMember member;

    internal RoomPlayer(RoomMember member) => this.member = member;

    public string UserId => member.UserId;
    public string NickName => member.NickName;
    public bool IsLocal => member.IsLocal;

    /// <summary>The player's current properties; kept up to date as the room reports changes.</summary>
    public IReadOnlyDictionary<string, object> CustomProperties => member.Properties;

    /// <summary>A property as text ("" when absent), the way the game reads them.</summary>
    public string PropertyText(string key) => member.Properties.TryGetValue(key, out var v) ? v.ToString() ?? "" : "";

    public override string ToString() => $"{NickName} ({UserId})";
}
