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
    public bool HasToken() => TokensAt(Stopwatch.GetTimestamp()) >= 1;

    /// <summary>Takes a token at the given <see cref="Stopwatch"/> time; false when the bucket is empty.</summary>
    public bool TryTake(long now, double amount = 1)
    {
        tokens = TokensAt(now);
        last = now;
        if (tokens < amount) return false;
        tokens -= amount;
        return true;
    }

    private double TokensAt(long now) => Math.Min(capacity, tokens + (now - last) / (double)Stopwatch.Frequency * perSecond);
}
