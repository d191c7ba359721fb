using Microsoft.Extensions.Configuration.Memory;

namespace KaiteAtete.Server;

/// <summary>
/// The one ASP.NET Core host that serves both the realtime room service and the backend REST API.
/// Used by the server's own Program, by the desktop game (embedded server) and by tests.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServerHost(WebApplication app, ServerOptions options, Task started)
    {
        this.app = app;
        Options = options;
        RoomService = started;
    }

    public ServerOptions Options { get; }

    /// <summary>Completes when the room service (the silo and the gateway) is up; faults when it could not start.
    /// Already complete for a host from <see cref="StartAsync(string[])"/>.</summary>
    public Task RoomService { get; }

    /// <summary>The addresses actually bound (with the real port when 0 was asked for).</summary>
    public IReadOnlyList<string> Urls => app.Urls.ToList();

    public IServiceProvider Services => app.Services;

    /// <summary>Starts a server from command-line style arguments (--urls, --data-dir, ...).</summary>
    public static Task<ServerHost> StartAsync(string[] args) => StartAsync(args, null);

    /// <summary>Starts a server; <paramref name="configure"/> may adjust the options after configuration is read.</summary>
    public static Task<ServerHost> StartAsync(string[] args, Action<ServerOptions>? configure) => StartAsync(args, configure, backendFirst: false);

    /// <summary>
    /// Starts a server and returns as soon as it listens: the backend and the health endpoints answer while the room
    /// service is still coming up (<see cref="RoomService"/>). A game that hosts its own server shows its title sooner so.
    /// </summary>
    public static Task<ServerHost> StartBackendFirstAsync(string[] args) => StartBackendFirstAsync(args, null);

    /// <summary>As <see cref="StartBackendFirstAsync(string[])"/>; the room service starts once <paramref name="roomServiceAfter"/>
    /// completes (null: at once), so that nothing else competes with the backend's first answers.</summary>
    public static Task<ServerHost> StartBackendFirstAsync(string[] args, Task? roomServiceAfter) =>
        StartAsync(args, roomServiceAfter is null ? null : o => o.RoomServiceStartsAfter = roomServiceAfter, backendFirst: true);

    private static async Task<ServerHost> StartAsync(string[] args, Action<ServerOptions>? configure, bool backendFirst)
    {
        // The silo's ports are picked free just before the silo binds them; another process (or an outgoing
        // connection) can take one in between. Such a start is tried again with new ports.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await TryStartAsync(args, configure, backendFirst);
            }
            catch (Exception e) when (attempt < 5 && IsAddressInUse(e) && !e.Data.Contains(FixedPortsKey))
            {
                Console.Error.WriteLine($"server start: a port was taken meanwhile ({e.Message}); trying again");
            }
        }
    }

    private const string FixedPortsKey = "kaite.fixedPorts";

    private static bool IsAddressInUse(Exception e) => e switch
    {
        Microsoft.AspNetCore.Connections.AddressInUseException => true,
        System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse } => true,
        IOException when e.InnerException is { } inner => IsAddressInUse(inner),
        AggregateException a => a.InnerExceptions.Any(IsAddressInUse),
        _ => e.InnerException is { } i && IsAddressInUse(i),
    };

    /// <summary>The start banner's category, kept at Information whatever the default level.</summary>
    public const string StartCategory = "KaiteAtete.Server.Start";

    /// <summary>
    /// Frameworks (ASP.NET Core, Orleans, clients and their retries) at Warning; the server's own lines at Information.
    /// A peer's death is one line of the gateway's: the connection, probe and retry warnings it sets off on every
    /// call (each with its stack trace) stay below the default level.
    /// </summary>
    private static readonly Dictionary<string, string?> QuietLogging = new()
    {
        [$"Logging:LogLevel:{StartCategory}"] = "Information",
        ["Logging:LogLevel:Orleans.Runtime.Messaging"] = "Error",
        ["Logging:LogLevel:Orleans.Messaging"] = "Error",
        ["Logging:LogLevel:Orleans.Runtime.MembershipService.SiloHealthMonitor"] = "Error",
        ["Logging:LogLevel:Orleans.Runtime.MembershipService.MembershipAgent"] = "Error",
        // an indirect probe that timed out, with its trace: the health monitor's own lines say what it means
        ["Logging:LogLevel:Orleans.Runtime.MembershipService.MembershipSystemTarget"] = "Error",
        ["Logging:LogLevel:Orleans.Runtime.Placement"] = "Error",
        ["Logging:LogLevel:Orleans.Runtime.GrainDirectory"] = "Error",
        // cancelling the calls that were on their way to a dead host fails, and says so at Error with a trace
        ["Logging:LogLevel:Orleans.Runtime.GrainCallCancellationManager"] = "Critical",
        // a membership table that cannot be read is said once by the room service's own watch, not at every refresh
        ["Logging:LogLevel:Orleans.Runtime.MembershipService.MembershipTableManager"] = "Error",
        // and a failing check once by whatever fails, not once per probe of an orchestrator
        ["Logging:LogLevel:Microsoft.Extensions.Diagnostics.HealthChecks"] = "Critical",
        ["Logging:LogLevel:Default"] = "Information",
        ["Logging:LogLevel:Microsoft"] = "Warning",
        ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
        ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
        ["Logging:LogLevel:Orleans"] = "Warning",
        ["Logging:LogLevel:Microsoft.Orleans"] = "Warning",
        ["Logging:LogLevel:System.Net.Http"] = "Warning",
        // Orleans retries placement through Polly, which logs every attempt (at Error for the last)
        ["Logging:LogLevel:Polly"] = "Critical",
        ["Logging:LogLevel:Npgsql"] = "Warning",
        ["Logging:LogLevel:StackExchange.Redis"] = "Warning",
    };

    private static async Task<ServerHost> TryStartAsync(string[] args, Action<ServerOptions>? configure, bool backendFirst)
    {
        // A server whose backend is wanted first (a game's own) has the silo's services registered once on a spare
        // core, thrown away, while this thread reads the configuration: their types are loaded and their code
        // compiled by the time the real registration comes, which then takes a fraction of its time.
        if (backendFirst) _ = Task.Run(() => new ServiceCollection().AddOrleans(_ => { }));
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // the quiet defaults sit under every other source: appsettings.json, the environment and the arguments win
        builder.Configuration.Sources.Insert(0, new MemoryConfigurationSource { InitialData = QuietLogging });
        builder.Configuration.AddEnvironmentVariables("KAITE_");
        var options = new ServerOptions();
        builder.Configuration.Bind(options);
        if (builder.Configuration["urls"] is { Length: > 0 } urls) options.Urls = urls;
        if (builder.Configuration["data-dir"] is { Length: > 0 } dir) options.DataDir = dir;
        if (builder.Configuration["postgres"] is { Length: > 0 } pg) options.PostgresConnection = pg;
        if (builder.Configuration["redis"] is { Length: > 0 } redis) options.RedisConnection = redis;
        if (builder.Configuration["advertised-address"] is { Length: > 0 } advertised) options.AdvertisedAddress = advertised;
        if (builder.Configuration["silo-listen-address"] is { Length: > 0 } listen) options.SiloListenAddress = listen;
        if (int.TryParse(builder.Configuration["silo-port"], out var siloPort)) options.SiloPort = siloPort;
        if (int.TryParse(builder.Configuration["gateway-port"], out var gatewayPort)) options.GatewayPort = gatewayPort;
        if (builder.Configuration["otlp-endpoint"] is { Length: > 0 } otlp) options.OtlpEndpoint = otlp;
        if (builder.Configuration["log-format"] is { Length: > 0 } logFormat) options.LogFormat = logFormat;
        configure?.Invoke(options);
        options.ExtraServices?.Invoke(builder.Services);
        Directory.CreateDirectory(options.DataDir);
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.Services.AddSingleton(options);
        // every line carries its time (UTC, to the millisecond), in both formats
        if (options.IsJsonLog)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddJsonConsole(o =>
            {
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                o.UseUtcTimestamp = true;
            });
        }
        else
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
                o.UseUtcTimestamp = true;
            });
        }
        ServerMetrics.Add(builder, options);
        ServerHealth.Add(builder, options);
        RefusalLog.Add(builder);
        ApiRateLimiting.Add(builder, options.RateLimits);

        Rooms.RoomServiceSetup.Add(builder, options);
        Backend.BackendSetup.Add(builder, options);

        var app = builder.Build();
        Rooms.RoomServiceSetup.UseDoor(app);
        ServerMetrics.Map(app);
        ServerMetrics.MapScrape(app, options);
        ApiRateLimiting.Use(app, options.RateLimits);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        Rooms.RoomServiceSetup.Map(app);
        Backend.BackendSetup.Map(app);
        ServerHealth.Map(app);
        // A game's own server runs the backend's first kind of query once through its endpoint while the web server
        // starts, so that the game's first request does not compile it all. (Asking the endpoints of the host's data
        // source here, as before, gave none: the web server collects them only as it builds its pipeline.)
        if (backendFirst)
        {
            _ = Task.Run(async () =>
            {
                try { await Backend.BackendSetup.WarmAsync(app); }
                catch (Exception e) { app.Logger.LogDebug(e, "backend warm-up failed"); }
            });
        }

        // the web server listens before the silo starts (see RoomGatewayLifetime): the backend needs no silo
        var start = app.StartAsync();
        try
        {
            if (backendFirst)
            {
                var listening = app.Services.GetRequiredService<Rooms.RoomGatewayLifetime>().Listening;
                if (await Task.WhenAny(start, listening) == start) await start;
            }
            else
            {
                await start;
            }
        }
        catch (Exception e)
        {
            if (options.SiloPort != 0 && options.GatewayPort != 0) e.Data[FixedPortsKey] = true;
            try { await app.DisposeAsync(); }
            catch (Exception disposeError) { Console.Error.WriteLine($"server start: cleanup after a failed start: {disposeError.Message}"); }
            throw;
        }
        return new ServerHost(app, options, start);
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // a stop that overtook the room service's start waits for it: a silo is stopped only once it has started
        app.Services.GetRequiredService<Rooms.RoomGatewayLifetime>().StartNoRoomService();
        try { await RoomService; }
        catch (Exception e) { Console.Error.WriteLine($"server: the room service had not started: {e.Message}"); }
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
