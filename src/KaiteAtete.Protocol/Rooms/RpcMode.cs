namespace KaiteAtete.Protocol.Rooms;

/// <summary>How a named remote call reaches the room.</summary>
public enum RpcMode : byte
{
    /// <summary>To every other player; the sender handles its own copy inside the send.</summary>
    AllOwnCopyAtOnce = 0,

    /// <summary>To every player, the sender included, in the order the room gives.</summary>
    AllViaServer = 1,
}
