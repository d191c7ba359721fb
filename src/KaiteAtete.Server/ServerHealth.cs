using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace KaiteAtete.Server;

/// <summary>
/// Liveness and readiness for orchestrators. Live: the process serves HTTP, nothing more. Ready: the room service
/// is up and this host a member of its cluster, the backend database answers a query, and Redis answers when the
/// server is clustered. Every check looks now (nothing remembered from the start) and each is bounded, so a hung
/// database makes the answer "unhealthy" rather than no answer. "/health" answers the same checks for the game
/// and the desktop's embedded-server probe, in its own plain form.
/// </summary>
public static class ServerHealth
{
    public const string Live = "/health/live";
    public const string Ready = "/health/ready";
    private const string ReadyTag = "ready";

    /// <summary>How long one check may take before it counts as failed.</summary>
    public static readonly TimeSpan CheckBound = TimeSpan.FromSeconds(2);

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        var checks = builder.Services.AddHealthChecks()
            .AddCheck("process", () => HealthCheckResult.Healthy())
            .AddCheck<RoomServiceCheck>("rooms", tags: [ReadyTag], timeout: CheckBound)
            .AddCheck<BackendDatabaseCheck>("database", tags: [ReadyTag], timeout: CheckBound);
        if (options.RedisConnection != "")
            checks.AddCheck<RedisCheck>("redis", tags: [ReadyTag], timeout: CheckBound);
    }

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks(Live, new HealthCheckOptions { Predicate = c => !c.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync });
        app.MapHealthChecks(Ready, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync });
        app.MapGet("/health", async (HealthCheckService health, HttpContext ctx) =>
        {
            var report = await health.CheckHealthAsync(c => c.Tags.Contains(ReadyTag), ctx.RequestAborted);
            ctx.Response.Headers.CacheControl = "no-store";
            return report.Status == HealthStatus.Healthy ? Results.Ok("ok") : Results.StatusCode(503);
        });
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
            Task.FromResult(Rooms.RoomServiceSetup.Problem(services) is { } problem ? HealthCheckResult.Unhealthy(problem) : HealthCheckResult.Healthy());
    }

    private sealed class BackendDatabaseCheck(Backend.BackendService backend) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            // the bound is our own as well as the check service's: a query on a stopped server may ignore its token
            using var bound = CancellationTokenSource.CreateLinkedTokenSource(ct);
            bound.CancelAfter(CheckBound);
            try
            {
                if (!await backend.EnsureReadyAsync(bound.Token).WaitAsync(CheckBound, ct)) return HealthCheckResult.Unhealthy("database not open");
                await backend.PingAsync(bound.Token).WaitAsync(CheckBound, ct);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException or IOException
                                          || (e is OperationCanceledException && !ct.IsCancellationRequested))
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
                var mux = await redis.Value.WaitAsync(CheckBound, ct);
                await mux.GetDatabase().PingAsync().WaitAsync(CheckBound, ct);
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
