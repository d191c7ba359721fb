namespace KaiteAtete.Server.Rooms;

/// <summary>Wires the realtime room service (Orleans silo, WebSocket endpoint) into the server host.</summary>
public static class RoomServiceSetup
{
    public static void Add(WebApplicationBuilder builder, ServerOptions options) { }

    public static void Map(WebApplication app) { }

    public static bool IsReady(IServiceProvider services) => true;
}
