namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Whether this host is still in the cluster's membership table, read every two seconds. A Redis that restarted
/// empty leaves the running hosts working among themselves while a host started afterwards forms a cluster of
/// its own: every host then reports itself unready, and says so once, instead of each reporting healthy.
/// </summary>
public sealed class MembershipWatch(IMembershipTable table, ILocalSiloDetails silo, ILogger<MembershipWatch> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(2);
    private volatile string? problem = "the membership table has not been read yet";
    private long checkedAt = Environment.TickCount64;

    /// <summary>Null while this host is an active member; else what is wrong. A reading that is too old counts as wrong.</summary>
    public string? Problem =>
        Environment.TickCount64 - Volatile.Read(ref checkedAt) > (Every + Bound + Bound).TotalMilliseconds ? "the membership table has not been read lately" : problem;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Every);
        string? last = "";
        do
        {
            string? now;
            try
            {
                var data = await table.ReadRowAsync(silo.SiloAddress, stop).WaitAsync(Bound, stop);
                var row = data.Members.Select(m => m.Item1).FirstOrDefault(e => e.SiloAddress.Equals(silo.SiloAddress));
                now = row is null ? "this host is missing from the cluster's membership table (was its store emptied?)"
                    : row.Status != SiloStatus.Active ? $"this host is {row.Status} in the cluster's membership table"
                    : null;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                now = $"the cluster's membership table is missing or cannot be read ({e.GetType().Name}; was its store emptied?)";
            }
            problem = now;
            Volatile.Write(ref checkedAt, Environment.TickCount64);
            if (now != last)
            {
                // one line when it goes wrong and one when it is right again, not one per reading
                if (now is not null) log.LogError("cluster membership: {Problem}; this host reports itself unready", now);
                else if (last != "") log.LogWarning("cluster membership: this host is an active member again");
                last = now;
            }
        } while (await timer.WaitForNextTickAsync(stop));
    }
}
