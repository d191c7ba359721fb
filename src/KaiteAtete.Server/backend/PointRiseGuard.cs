using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Server.Backend;

/// <summary>
/// Refuses a save whose points rose by more than the games played since the last save could have given.
/// The server does not see the games, so time stands in for them: a base for the games a save usually carries,
/// plus a rate well above the fastest play. Both are settings; the defaults leave a wide margin, since this only
/// stops a doctored client and must never refuse an honest one.
/// </summary>
internal sealed class PointRiseGuard(long basePoints, long pointsPerMinute)
{
    /// <summary>Configuration key: points any save may add on top of the time-based allowance.</summary>
    public const string BaseKey = "backend-point-rise-base";

    /// <summary>Configuration key: points per minute since the last save that a save may add.</summary>
    public const string PerMinuteKey = "backend-point-rise-per-minute";

    // One game gives a player at most 100 points a turn over 20 turns; three games go between uploads.
    public const long DefaultBase = 3 * 20 * 100;

    // Three of those games a minute: no 20-turn game is played in 20 seconds.
    public const long DefaultPerMinute = 3 * 20 * 100;

    public long BasePoints { get; } = basePoints;

    public long PointsPerMinute { get; } = pointsPerMinute;

    public long Allowance(long elapsedMs) => BasePoints + (long)Math.Min(long.MaxValue / 4, Math.Max(0, elapsedMs) / 60000.0 * PointsPerMinute);

    /// <summary>
    /// Throws when a new record starts with more points than a first save could add: a create is a rise from nothing
    /// with no time behind it, so it may carry no more than the base allowance.
    /// </summary>
    public void CheckCreate(long monthPoint, long totalPoint)
    {
        var allowed = Allowance(0);
        if (monthPoint > allowed || totalPoint > allowed)
            throw new BackendException(403, CloudErrorCodes.PointRiseTooLarge,
                $"a new record starts with {Math.Max(monthPoint, totalPoint)} points; at most {allowed} fit a first save", logged: true);
    }

    /// <summary>Throws when either kind of points rose too far; a new month starts its points at 0.</summary>
    public void Check(long oldMonth, long oldTotal, long oldUpdateMonth, long newMonth, long newTotal, long newUpdateMonth, long elapsedMs)
    {
        var allowed = Allowance(elapsedMs);
        var monthRise = newMonth - (newUpdateMonth == oldUpdateMonth ? oldMonth : 0);
        var totalRise = newTotal - oldTotal;
        if (monthRise > allowed || totalRise > allowed)
            throw new BackendException(403, CloudErrorCodes.PointRiseTooLarge,
                $"points rose by {Math.Max(monthRise, totalRise)} since the last save; at most {allowed} fit the time since", logged: true);
    }
}
