using System.Net;
using System.Net.Sockets;
using KaiteAtete.Protocol.Rooms;
using Microsoft.AspNetCore.Connections;
using Orleans.Configuration;
using StackExchange.Redis;

namespace KaiteAtete.Server.Rooms;

/// <summary>Wires the realtime room service (Orleans silo, WebSocket endpoint) into the server host.</summary>
public static class RoomServiceSetup
{
    public const string Path = "/rooms";

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Orleans", LogLevel.Warning);
        var bindTo = options.RedisConnection != "" ? options.ListenIp : IPAddress.Loopback;
        var siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort(bindTo);
        var gatewayPort = options.GatewayPort != 0 ? options.GatewayPort : FreePort(bindTo);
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
                // Read the membership table often: a room lets go of players whose silo died only once
                // its own silo has seen that silo declared dead, and gossip about it is not guaranteed.
                silo.Configure<ClusterMembershipOptions>(o => o.TableRefreshTimeout = TimeSpan.FromSeconds(5));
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
        // Kestrel itself stops taking sockets a little above the rooms' cap (refusals need a moment), and
        // bounds the plain ones too, so sockets that never reach the rooms cannot take the process to its
        // descriptor limit either.
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxConcurrentUpgradedConnections ??= roomOptions.MaxConnections + 256;
            k.Limits.MaxConcurrentConnections ??= 4096;
            k.Limits.MaxRequestBufferSize = Math.Min(k.Limits.MaxRequestBufferSize ?? long.MaxValue, RoomServiceOptions.ReadAhead);
        });
        // What the socket transport reads ahead of us per connection. This, not the request buffer limit above,
        // bounds a socket's input pipe: a client whose reads we hold (over its rate) would otherwise park a
        // whole megabyte in pinned blocks before its connection is cut.
        builder.WebHost.UseSockets(o =>
        {
            o.MaxReadBufferSize = Math.Min(o.MaxReadBufferSize ?? long.MaxValue, RoomServiceOptions.ReadAhead);
        });
        // TCP sockets are accepted by our own listener, which lets an address flooding the door go at the socket
        builder.Services.AddSingleton<IConnectionListenerFactory, DoorListenerFactory>();
        builder.Services.AddSingleton<RoomGateway>();
        RoomGatewayLifetime.Register(builder.Services);
        builder.Services.AddHostedService<SurgeRelief>();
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
                // an address that keeps knocking past its cap is turned away before the upgrade: an HTTP answer
                // costs a fraction of a WebSocket refusal, and nothing of it outlives the request
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                context.Response.Headers.RetryAfter = "5";
                context.Response.Headers.Connection = "close";
                return;
            }
            var refusal = admission.Refusal;
            try
            {
                FrameMeter? meter = null;
                using var socket = await RoomSocketAccept.AcceptAsync(context, s => meter = new FrameMeter(s, gateway.Options), gateway.Options);
                if (socket is null) return;
                if (refusal is not null)
                {
                    await RoomConnection.RefuseAsync(socket, gateway.IsStopping ? DisconnectCause.ServerStopping : DisconnectCause.TooManyConnections, refusal);
                    return;
                }
                var connection = new RoomConnection(socket, meter, context.Abort, gateway, logs.CreateLogger<RoomConnection>(), address);
                meter!.Tripped = why => connection.Shutdown(DisconnectCause.RateLimited, why);
                await connection.RunAsync(context.RequestAborted);
            }
            finally
            {
                if (refusal is null) gateway.Addresses.Release(address);
            }
        });
    }

    public static bool IsReady(IServiceProvider services) => services.GetRequiredService<RoomGateway>().IsReady;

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

    private static int FreePort(IPAddress on)
    {
        using var l = new TcpListener(on, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
