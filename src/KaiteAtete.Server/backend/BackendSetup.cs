using System.Text.Json;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Server.Backend;

/// <summary>Wires the backend REST API and its database into the server host.</summary>
public static class BackendSetup
{
    /// <summary>Configuration key: how long a save waits on a locked SQLite file before it gives up (milliseconds).</summary>
    public const string BusyTimeoutKey = "backend-busy-timeout-ms";

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        var busy = int.TryParse(builder.Configuration[BusyTimeoutKey], out var ms) && ms > 0 ? ms : 5000;
        var service = new BackendService(BackendDatabase.Create(options.DataDir, options.PostgresConnection, busy));
        builder.Services.AddSingleton(service);
        // the database opens (and its schema is brought up to date) while the rest of the host is put together
        builder.Services.AddSingleton(new BackendOpening(Task.Run(() => service.TryInitializeAsync())));
        builder.Services.AddSingleton(new PointRiseGuard(
            long.TryParse(builder.Configuration[PointRiseGuard.BaseKey], out var rise) && rise >= 0 ? rise : PointRiseGuard.DefaultBase,
            long.TryParse(builder.Configuration[PointRiseGuard.PerMinuteKey], out var rate) && rate >= 0 ? rate : PointRiseGuard.DefaultPerMinute));
    }

    public static void Map(WebApplication app)
    {
        var service = app.Services.GetRequiredService<BackendService>();
        // Start-up ends before requests are served; blocking here keeps the first requests from racing the schema.
        if (!app.Services.GetRequiredService<BackendOpening>().Opened.GetAwaiter().GetResult())
        {
            // once, through the log: a second copy on stderr doubled it
            app.Logger.LogCritical("{Message} — the room service runs on; backend requests answer E503001 until the database can be opened.", service.StartupError);
        }
        BackendApi.Map(app);
    }

    /// <summary>
    /// Puts one query of the kind a game asks first (the version check's) through its endpoint inside the process,
    /// while the web server starts: the first request from outside then finds the endpoint's code, the JSON
    /// contracts and the database's statement ready, instead of compiling them while a player waits. Reads only.
    /// </summary>
    public static async Task WarmAsync(WebApplication app)
    {
        if (!IsReady(app.Services)) return;
        var find = ((IEndpointRouteBuilder)app).DataSources.SelectMany(d => d.Endpoints).OfType<RouteEndpoint>().FirstOrDefault(e =>
            e.RoutePattern.RawText?.EndsWith("/{className}/find", StringComparison.Ordinal) == true);
        if (find?.RequestDelegate is not { } handle) return;
        var body = JsonSerializer.SerializeToUtf8Bytes(new CloudQueryRequest
        {
            Where = [new CloudCondition { Field = "Platform", Value = JsonSerializer.SerializeToElement("") }],
        }, CloudJson.Options);
        await using var scope = app.Services.CreateAsyncScope();
        var ctx = new DefaultHttpContext { RequestServices = scope.ServiceProvider };
        ctx.Request.Method = HttpMethods.Post;
        ctx.Request.Path = CloudPaths.Find(CloudSchema.VersionClass);
        ctx.Request.RouteValues["className"] = CloudSchema.VersionClass;
        ctx.Request.ContentType = "application/json";
        ctx.Request.ContentLength = body.Length;
        ctx.Request.Body = new MemoryStream(body);
        ctx.Response.Body = Stream.Null;
        await handle(ctx);
    }

    private sealed record BackendOpening(Task<bool> Opened);

    public static bool IsReady(IServiceProvider services) => services.GetRequiredService<BackendService>().IsReady;
}
