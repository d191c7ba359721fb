using System.Collections.Concurrent;
using System.Threading;

namespace KaiteAtete.Platform;

/// <summary>
/// The one door from other threads into the game: network and backend replies are posted here
/// and run between frames, at the very start of the next frame, in the order they were posted.
/// Game code itself never runs on another thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static readonly SemaphoreSlim Signal = new(0);
    private static int outstanding;

    /// <summary>Queues work for the main loop. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        Queue.Enqueue(action);
        Signal.Release();
    }

    /// <summary>
    /// Requests in flight (a backend call, a room operation awaiting its answer). Hosts that run faster
    /// than real time pace their frames while this is above zero, so time-outs counted in frames stay
    /// at least as long as they would be on a real device.
    /// </summary>
    public static int Outstanding => Volatile.Read(ref outstanding);

    public static void BeginRequest() => Interlocked.Increment(ref outstanding);

    public static void EndRequest()
    {
        if (Interlocked.Decrement(ref outstanding) < 0)
            Interlocked.Exchange(ref outstanding, 0);
    }

    /// <summary>Runs everything queued so far. Called by the frame loop only.</summary>
    public static int Drain()
    {
        var n = 0;
        while (Queue.TryDequeue(out var action))
        {
            while (Signal.CurrentCount > 0 && Signal.Wait(0)) { }
            action();
            n++;
        }
        return n;
    }

    /// <summary>Blocks the calling (main) thread until something is posted or the time is up.</summary>
    public static bool WaitForWork(TimeSpan timeout) => !Queue.IsEmpty || Signal.Wait(timeout);

    /// <summary>Drops queued work and counters; used when a test host is torn down.</summary>
    public static void Reset()
    {
        while (Queue.TryDequeue(out _)) { }
        while (Signal.CurrentCount > 0 && Signal.Wait(0)) { }
        Interlocked.Exchange(ref outstanding, 0);
    }
}
