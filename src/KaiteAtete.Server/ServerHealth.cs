using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace KaiteAtete.Server;

/// <summary>
/// Liveness and readiness for orchestrators. Live: the process serves HTTP. Ready: the room service is up,
/// the backend database answers a query, and Redis answers when the server is clustered. "/health" keeps its
/// old meaning (room service and backend ready) for the game and the desktop's embedded-server probe.
/// </summary>
public static class ServerHealth
{
    public const string Live = "/health/live";
    public const string Ready = "/health/ready";
    private const string ReadyTag = "ready";

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        var checks = builder.Services.AddHealthChecks()
            .AddCheck("process", () => HealthCheckResult.Healthy())
            .AddCheck<RoomServiceCheck>("rooms", tags: [ReadyTag])
            .AddCheck<BackendDatabaseCheck>("database", tags: [ReadyTag]);
        if (options.RedisConnection != "")
            checks.AddCheck<RedisCheck>("redis", tags: [ReadyTag]);
    }

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks(Live, new HealthCheckOptions { Predicate = c => !c.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync });
        app.MapHealthChecks(Ready, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync });
        app.MapGet("/health", (IServiceProvider sp) =>
            Rooms.RoomServiceSetup.IsReady(sp) && Backend.BackendSetup.IsReady(sp) ? Results.Ok("ok") : Results.StatusCode(503));
    }

    /// <summary>{"status":"Healthy","checks":{"rooms":"Healthy",...}} — names and states only, never exception text.</summary>
    private static Task WriteAsync(HttpContext ctx, HealthReport report)
    {
        ctx.Response.ContentType = "application/json";
        ctx.Response.Headers.CacheControl = "no-store";
        var body = new Dictionary<string, object>
        {
            ["status"] = report.Status.ToString(),
            ["checks"] = report.Entries.ToDictionary(e => e.Key, e => e.Value.Status.ToString()),
        };
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(body));
    }

    private sealed class RoomServiceCheck(IServiceProvider services) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
            Task.FromResult(Rooms.RoomServiceSetup.IsReady(services) ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("room service starting"));
    }

    private sealed class BackendDatabaseCheck(Backend.BackendService backend) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            if (!await backend.EnsureReadyAsync(ct)) return HealthCheckResult.Unhealthy("database not open");
            try
            {
                await backend.PingAsync(ct);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException or IOException)
            {
                return HealthCheckResult.Unhealthy("database not answering");
            }
        }
    }

    private sealed class RedisCheck(ServerOptions options) : IHealthCheck, IDisposable
    {
        private readonly Lazy<Task<StackExchange.Redis.ConnectionMultiplexer>> redis = new(() =>
        {
            var config = StackExchange.Redis.ConfigurationOptions.Parse(options.RedisConnection);
            config.AbortOnConnectFail = false;
            config.ConnectTimeout = 2000;
            return StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(config);
        });

        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            try
            {
                var mux = await redis.Value;
                await mux.GetDatabase().PingAsync().WaitAsync(TimeSpan.FromSeconds(2), ct);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is StackExchange.Redis.RedisException or TimeoutException)
            {
                return HealthCheckResult.Unhealthy("redis not answering");
            }
        }

        public void Dispose()
        {
            if (redis.IsValueCreated && redis.Value.IsCompletedSuccessfully) redis.Value.Result.Dispose();
        }
    }
}
