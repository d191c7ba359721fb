using System.Diagnostics;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Bench.Rooms;

/// <summary>What the receivers saw; latencies count only while measuring.</summary>
internal sealed class RoomsLoadStats
{
    public static readonly long Epoch = Stopwatch.GetTimestamp();

    private long lost;
    private long outOfOrder;
    private long delivered;
    private long deliveredVia;
    private long closed;

    public volatile bool Measuring;
    public LatencyHistogram Strokes { get; } = new();
    public LatencyHistogram ViaServer { get; } = new();

    public long LostCount => Interlocked.Read(ref lost);
    public long OutOfOrderCount => Interlocked.Read(ref outOfOrder);
    public long DeliveredCount => Interlocked.Read(ref delivered);
    public long DeliveredViaCount => Interlocked.Read(ref deliveredVia);
    public long ClosedCount => Interlocked.Read(ref closed);

    /// <summary>Starts the latencies afresh, for a new phase of a run.</summary>
    public void ResetLatencies()
    {
        Strokes.Reset();
        ViaServer.Reset();
    }

    public void Lost(long n) => Interlocked.Add(ref lost, n);

    public void OutOfOrder() => Interlocked.Increment(ref outOfOrder);

    public void Closed(DisconnectCause cause)
    {
        Interlocked.Increment(ref closed);
        Console.Error.WriteLine($"a client was closed by the server: {cause}");
    }

    public void Delivered(long micros, bool via)
    {
        Interlocked.Increment(ref delivered);
        if (via) Interlocked.Increment(ref deliveredVia);
        if (!Measuring) return;
        (via ? ViaServer : Strokes).Add(micros);
    }
}
