using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Rooms;

/// <summary>A player inside a room, and where its events go: a gateway and a connection on it.</summary>
public sealed class RoomMember(string userId, string nickname, string gatewayId, long connectionId)
{
    public string UserId { get; } = userId;
    public string Nickname { get; } = nickname;
    public string GatewayId { get; } = gatewayId;
    public long ConnectionId { get; } = connectionId;
    public Dictionary<string, PropValue> Properties { get; } = new(StringComparer.Ordinal);

    public MemberInfo ToInfo() => new() { UserId = UserId, Nickname = Nickname, Properties = new(Properties, StringComparer.Ordinal) };
}
