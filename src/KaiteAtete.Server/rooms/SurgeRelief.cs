using System.Diagnostics;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Gives memory back once a surge of connections is over. A flood of sockets (an attack, or everyone
/// coming back after an outage) leaves the heap grown for objects long dead, and a server that is quiet
/// afterwards allocates too little to make the collector shrink it on its own. When the churn has been
/// calm for a while and the heap is well above where it stood before the surge, it is compacted once.
/// </summary>
/// <remarks>Started after the silo (it reads the gateway, which needs the silo's services).</remarks>
public sealed class SurgeRelief(RoomGateway gateway, RoomServiceOptions options, ILogger<SurgeRelief> log) : BackgroundService
{
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!options.CompactAfterSurge) return;
        using var timer = new PeriodicTimer(Tick);
        var watch = new SurgeWatch();
        var lastChurn = gateway.Churn;
        while (await NextTick(timer, stoppingToken))
        {
            var churn = gateway.Churn;
            var held = Footprint();
            if (watch.Next(churn - lastChurn, held)) Compact(held);
            lastChurn = churn;
        }
    }

    private static async Task<bool> NextTick(PeriodicTimer timer, CancellationToken stop)
    {
        try { return await timer.WaitForNextTickAsync(stop); }
        catch (OperationCanceledException) { return false; }
    }

    private void Compact(long held)
    {
        var clock = Stopwatch.StartNew();
        var paused = GC.GetTotalPauseDuration();
        // Only the aggressive collection gives the grown heap back to the system: a forced compacting one, a
        // background one, or an ephemeral compaction followed by a background one each left it where the surge
        // took it (measured on the abuse bench). Its pause is the price, paid once per surge.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        log.LogInformation("connection surge over: heap compacted, {Before} MB held -> {After} MB in {Ms} ms, paused {Paused} ms",
            held >> 20, Footprint() >> 20, clock.ElapsedMilliseconds, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
    }

    // What the process holds in memory now. The collector's own figures date from its last collection, and a
    // surge can end without one: what it allocated then sits in the young generation, unseen by them.
    private static long Footprint() => Environment.WorkingSet;
}

/// <summary>
/// When a surge is over: fed each tick's churn (connections opened or turned away) and the bytes the process
/// holds, it answers true once, on the calm tick after a surge that left the process grown by enough to matter.
/// </summary>
public sealed class SurgeWatch
{
    // churn in one tick that counts as a surge, and little enough to count as calm
    public const long SurgeChurn = 200;
    public const long CalmChurn = 50;
    public const int CalmTicks = 2;
    // growth below this is left to the collector
    public const long WorthCompacting = 16L << 20;

    private long before = -1;
    private bool surging;
    private int calm;

    public bool Next(long churn, long held)
    {
        if (churn >= SurgeChurn)
        {
            if (before < 0) before = held;
            surging = true;
            calm = 0;
            return false;
        }
        if (!surging)
        {
            before = held;
            return false;
        }
        if (churn >= CalmChurn)
        {
            calm = 0;
            return false;
        }
        if (++calm < CalmTicks) return false;
        surging = false;
        var worth = held - before >= WorthCompacting;
        before = -1;
        return worth;
    }
}
