using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Rooms;

/// <summary>A player inside a room, and where its events go: a gateway and a connection on it.</summary>
public sealed class RoomMember(string userId, string nickname, string gatewayId, long connectionId)
{
    public string UserId { get; } = userId;
    public string Nickname { get; } = nickname;
    // a resume moves the seat to another connection, maybe on another gateway
    public string GatewayId { get; private set; } = gatewayId;
    public long ConnectionId { get; private set; } = connectionId;
    public Dictionary<string, PropValue> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The hash of the seat's current resume token; null for a player whose client cannot resume.</summary>
    public byte[]? ResumeHash { get; internal set; }

    /// <summary>Set while the seat is held after a drop: when the hold runs out.</summary>
    public DateTime? AwayUntil { get; internal set; }

    public bool Away => AwayUntil is not null;

    internal void MoveTo(string gatewayId, long connectionId)
    {
        GatewayId = gatewayId;
        ConnectionId = connectionId;
    }

    public MemberInfo ToInfo() => new() { UserId = UserId, Nickname = Nickname, Properties = new(Properties, StringComparer.Ordinal), Away = Away };
}
