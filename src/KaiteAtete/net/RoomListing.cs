namespace KaiteAtete.Net;

/// <summary>A room as the lobby announces it. <see cref="Name"/> is what <see cref="RoomServiceManager.JoinRoom"/> takes.</summary>
public sealed class RoomListing(string name, bool isOpen, int maxPlayers, int playerCount, IReadOnlyDictionary<string, object> customProperties, bool removedFromList)
{
    public string Name { get; } = name;
    public bool IsOpen { get; } = isOpen;
    public int MaxPlayers { get; } = maxPlayers;
    public int PlayerCount { get; } = playerCount;

    /// <summary>The lobby-listed room properties; a password shows only as a mark, never as itself.</summary>
    public IReadOnlyDictionary<string, object> CustomProperties { get; } = customProperties;

    public bool RemovedFromList { get; } = removedFromList;

    /// <summary>A listed property as text ("" when absent), the way the game reads them.</summary>
    public string PropertyText(string key) => CustomProperties.TryGetValue(key, out var v) ? v.ToString() ?? "" : "";
}
