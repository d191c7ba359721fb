namespace KaiteAtete.Platform.Rooms;

/// <summary>A room as the lobby announces it. <see cref="Name"/> is what <see cref="RoomClient.JoinRoom"/> takes.</summary>
public sealed class RoomListEntry(string name, bool isOpen, int maxPlayers, int playerCount, IReadOnlyDictionary<string, object> properties, bool removed)
{
    public string Name { get; } = name;
    public bool IsOpen { get; } = isOpen;
    public int MaxPlayers { get; } = maxPlayers;
    public int PlayerCount { get; } = playerCount;
    public IReadOnlyDictionary<string, object> Properties { get; } = properties;
    public bool Removed { get; } = removed;
}
