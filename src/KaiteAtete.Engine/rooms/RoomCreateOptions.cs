/*
 * Carries a new room's settings, with a default for whatever the caller leaves unset.
 */
namespace KaiteAtete.Platform.Rooms;

/// <summary>Options of a room being created.</summary>
public sealed class RoomCreateOptions
{
    public int MaxPlayers { get; set; } = 4;
    public bool PublishUserId { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>
    /// Keys compare ordinally, so "Map" and "map" are two separate properties.
    /// </summary>
    public Dictionary<string, object> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}
