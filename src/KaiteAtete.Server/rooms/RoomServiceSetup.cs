using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using KaiteAtete.Protocol.Rooms;
using Microsoft.AspNetCore.Connections;
using Orleans.Configuration;
using StackExchange.Redis;

namespace KaiteAtete.Server.Rooms;

/// <summary>Wires the realtime room service (Orleans silo, WebSocket endpoint) into the server host.</summary>
public static class RoomServiceSetup
{
    public const string Path = "/rooms";

    /// <summary>How often each host probes its peers, and how long one probe waits at first.</summary>
    private static readonly TimeSpan ProbeEvery = TimeSpan.FromSeconds(0.5);

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Orleans", LogLevel.Warning);
        var bindTo = options.RedisConnection != "" ? options.ListenIp : IPAddress.Loopback;
        var held = new SiloPortHold();
        builder.Services.AddSingleton(held);
        var siloPort = options.SiloPort != 0 ? options.SiloPort : held.Take(bindTo);
        var gatewayPort = options.GatewayPort != 0 ? options.GatewayPort : held.Take(bindTo);
        builder.UseOrleans(silo =>
        {
            if (options.RedisConnection != "")
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(options.RedisConnection));
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = options.ClusterId;
                    o.ServiceId = options.ClusterId;
                });
                // A dead host is found and declared dead within about a second, not the default's fifteen or more:
                // its rooms go on elsewhere only then, and until then creates whose directory entry it held wait.
                // Probes every half second, two missed ones make a suspicion; the table is read often, as gossip
                // about a death is not guaranteed. A dead process's port refuses a probe at once; the runtime's own
                // shortest wait for an answer (half the period) timed out indirect probes on a busy machine, so a
                // probe waits at least the period, and a prober whose own health is degraded up to four times as
                // long. Operators may set any of it under "Membership".
                silo.Configure<ClusterMembershipOptions>(o =>
                {
                    o.ProbeTimeout = ProbeEvery;
                    o.MinProbeTimeout = ProbeEvery;
                    o.MaxProbeTimeout = TimeSpan.FromSeconds(4);
                    o.NumMissedProbesLimit = 2;
                    o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                    o.DefunctSiloExpiration = TimeSpan.FromHours(1);
                    o.DefunctSiloCleanupPeriod = TimeSpan.FromMinutes(10);
                });
                silo.Configure<ClusterMembershipOptions>(builder.Configuration.GetSection("Membership"));
                // After a crash the directory holds the dead host's ranges for this long from the estimated time of
                // death, against a host that is only cut off and still runs its rooms. The default (twice the
                // detection window) held every create into a third of the names for seconds after the death was
                // declared; one detection window lets them go about as soon as the death is known.
                silo.Configure<GrainDirectoryOptions>(o =>
                {
                    var membership = builder.Configuration.GetSection("Membership");
                    var probe = membership.GetValue(nameof(ClusterMembershipOptions.ProbeTimeout), ProbeEvery);
                    var missed = membership.GetValue(nameof(ClusterMembershipOptions.NumMissedProbesLimit), 2);
                    o.RangeLeaseDuration = probe * missed;
                });
                silo.Configure<GrainDirectoryOptions>(builder.Configuration.GetSection("Directory"));
                // a call into a room or the lobby on a host that died fails within seconds rather than half a minute
                silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
                // Rooms live in memory only: with the default directory, a silo that leaves takes down every
                // activation whose directory entry it held, rooms on the surviving silos included. The
                // strongly consistent directory hands its ranges over instead.
#pragma warning disable ORLEANSEXP003
                silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
                // Loopback unless the operator names this host's address: the advertised address is what the
                // other silos dial, the listen address what this one binds (they differ behind NAT or in containers).
                silo.Configure<EndpointOptions>(o =>
                {
                    o.AdvertisedIPAddress = options.AdvertisedIp;
                    o.SiloPort = siloPort;
                    o.GatewayPort = gatewayPort;
                    o.SiloListeningEndpoint = new IPEndPoint(options.ListenIp, siloPort);
                    o.GatewayListeningEndpoint = new IPEndPoint(options.ListenIp, gatewayPort);
                });
            }
            else
            {
                silo.UseLocalhostClustering(siloPort, gatewayPort, null, options.ClusterId, options.ClusterId);
            }
        });
        var roomOptions = builder.Configuration.GetSection(RoomServiceOptions.Section).Get<RoomServiceOptions>() ?? new RoomServiceOptions();
        roomOptions.MaxConnections = Math.Min(roomOptions.MaxConnections, ConnectionsTheProcessCanHold());
        builder.Services.AddSingleton(roomOptions);
        // Plain connections are counted at the door (DoorCounts), in all and per address, so sockets that never
        // reach the rooms cannot take the process to its descriptor limit; the web server's own upgrade limit
        // sits above the rooms' places and the refusals under way, so it is never what refuses.
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxConcurrentUpgradedConnections ??= roomOptions.MaxConnections + Math.Max(1, roomOptions.MaxRefusalsInFlight) + 256;
            k.Limits.MaxRequestBufferSize = Math.Min(k.Limits.MaxRequestBufferSize ?? long.MaxValue, RoomServiceOptions.ReadAhead);
            k.Limits.RequestHeadersTimeout = roomOptions.HeadersTimeout;
            k.Limits.KeepAliveTimeout = roomOptions.KeepAlive;
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(Math.Max(1, roomOptions.MinBodyBytesPerSecond), roomOptions.HeadersTimeout);
        });
        // What the socket transport reads ahead of us per connection. This, not the request buffer limit above,
        // bounds a socket's input pipe: a client whose reads we hold (over its rate) would otherwise park a
        // whole megabyte in pinned blocks before its connection is cut.
        builder.WebHost.UseSockets(o =>
        {
            o.MaxReadBufferSize = Math.Min(o.MaxReadBufferSize ?? long.MaxValue, RoomServiceOptions.ReadAhead);
            // with inline socket threads, what follows a read or a flush runs on in place too, not on the pool
            if (SocketThreads.Inline) o.UnsafePreferInlineScheduling = true;
        });
        // TCP sockets are accepted by our own listener, which lets an address flooding the door go at the socket
        builder.Services.AddSingleton<IConnectionListenerFactory, DoorListenerFactory>();
        builder.Services.AddSingleton<RoomDoor>();
        // a cluster keeps each room's state beside its membership table, so a room outlives its host
        if (options.RedisConnection != "") builder.Services.AddSingleton<IRoomStore, RedisRoomStore>();
        else builder.Services.AddSingleton<IRoomStore, NoRoomStore>();
        builder.Services.AddSingleton<RoomGateway>();
        RoomGatewayLifetime.Register(builder.Services);
        if (options.RedisConnection != "")
        {
            // it reads this host's row of the membership table: started once the silo has joined, not before
            builder.Services.AddSingleton<MembershipWatch>();
            RoomGatewayLifetime.StartAfterSilo<MembershipWatch>(builder.Services);
        }
        builder.Services.AddSingleton<SurgeRelief>();
        RoomGatewayLifetime.StartAfterSilo<SurgeRelief>(builder.Services);
    }

    /// <summary>First in the pipeline: a request that reached it has sent its headers.</summary>
    public static void UseDoor(WebApplication app)
    {
        app.Use((context, next) =>
        {
            DoorTicket.Of(context)?.HeadersIn();
            return next(context);
        });
    }

    private static void AnswerBusy(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = "5";
        context.Response.Headers.Connection = "close";
    }

    public static void Map(WebApplication app)
    {
        app.Map(Path, async (HttpContext context, RoomGateway gateway, ILoggerFactory logs) =>
        {
            if (!context.WebSockets.IsWebSocketRequest || !gateway.IsReady)
            {
                context.Response.StatusCode = gateway.IsReady ? StatusCodes.Status400BadRequest : StatusCodes.Status503ServiceUnavailable;
                return;
            }
            var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
            var admission = gateway.IsStopping ? Admission.Refused("server stopping") : gateway.Addresses.Admit(address);
            if (admission.AtTheDoor)
            {
                gateway.TurnedAway();
                context.RequestServices.GetRequiredService<RefusalLog>().Count(address, "rooms: turned away");
                // an address that keeps knocking past its cap is turned away before the upgrade: an HTTP answer
                // costs a fraction of a WebSocket refusal, and nothing of it outlives the request
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                context.Response.Headers.RetryAfter = "5";
                context.Response.Headers.Connection = "close";
                return;
            }
            var refusal = admission.Refusal;
            var refusals = context.RequestServices.GetRequiredService<RefusalLog>();
            if (refusal is not null)
            {
                refusals.Count(address, gateway.IsStopping ? "rooms: stopping" : "rooms: " + refusal);
                if (!gateway.TryStartRefusal())
                {
                    // as many refusals with a cause are under way as may be: this one is told before any upgrade
                    gateway.TurnedAway();
                    AnswerBusy(context);
                    return;
                }
            }
            try
            {
                FrameMeter? meter = null;
                WebSocket? socket;
                try
                {
                    socket = await RoomSocketAccept.AcceptAsync(context, s => meter = new FrameMeter(s, gateway.Options, RoomSocketAccept.PlainSocket(context)), gateway.Options);
                }
                catch (InvalidOperationException) when (!context.Response.HasStarted)
                {
                    // the web server's own upgrade limit, should it ever be reached first: an answer, not a fault
                    refusals.Count(address, "door: upgrades full");
                    AnswerBusy(context);
                    return;
                }
                if (socket is null) return;
                using var owned = socket;
                // a room connection now: the rooms count it, the door no longer does
                DoorTicket.Of(context)?.Leave();
                if (refusal is not null)
                {
                    await RoomConnection.RefuseAsync(socket, gateway.IsStopping ? DisconnectCause.ServerStopping : DisconnectCause.TooManyConnections, refusal);
                    return;
                }
                var connection = new RoomConnection(socket, meter, context.Abort, gateway, logs.CreateLogger<RoomConnection>(), address);
                meter!.Tripped = why => connection.Shutdown(DisconnectCause.RateLimited, why);
                // The connection runs outside the upgrade request's execution context: it lasts as long as the
                // connection and nothing in it reads the request's async locals, and every one of its awaits
                // (a few per stroke read and written) would otherwise capture and restore that context.
                Task running;
                using (ExecutionContext.SuppressFlow()) running = connection.RunAsync(context.RequestAborted);
                await running;
            }
            finally
            {
                if (refusal is null) gateway.Addresses.Release(address);
                else gateway.RefusalDone();
            }
        });
    }

    /// <summary>Null when the room service serves: the lobby answers and, when clustered, this host is a member; else why not.</summary>
    public static string? Problem(IServiceProvider services)
    {
        var gateway = services.GetRequiredService<RoomGateway>();
        if (!gateway.IsReady) return "room service starting";
        if (!gateway.LobbyAnswers) return "the lobby does not answer";
        return services.GetService<MembershipWatch>()?.Problem;
    }

    /// <summary>Room connections that fit under the process's descriptor limit, with room left for everything else.</summary>
    private static int ConnectionsTheProcessCanHold()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                if (long.TryParse(soft, out var limit)) return (int)Math.Clamp(limit * 2 / 3 - 1024, 64, int.MaxValue);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return int.MaxValue;
    }

}

/// <summary>
/// The free ports picked for the silo, kept bound (not listening) until the silo binds them itself. A silo that
/// starts only once rooms are wanted (a game's own server) would otherwise leave them free for seconds, for any
/// other socket on the machine to take, and then fail to bind.
/// </summary>
public sealed class SiloPortHold : IDisposable
{
    private readonly List<Socket> held = [];

    public int Take(IPAddress on)
    {
        var socket = new Socket(on.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(on, 0));
        lock (held) held.Add(socket);
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>Lets the ports go, just before the silo binds them (a socket that never listened leaves nothing behind).</summary>
    public void Release()
    {
        lock (held)
        {
            foreach (var socket in held) socket.Dispose();
            held.Clear();
        }
    }

    public void Dispose() => Release();
}
