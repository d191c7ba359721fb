namespace KaiteAtete.Platform;

/// <summary>
/// Work that must end before the game talks to its server: a server starting inside this process. Requests wait
/// for it off the main loop, so the window draws and the scenes run meanwhile; only what needs the server waits.
/// The backend answers first (the title's start-up checks need only it); the room service may come up later.
/// </summary>
public static class ServerStartup
{
    /// <summary>Completes when the backend may be asked; hosts set it before the first scene loads.</summary>
    public static Task Ready { get; set; } = Task.CompletedTask;

    /// <summary>Completes when the room service may be asked too; hosts set it before the first scene loads.</summary>
    public static Task RoomService { get; set; } = Task.CompletedTask;

    private static readonly TaskCompletionSource roomServiceWanted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Completes once the game needs rooms: the title's start-up checks are over, or a room is asked for. A host
    /// starting its own server brings the room service up then, so its start does not slow the checks' answers.
    /// </summary>
    public static Task RoomServiceWanted => roomServiceWanted.Task;

    /// <summary>Says that rooms will be needed soon (idempotent).</summary>
    public static void WantRoomService() => roomServiceWanted.TrySetResult();

    /// <summary>Waits for <see cref="Ready"/>; a start that failed lets the request go on and meet its own error.</summary>
    internal static Task WaitAsync() => WaitFor(Ready);

    /// <summary>Waits for <see cref="Ready"/> and <see cref="RoomService"/>.</summary>
    internal static async Task WaitForRoomServiceAsync()
    {
        WantRoomService();
        await WaitFor(Ready).ConfigureAwait(false);
        await WaitFor(RoomService).ConfigureAwait(false);
    }

    private static async Task WaitFor(Task ready)
    {
        if (ready.IsCompleted) return;
        try
        {
            await ready.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogWarning("server start failed: " + e.Message);
        }
    }
}
