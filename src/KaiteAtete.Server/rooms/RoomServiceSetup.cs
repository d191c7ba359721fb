using System.Net;
using System.Net.Sockets;
using KaiteAtete.Protocol.Rooms;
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
        builder.Services.AddSingleton<RoomGateway>();
        builder.Services.AddHostedService<RoomGatewayLifetime>();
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
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new RoomConnection(socket, gateway, logs.CreateLogger<RoomConnection>());
            await connection.RunAsync(context.RequestAborted);
        });
    }

    public static bool IsReady(IServiceProvider services) => services.GetRequiredService<RoomGateway>().IsReady;

    private static int FreePort(IPAddress on)
    {
        using var l = new TcpListener(on, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
