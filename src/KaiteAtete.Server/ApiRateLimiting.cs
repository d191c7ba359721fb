using System.Net;
using System.Threading.RateLimiting;
using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Server;

/// <summary>ASP.NET Core's rate limiter over the REST API, one set of buckets per client address.</summary>
public static class ApiRateLimiting
{
    public static void Add(WebApplicationBuilder builder, ApiRateLimits limits)
    {
        if (!limits.Enabled) return;
        builder.Services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, IPAddress>(ctx => IsApi(ctx)
                    ? RateLimitPartition.GetTokenBucketLimiter(ClientOf(ctx), _ => Bucket(limits.RequestBurst, limits.RequestsPerSecond, TimeSpan.FromSeconds(1)))
                    : RateLimitPartition.GetNoLimiter(IPAddress.None)),
                PartitionedRateLimiter.Create<HttpContext, (IPAddress, string)>(ctx => StrictClass(ctx) switch
                {
                    "Player" => RateLimitPartition.GetTokenBucketLimiter((ClientOf(ctx), "Player"),
                        _ => Bucket(limits.PlayerCreateBurst, limits.PlayerCreatesPerMinute, TimeSpan.FromMinutes(1))),
                    "Report" => RateLimitPartition.GetTokenBucketLimiter((ClientOf(ctx), "Report"),
                        _ => Bucket(limits.ReportBurst, limits.ReportsPerMinute, TimeSpan.FromMinutes(1))),
                    _ => RateLimitPartition.GetNoLimiter((IPAddress.None, "")),
                }));
            o.OnRejected = async (rejected, token) =>
            {
                var ctx = rejected.HttpContext;
                ctx.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    ctx.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                // counted into one line per address and interval: a flood must not become a flood of log lines
                ctx.RequestServices.GetRequiredService<RefusalLog>().Count(ClientOf(ctx), "rate limit " + (StrictClass(ctx) is { Length: > 0 } strict ? strict : "api"));
                ServerMetrics.BackendRequest((ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "other", StatusCodes.Status429TooManyRequests);
                await ctx.Response.WriteAsJsonAsync(new CloudErrorReply { Code = CloudErrorCodes.TooManyRequests, Message = "too many requests" }, CloudJson.Options, token);
            };
        });
    }

    public static void Use(WebApplication app, ApiRateLimits limits)
    {
        if (limits.Enabled) app.UseRateLimiter();
    }

    private static TokenBucketRateLimiterOptions Bucket(int burst, int perPeriod, TimeSpan period) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, perPeriod),
        ReplenishmentPeriod = period,
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static bool IsApi(HttpContext ctx) => ctx.Request.Path.StartsWithSegments("/api");

    /// <summary>The class of a create of the two strictly limited kinds, or "".</summary>
    private static string StrictClass(HttpContext ctx)
    {
        if (!HttpMethods.IsPost(ctx.Request.Method)) return "";
        var path = ctx.Request.Path.Value ?? "";
        if (path.Equals(CloudPaths.Create("Player"), StringComparison.Ordinal)) return "Player";
        if (path.Equals(CloudPaths.Create("Report"), StringComparison.Ordinal)) return "Report";
        return "";
    }

    private static IPAddress ClientOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress is { } ip
        ? (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip)
        : IPAddress.None;
}
