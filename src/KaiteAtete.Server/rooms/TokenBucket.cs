using System.Diagnostics;

namespace KaiteAtete.Server.Rooms;

/// <summary>Bounds how fast one connection may send: a steady rate with some burst saved up.</summary>
public sealed class TokenBucket(double perSecond, double burst)
{
    private readonly double capacity = burst;
    private double tokens = burst;
    private long last = Stopwatch.GetTimestamp();

    public bool TryTake() => TryTake(Stopwatch.GetTimestamp());

    /// <summary>Takes a token at the given <see cref="Stopwatch"/> time; false when the bucket is empty.</summary>
    public bool TryTake(long now)
    {
        var elapsed = (now - last) / (double)Stopwatch.Frequency;
        last = now;
        tokens = Math.Min(capacity, tokens + elapsed * perSecond);
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
