namespace KaiteAtete.Bench.Rooms;

/// <summary>Delivery latencies in microsecond buckets, safe to add to from many threads.</summary>
internal sealed class LatencyHistogram
{
    private const int Buckets = 1_000_000; // up to one second, then the last bucket
    private readonly long[] counts = new long[Buckets];
    private long max;
    private long total;

    public long Count => Interlocked.Read(ref total);

    public void Add(long micros)
    {
        if (micros < 0) micros = 0;
        Interlocked.Increment(ref counts[Math.Min(micros, Buckets - 1)]);
        Interlocked.Increment(ref total);
        long seen;
        while (micros > (seen = Interlocked.Read(ref max)) && Interlocked.CompareExchange(ref max, micros, seen) != seen) { }
    }

    public long Max => Interlocked.Read(ref max);

    /// <summary>Empties the histogram; adds that race with it may land on either side.</summary>
    public void Reset()
    {
        Array.Clear(counts);
        Interlocked.Exchange(ref total, 0);
        Interlocked.Exchange(ref max, 0);
    }

    /// <summary>Adds what another histogram holds; adds that race with it may land on either side.</summary>
    public void AddFrom(LatencyHistogram other)
    {
        // the total is what was taken, so the two agree however the other was being added to meanwhile
        long taken = 0;
        for (var i = 0; i < Buckets; i++)
        {
            var n = Interlocked.Read(ref other.counts[i]);
            if (n == 0) continue;
            Interlocked.Add(ref counts[i], n);
            taken += n;
        }
        Interlocked.Add(ref total, taken);
        long seen;
        var m = other.Max;
        while (m > (seen = Interlocked.Read(ref max)) && Interlocked.CompareExchange(ref max, m, seen) != seen) { }
    }

    public long CountAtMost(long micros)
    {
        long run = 0;
        var top = Math.Min(micros, Buckets - 1);
        for (var i = 0; i <= top; i++) run += Interlocked.Read(ref counts[i]);
        return run;
    }

    public long Percentile(double p)
    {
        var n = Count;
        if (n == 0) return 0;
        var rank = (long)Math.Ceiling(p / 100.0 * n);
        long run = 0;
        for (var i = 0; i < Buckets; i++)
        {
            run += counts[i];
            if (run >= rank) return i;
        }
        return Buckets - 1;
    }
}
