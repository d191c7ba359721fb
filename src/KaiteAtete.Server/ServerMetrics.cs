using System.Diagnostics.Metrics;
using OpenTelemetry.Exporter;
using OpenTelemetry.Metrics;

namespace KaiteAtete.Server;

/// <summary>
/// The service's own instruments, and their export. Instruments cost next to nothing while nobody listens,
/// so they are always recorded; they leave the process only when an OTLP endpoint is configured.
/// </summary>
public static class ServerMetrics
{
    public const string MeterName = "KaiteAtete.Server";

    private static readonly Meter Meter = new(MeterName);

    private static readonly UpDownCounter<long> Rooms = Meter.CreateUpDownCounter<long>(
        "kaiteatete.rooms.active", "{room}", "Rooms active on this silo.");

    private static readonly UpDownCounter<long> Connections = Meter.CreateUpDownCounter<long>(
        "kaiteatete.rooms.connections", "{connection}", "Open room-service connections on this host.");

    private static readonly Counter<long> Relayed = Meter.CreateCounter<long>(
        "kaiteatete.rooms.relayed", "{message}", "Room messages delivered to connections (one per receiver).");

    private static readonly Histogram<double> RelayLatency = Meter.CreateHistogram<double>(
        "kaiteatete.rooms.relay.duration", "ms", "From a message's arrival to its hand-over to the receivers' outboxes, for rooms relayed within this host.");

    private static readonly Counter<long> OutboxDrops = Meter.CreateCounter<long>(
        "kaiteatete.rooms.outbox.drops", "{connection}", "Connections cut off because their outbox was full.");

    private static readonly Counter<long> BackendRequests = Meter.CreateCounter<long>(
        "kaiteatete.backend.requests", "{request}", "REST API requests by route and status code.");

    public static void RoomActivated() => Rooms.Add(1);

    public static void RoomDeactivated() => Rooms.Add(-1);

    public static void ConnectionOpened() => Connections.Add(1);

    public static void ConnectionClosed() => Connections.Add(-1);

    public static void Delivered(int receivers)
    {
        if (receivers > 0) Relayed.Add(receivers);
    }

    /// <summary>True when someone listens to the latency histogram, so callers can skip reading the clock.</summary>
    public static bool MeasuresRelayLatency => RelayLatency.Enabled;

    public static void RelayTook(long startTimestamp) =>
        RelayLatency.Record(System.Diagnostics.Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);

    public static void OutboxDropped() => OutboxDrops.Add(1);

    public static void BackendRequest(string route, int status) =>
        BackendRequests.Add(1, new KeyValuePair<string, object?>("route", route), new KeyValuePair<string, object?>("code", status));

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        var endpoint = options.OtlpEndpoint != "" ? options.OtlpEndpoint : builder.Configuration["OTEL_EXPORTER_OTLP_ENDPOINT"] ?? "";
        if (endpoint == "") return;
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != "http" && baseUri.Scheme != "https"))
            throw new ArgumentException($"OtlpEndpoint: \"{endpoint}\" is not an http(s) address");
        var intervalMs = options.OtlpExportIntervalMs > 0 ? options.OtlpExportIntervalMs : 15000;
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(MeterName, "Microsoft.Orleans", "Npgsql", "System.Runtime",
                "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Http.Connections")
            .AddOtlpExporter((exporter, reader) =>
            {
                exporter.Protocol = OtlpExportProtocol.HttpProtobuf;
                exporter.Endpoint = new Uri(baseUri, baseUri.AbsolutePath.TrimEnd('/') + "/v1/metrics");
                reader.PeriodicExportingMetricReaderOptions.ExportIntervalMilliseconds = intervalMs;
            }));
    }

    /// <summary>Counts every REST API answer by its route template (never the raw path: ids would explode the series).</summary>
    public static void Map(WebApplication app)
    {
        app.Use(async (ctx, next) =>
        {
            await next();
            if (!ctx.Request.Path.StartsWithSegments("/api") || ctx.Response.StatusCode == StatusCodes.Status429TooManyRequests) return;
            var route = (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "other";
            BackendRequest(route, ctx.Response.StatusCode);
        });
    }
}
