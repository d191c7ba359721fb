namespace KaiteAtete.Platform;

/// <summary>
/// Work that must end before the game talks to its server: a server starting inside this process. Requests wait
/// for it off the main loop, so the window draws and the scenes run meanwhile; only what needs the server waits.
/// </summary>
public static class ServerStartup
{
    /// <summary>Completes when the server may be asked; hosts set it before the first scene loads.</summary>
    public static Task Ready { get; set; } = Task.CompletedTask;

    /// <summary>Waits for <see cref="Ready"/>; a start that failed lets the request go on and meet its own error.</summary>
    internal static async Task WaitAsync()
    {
        var ready = Ready;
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
