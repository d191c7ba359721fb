namespace KaiteAtete.Platform.Rooms;

/// <summary>
/// The names of the connection's states. The five steady ones are what callers wait for; the others
/// only say that a step is under way.
/// </summary>
public static class RoomClientState
{
    public const string PeerCreated = "PeerCreated";
    public const string Connecting = "Connecting";
    public const string ConnectedToMaster = "ConnectedToMaster";
    public const string JoiningLobby = "JoiningLobby";
    public const string JoinedLobby = "JoinedLobby";
    public const string Joining = "Joining";
    public const string Joined = "Joined";
    public const string Leaving = "Leaving";
    public const string Disconnecting = "Disconnecting";
    public const string Disconnected = "Disconnected";
}
