namespace KaiteAtete.Server;

/// <summary>
/// How the server's sockets are served. By default every socket event is handed from the socket thread to the
/// pool, and from there the web server hops once more for its own queue, and once more for each frame written:
/// a relayed stroke woke three or four threads, and on a virtual machine each wake-up of an idle core costs
/// more than the relay itself. Instead a few socket threads run everything that follows a read (the room's
/// relay and the writes to its players) themselves, the way a single event loop would, and sleep only when
/// no socket has anything. Whatever may block (a SQLite query) steps off those threads first
/// (<see cref="LeaveSocketThread"/>).
/// </summary>
public static class SocketThreads
{
    private const string InlineVariable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
    private const string CountVariable = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    /// <summary>
    /// Turns inline socket threads on for this process unless the environment already says otherwise. Must run
    /// before the first socket is made (the runtime reads the setting once), so a host started inside another
    /// program (the game, the tests) keeps that program's choice.
    /// </summary>
    public static void ConfigureProcess()
    {
        if (Environment.GetEnvironmentVariable(InlineVariable) is null) Environment.SetEnvironmentVariable(InlineVariable, "1");
        // half the cores: a thousand rooms need several of them, and one preempted thread holds up only its
        // share of the players; fewer threads wake less often (a quarter cost ~5% less CPU at a hundred
        // rooms) but ran out of room at a thousand
        if (Environment.GetEnvironmentVariable(InlineVariable) == "1" && Environment.GetEnvironmentVariable(CountVariable) is null)
            Environment.SetEnvironmentVariable(CountVariable, Math.Max(2, Environment.ProcessorCount / 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Whether socket events run on the socket threads themselves in this process.</summary>
    public static bool Inline { get; } = Environment.GetEnvironmentVariable(InlineVariable) == "1";

    /// <summary>Moves the caller to the pool when it runs on a socket thread, which must never wait.</summary>
    public static async ValueTask LeaveSocketThread()
    {
        if (Thread.CurrentThread.IsThreadPoolThread) return;
        await Task.Yield();
    }
}
