namespace KaiteAtete.Server;

/// <summary>
/// The one ASP.NET Core host that serves both the realtime room service and the backend REST API.
/// Used by the server's own Program, by the desktop game (embedded server) and by tests.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServerHost(WebApplication app, ServerOptions options)
    {
        this.app = app;
        Options = options;
    }

    public ServerOptions Options { get; }

    /// <summary>The addresses actually bound (with the real port when 0 was asked for).</summary>
    public IReadOnlyList<string> Urls => app.Urls.ToList();

    public IServiceProvider Services => app.Services;

    /// <summary>Starts a server from command-line style arguments (--urls, --data-dir, ...).</summary>
    public static Task<ServerHost> StartAsync(string[] args) => StartAsync(args, null);

    /// <summary>Starts a server; <paramref name="configure"/> may adjust the options after configuration is read.</summary>
    public static async Task<ServerHost> StartAsync(string[] args, Action<ServerOptions>? configure)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddEnvironmentVariables("KAITE_");
        var options = new ServerOptions();
        builder.Configuration.Bind(options);
        if (builder.Configuration["urls"] is { Length: > 0 } urls) options.Urls = urls;
        if (builder.Configuration["data-dir"] is { Length: > 0 } dir) options.DataDir = dir;
        if (builder.Configuration["postgres"] is { Length: > 0 } pg) options.PostgresConnection = pg;
        if (builder.Configuration["redis"] is { Length: > 0 } redis) options.RedisConnection = redis;
        configure?.Invoke(options);
        Directory.CreateDirectory(options.DataDir);
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.Services.AddSingleton(options);

        Rooms.RoomServiceSetup.Add(builder, options);
        Backend.BackendSetup.Add(builder, options);

        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
        Rooms.RoomServiceSetup.Map(app);
        Backend.BackendSetup.Map(app);
        app.MapGet("/health", (IServiceProvider sp) =>
            Rooms.RoomServiceSetup.IsReady(sp) && Backend.BackendSetup.IsReady(sp) ? Results.Ok("ok") : Results.StatusCode(503));

        await app.StartAsync();
        return new ServerHost(app, options);
    }

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
