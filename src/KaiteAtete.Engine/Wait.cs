using System.Diagnostics;

namespace KaiteAtete.Platform;

/// <summary>
/// Steps frames until a condition holds, bounded twice: by a number of frames (game time) and by the wall clock,
/// so a wait on a network reply that never comes ends even when frames are cheap. Tests and bots use it in place
/// of hand-written loops; it never sleeps for a fixed time.
/// </summary>
public static class Wait
{
    /// <summary>The wall-clock bound when a caller gives none.</summary>
    public static readonly TimeSpan DefaultWallLimit = TimeSpan.FromSeconds(60);

    /// <summary>True as soon as the condition holds; false when either limit ran out first.</summary>
    public static bool TryUntil(Func<bool> condition, Action step, int maxFrames, TimeSpan? wallLimit = null)
    {
        var wall = Stopwatch.StartNew();
        var limit = wallLimit ?? DefaultWallLimit;
        for (var i = 0; i < maxFrames && wall.Elapsed < limit; i++)
        {
            if (condition()) return true;
            step();
        }
        return condition();
    }

    /// <summary>Like <see cref="TryUntil"/>, but throws a <see cref="TimeoutException"/> naming what was awaited.</summary>
    public static void Until(Func<bool> condition, Action step, string what, int maxFrames, TimeSpan? wallLimit = null)
    {
        var wall = Stopwatch.StartNew();
        if (TryUntil(condition, step, maxFrames, wallLimit)) return;
        var frames = maxFrames == int.MaxValue ? "" : $"{maxFrames} frames or ";
        throw new TimeoutException($"waited for {what}: gave up after {frames}{(wallLimit ?? DefaultWallLimit).TotalSeconds:F0} s ({wall.Elapsed.TotalSeconds:F1} s went by)");
    }
}
