using System.Globalization;
using System.Net;
using System.Text;

namespace KaiteAtete.Server;

/// <summary>
/// Refusals are counted, not written one by one: a flood is thousands a second, and a line for each would
/// drown the log (and cost the server more than the refusal). Every interval, each address that was refused
/// gets one line with its counts by kind; the busiest addresses first, the rest summed in one more line.
/// </summary>
public sealed class RefusalLog(ServerOptions options, ILogger<RefusalLog> log) : BackgroundService
{
    /// <summary>Addresses named one by one in an interval; the others are summed.</summary>
    public const int AddressesNamed = 20;

    private readonly object gate = new();
    private Dictionary<IPAddress, Dictionary<string, long>> counts = [];

    public TimeSpan Interval => TimeSpan.FromSeconds(Math.Clamp(options.RefusalLogSeconds, 0.1, 3600));

    public static void Add(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<RefusalLog>();
        builder.Services.AddHostedService(s => s.GetRequiredService<RefusalLog>());
    }

    /// <summary>Counts one refusal of an address; <paramref name="kind"/> is a short fixed text ("rate limit", "door: too many connections").</summary>
    public void Count(IPAddress address, string kind)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        lock (gate)
        {
            if (!counts.TryGetValue(address, out var kinds)) counts[address] = kinds = new Dictionary<string, long>(StringComparer.Ordinal);
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) Flush();
        }
        catch (OperationCanceledException) { }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        Flush();
    }

    /// <summary>Writes what was counted since the last time and starts counting anew.</summary>
    public void Flush()
    {
        Dictionary<IPAddress, Dictionary<string, long>> taken;
        lock (gate)
        {
            if (counts.Count == 0) return;
            taken = counts;
            counts = [];
        }
        var seconds = Interval.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);
        var ranked = taken.Select(p => (Address: p.Key, Kinds: p.Value, Total: p.Value.Values.Sum())).OrderByDescending(p => p.Total).ToList();
        foreach (var (address, kinds, total) in ranked.Take(AddressesNamed))
            log.LogWarning("refused {Count} from {Client} in the last {Seconds} s: {Kinds}", total, address, seconds, Describe(kinds));
        if (ranked.Count > AddressesNamed)
        {
            var rest = ranked.Skip(AddressesNamed).ToList();
            log.LogWarning("refused {Count} more from {Addresses} other addresses in the last {Seconds} s", rest.Sum(r => r.Total), rest.Count, seconds);
        }
    }

    private static string Describe(Dictionary<string, long> kinds)
    {
        var sb = new StringBuilder();
        foreach (var (kind, n) in kinds.OrderByDescending(k => k.Value).ThenBy(k => k.Key, StringComparer.Ordinal))
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(kind).Append(' ').Append(n.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
