namespace KaiteAtete.Lobby;

/// <summary>How a wait on the room service ended.</summary>
public enum RoomStepOutcome
{
    Done,
    /// <summary>The service refused, or the connection dropped (the manager's <c>isError</c>).</summary>
    Failed,
    /// <summary>No answer within the wait's limit.</summary>
    TimedOut,
}
