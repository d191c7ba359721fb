using System.Net;

namespace KaiteAtete.Server;

/// <summary>Where the server listens and keeps its data. Bound from appsettings.json, environment (KAITE_*) and the command line.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:7350"; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:7350";

    /// <summary>Folder for the server's files (the SQLite database among them).</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "KaiteAtete", "server");

    /// <summary>PostgreSQL connection string; empty means SQLite in <see cref="DataDir"/>.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>Redis address for clustering several server processes; empty means one local silo.</summary>
    public string RedisConnection { get; set; } = "";

    /// <summary>Orleans cluster id, so that unrelated clusters can share one Redis.</summary>
    public string ClusterId { get; set; } = "kaiteatete";

    /// <summary>Silo and gateway ports when clustered (0 = pick free ones).</summary>
    public int SiloPort { get; set; }
    public int GatewayPort { get; set; }

    /// <summary>
    /// The address the other silos reach this one at (and that it writes into the membership table).
    /// Loopback by default, so a cluster lives on one machine unless an operator names the host's own address.
    /// </summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    /// <summary>The address the silo-to-silo and gateway listeners bind; empty means the advertised address.</summary>
    public string SiloListenAddress { get; set; } = "";

    /// <summary>The silo's address as a cluster peer would dial it, when it differs from the bind (NAT, containers).</summary>
    public IPAddress AdvertisedIp => advertisedIp ??= ParseAddress(AdvertisedAddress, nameof(AdvertisedAddress));

    private IPAddress? advertisedIp;

    public IPAddress ListenIp => SiloListenAddress == "" ? AdvertisedIp : ParseAddress(SiloListenAddress, nameof(SiloListenAddress));

    /// <summary>Where OTLP metrics go (e.g. "http://collector:4318"); empty exports nothing.</summary>
    public string OtlpEndpoint { get; set; } = "";

    /// <summary>The service's name in telemetry (OpenTelemetry's service.name).</summary>
    public string ServiceName { get; set; } = "kaiteatete-server";

    /// <summary>This host's id in telemetry (service.instance.id); empty: its machine name, advertised address and a random part.</summary>
    public string ServiceInstanceId { get; set; } = "";

    public string InstanceId => instanceId ??= ServiceInstanceId != ""
        ? ServiceInstanceId
        : $"{Environment.MachineName}/{AdvertisedAddress}/{Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4))}";

    private string? instanceId;

    /// <summary>A path (e.g. "/metrics") where a pull-based collector scrapes the metrics; empty (the default) serves none.</summary>
    public string MetricsScrapePath { get; set; } = "";

    /// <summary>How often metrics are pushed to <see cref="OtlpEndpoint"/>.</summary>
    public int OtlpExportIntervalMs { get; set; } = 15000;

    /// <summary>"json" for one JSON object per log line; anything else keeps the plain console format.</summary>
    public string LogFormat { get; set; } = "";

    public bool IsJsonLog => LogFormat.Equals("json", StringComparison.OrdinalIgnoreCase);

    /// <summary>Per-address limits of the REST API.</summary>
    public ApiRateLimits RateLimits { get; set; } = new();

    /// <summary>Seconds between the log's lines of refusals: one line per refused address and interval.</summary>
    public double RefusalLogSeconds { get; set; } = 10;

    /// <summary>An IP address, or a host name resolved once at start (a container's service name, say).</summary>
    private static IPAddress ParseAddress(string text, string setting)
    {
        if (IPAddress.TryParse(text, out var ip)) return ip;
        try
        {
            var found = Dns.GetHostAddresses(text);
            return found.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) ?? found.First();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException)
        {
            throw new ArgumentException($"{setting}: \"{text}\" is neither an IP address nor a host name that resolves", e);
        }
    }

    /// <summary>Frames a room connection may have waiting before the client counts as too slow and is cut off.</summary>
    public int RoomOutboxFrames { get; set; } = Protocol.Rooms.RoomLimits.OutboxFrames;

    /// <summary>
    /// When set, the room service (the silo, then the gateway) starts only once this completes, or faults: a game
    /// hosting its own server has the backend answer its start-up checks first, without the silo's start beside
    /// them. Never read from settings.
    /// </summary>
    public Task? RoomServiceStartsAfter { get; set; }

    /// <summary>Services a host adds before the server is built (tests put faults into the cluster with it); never read from settings.</summary>
    public Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? ExtraServices { get; set; }
}
