using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace KaiteAtete.Bench.Rooms;

/// <summary>The runtime's allocation samples (one about every 100 KB) counted by type, to show where the bytes go.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly ConcurrentDictionary<string, long> bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword, verbose: the allocation tick event
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not "GCAllocationTick_V4" || e.Payload is null || e.PayloadNames is null) return;
        var type = e.Payload[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        var amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")], System.Globalization.CultureInfo.InvariantCulture);
        bytes.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    public void Print(int top)
    {
        var total = bytes.Values.Sum();
        foreach (var (type, b) in bytes.OrderByDescending(p => p.Value).Take(top))
            Console.WriteLine($"  {b * 100.0 / Math.Max(1, total),5:F1} %  {type}");
    }
}
