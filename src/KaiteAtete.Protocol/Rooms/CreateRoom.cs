using MessagePack;

namespace KaiteAtete.Protocol.Rooms;

/// <summary>Creates a room and joins it. An empty name lets the server choose a unique one.</summary>
[MessagePackObject]
public sealed class CreateRoom : ClientMessage
{
    [Key(0)] public string Name { get; set; } = "";
    [Key(1)] public int MaxPlayers { get; set; } = 4;
    [Key(2)] public bool IsVisible { get; set; } = true;
    [Key(3)] public bool IsOpen { get; set; } = true;
    [Key(4)] public bool PublishUserId { get; set; } = true;
    [Key(5)] public Dictionary<string, PropValue> Properties { get; set; } = [];
    [Key(6)] public string[] LobbyKeys { get; set; } = [];
    /// <summary>The joining player's own properties, so they are in place before anyone sees the player.</summary>
    [Key(7)] public Dictionary<string, PropValue> PlayerProperties { get; set; } = [];
}
