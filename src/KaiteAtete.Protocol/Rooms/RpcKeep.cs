namespace KaiteAtete.Protocol.Rooms;

/// <summary>Whether the room keeps a remote call for players who come back after a drop.</summary>
public enum RpcKeep : byte
{
    /// <summary>Relayed only.</summary>
    None = 0,

    /// <summary>Relayed, and kept for a member who comes back.</summary>
    Keep = 1,

    /// <summary>The calls the room kept so far are forgotten; this one is relayed and kept.</summary>
    ClearAndKeep = 2,
}
