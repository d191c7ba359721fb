namespace KaiteAtete.Server.Rooms;

/// <summary>A remote call waiting for its turn in the room.</summary>
public readonly record struct PendingCall(string Name, byte Mode, byte Keep, byte[] Args);
