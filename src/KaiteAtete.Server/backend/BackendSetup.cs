namespace KaiteAtete.Server.Backend;

/// <summary>Wires the backend REST API and its database into the server host.</summary>
public static class BackendSetup
{
    public static void Add(WebApplicationBuilder builder, ServerOptions options) { }

    public static void Map(WebApplication app) { }

    public static bool IsReady(IServiceProvider services) => true;
}
