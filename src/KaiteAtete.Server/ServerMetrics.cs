using System.Diagnostics.Metrics;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using OpenTelemetry.Trace;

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

    private static readonly Counter<long> SeatsHeld = Meter.CreateCounter<long>(
        "kaiteatete.rooms.resume.held", "{seat}", "Seats held for a player whose connection dropped.");

    private static readonly Counter<long> Resumes = Meter.CreateCounter<long>(
        "kaiteatete.rooms.resume.taken", "{seat}", "Held (or still open) seats taken back over a new connection.");

    private static readonly Counter<long> ResumeRefusals = Meter.CreateCounter<long>(
        "kaiteatete.rooms.resume.refused", "{request}", "Resumes refused: a guessed, used or other room's token, or a seat gone.");

    private static readonly Counter<long> CarriedOn = Meter.CreateCounter<long>(
        "kaiteatete.rooms.carried_on", "{room}", "Rooms brought up from their stored state after their host died or stopped.");

    public static void RoomCarriedOn() => CarriedOn.Add(1);

    public static void SeatHeld() => SeatsHeld.Add(1);

    public static void Resumed() => Resumes.Add(1);

    public static void ResumeRefused() => ResumeRefusals.Add(1);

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

    /// <summary>Traces of the room service's own steps (entering a room), beside ASP.NET Core's and HttpClient's.</summary>
    public static readonly System.Diagnostics.ActivitySource Tracing = new(MeterName);

    /// <summary>
    /// A trace of its own for a step of a room connection. The connection's request is not traced (it lasts as long
    /// as the connection), and a child of an untraced parent would not be traced either.
    /// </summary>
    public static System.Diagnostics.Activity? StartRoomActivity(string name)
    {
        if (!Tracing.HasListeners()) return null;
        System.Diagnostics.Activity.Current = null;
        return Tracing.StartActivity(name);
    }

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        var endpoint = options.OtlpEndpoint != "" ? options.OtlpEndpoint : builder.Configuration["OTEL_EXPORTER_OTLP_ENDPOINT"] ?? "";
        var scrape = options.MetricsScrapePath;
        if (scrape != "" && !scrape.StartsWith('/')) throw new ArgumentException($"MetricsScrapePath: \"{scrape}\" must start with /");
        if (endpoint == "" && scrape == "") return;
        Uri? baseUri = null;
        if (endpoint != "" && (!Uri.TryCreate(endpoint, UriKind.Absolute, out baseUri) || (baseUri.Scheme != "http" && baseUri.Scheme != "https")))
            throw new ArgumentException($"OtlpEndpoint: \"{endpoint}\" is not an http(s) address");
        var intervalMs = options.OtlpExportIntervalMs > 0 ? options.OtlpExportIntervalMs : 15000;
        Uri Signal(string name) => new(baseUri!, baseUri!.AbsolutePath.TrimEnd('/') + "/v1/" + name);
        void Otlp(OtlpExporterOptions exporter, string signal)
        {
            exporter.Protocol = OtlpExportProtocol.HttpProtobuf;
            exporter.Endpoint = Signal(signal);
        }

        // hosts of one cluster are told apart by their instance id
        var otel = builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService(options.ServiceName, serviceInstanceId: options.InstanceId));
        otel.WithMetrics(m =>
        {
            m.AddMeter(MeterName, "Microsoft.Orleans", "Npgsql", "System.Runtime",
                "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Http.Connections");
            if (baseUri is not null)
                m.AddOtlpExporter((exporter, reader) =>
                {
                    Otlp(exporter, "metrics");
                    reader.PeriodicExportingMetricReaderOptions.ExportIntervalMilliseconds = intervalMs;
                });
            if (scrape != "") m.AddPrometheusExporter(o => o.ScrapeEndpointPath = scrape);
        });
        if (baseUri is null) return;
        otel.WithTracing(t => t
            .AddSource(MeterName)
            // a room connection is one request for its whole life: its entries are traced on their own instead
            .AddAspNetCoreInstrumentation(o => o.Filter = ctx =>
                !ctx.Request.Path.StartsWithSegments(KaiteAtete.Server.Rooms.RoomServiceSetup.Path) && !ctx.Request.Path.StartsWithSegments("/health"))
            .AddHttpClientInstrumentation()
            .AddOtlpExporter(e => Otlp(e, "traces")));
        otel.WithLogging(l => l.AddOtlpExporter(e => Otlp(e, "logs")));
        builder.Services.AddHostedService(sp => new CollectorWatch(baseUri, sp.GetRequiredService<ILogger<CollectorWatch>>()));
    }

    /// <summary>The scrape endpoint, where one is set.</summary>
    public static void MapScrape(WebApplication app, ServerOptions options)
    {
        if (options.MetricsScrapePath != "") app.MapPrometheusScrapingEndpoint(options.MetricsScrapePath);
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

/// <summary>
/// The exporters drop what a collector that is down does not take without a word; this says so, once when it cannot
/// be reached and once when it can again, by opening a connection to it now and then.
/// </summary>
internal sealed class CollectorWatch(Uri collector, ILogger<CollectorWatch> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(15);
    // a collector started beside the server gets a moment before it counts as down
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        try { await Task.Delay(Grace, stop); }
        catch (OperationCanceledException) { return; }
        var port = collector.IsDefaultPort ? (collector.Scheme == "https" ? 443 : 80) : collector.Port;
        bool? reachable = null;
        using var timer = new PeriodicTimer(Every);
        do
        {
            bool now;
            try
            {
                using var tcp = new System.Net.Sockets.TcpClient();
                using var bound = CancellationTokenSource.CreateLinkedTokenSource(stop);
                bound.CancelAfter(TimeSpan.FromSeconds(3));
                await tcp.ConnectAsync(collector.Host, port, bound.Token);
                now = true;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or OperationCanceledException or IOException)
            {
                now = false;
            }
            if (now != reachable)
            {
                if (!now) log.LogWarning("telemetry: the collector at {Collector} cannot be reached; what is exported meanwhile is lost", collector);
                else if (reachable == false) log.LogInformation("telemetry: the collector at {Collector} answers again", collector);
                reachable = now;
            }
        } while (await timer.WaitForNextTickAsync(stop));
    }
}
