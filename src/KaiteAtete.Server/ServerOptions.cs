namespace KaiteAtete.Server;

/// <summary>Where the server listens and keeps its data. Bound from appsettings.json, environment (KAITE_*) and the command line.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to listen on, e.g. "http://127.0.0.1:7350"; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:7350";

    /// <summary>Folder for the server's files (the SQLite database among them).</summary>
    public string DataDir { get; set; } = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "KaiteAtete", "server");

    /// <summary>PostgreSQL connection string; empty means SQLite in <see cref="DataDir"/>.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>Redis address for clustering several server processes; empty means one local silo.</summary>
    public string RedisConnection { get; set; } = "";

    /// <summary>Orleans cluster id, so that unrelated clusters can share one Redis.</summary>
    public string ClusterId { get; set; } = "kaiteatete";

    /// <summary>Silo and gateway ports when clustered (0 = pick free ones).</summary>
    public int SiloPort { get; set; }
    public int GatewayPort { get; set; }

    /// <summary>Frames a room connection may have waiting before the client counts as too slow and is cut off.</summary>
    public int RoomOutboxFrames { get; set; } = Protocol.Rooms.RoomLimits.OutboxFrames;
}
