namespace KaiteAtete.Bench.Rooms;

/// <summary>Percentiles over several histograms together.</summary>
internal sealed class LatencyHistogramView(params LatencyHistogram[] parts)
{
    public long Max => parts.Max(p => p.Max);

    public long Percentile(double p)
    {
        // merge by walking the value range; the parts share bucket bounds
        var n = parts.Sum(x => x.Count);
        if (n == 0) return 0;
        var rank = (long)Math.Ceiling(p / 100.0 * n);
        long lo = 0, hi = Max;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (parts.Sum(x => x.CountAtMost(mid)) >= rank) hi = mid; else lo = mid + 1;
        }
        return lo;
    }
}
