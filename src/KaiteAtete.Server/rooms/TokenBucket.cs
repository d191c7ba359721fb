using System.Diagnostics;

namespace KaiteAtete.Server.Rooms;

/// <summary>Bounds how fast one connection may send: a steady rate with some burst saved up.</summary>
public sealed class TokenBucket(double perSecond, double burst)
{
    private readonly double capacity = burst;
    private double tokens = burst;
    private long last = Stopwatch.GetTimestamp();

    public bool TryTake() => TryTake(Stopwatch.GetTimestamp());

    /// <summary>Takes <paramref name="amount"/> tokens now; false (taking none) when fewer are left.</summary>
    public bool TryTakeMany(double amount) => TryTake(Stopwatch.GetTimestamp(), amount);

    /// <summary>Whether a token could be taken now, taking none.</summary>
    public bool HasToken()
    {
        var elapsed = (Stopwatch.GetTimestamp() - last) / (double)Stopwatch.Frequency;
        return Math.Min(capacity, tokens + elapsed * perSecond) >= 1;
    }

    /// <summary>Takes a token at the given <see cref="Stopwatch"/> time; false when the bucket is empty.</summary>
    public bool TryTake(long now, double amount = 1)
    {
        var elapsed = (now - last) / (double)Stopwatch.Frequency;
        last = now;
        tokens = Math.Min(capacity, tokens + elapsed * perSecond);
        if (tokens < amount) return false;
        tokens -= amount;
        return true;
    }
}
