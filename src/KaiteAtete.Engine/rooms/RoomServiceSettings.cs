namespace KaiteAtete.Platform.Rooms;

/// <summary>Where the room service is. Hosts set it at start-up (the desktop from its settings, tests to their server).</summary>
public static class RoomServiceSettings
{
    public static Uri ServerUrl { get; set; } = new("http://127.0.0.1:7350");

    /// <summary>Other hosts of the same cluster, which a dropped connection may come back through.</summary>
    public static List<Uri> OtherServerUrls { get; } = new();

    /// <summary>How long a dropped connection keeps trying to take its seat back before it gives up (the server's hold is 60 s by default).</summary>
    public static TimeSpan ResumeGrace { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>The WebSocket address of the room endpoint on <paramref name="server"/>.</summary>
    public static Uri RoomsEndpoint(Uri server)
    {
        var b = new UriBuilder(server) { Path = "/rooms" };
        b.Scheme = server.Scheme switch { "https" or "wss" => "wss", _ => "ws" };
        return b.Uri;
    }
}
