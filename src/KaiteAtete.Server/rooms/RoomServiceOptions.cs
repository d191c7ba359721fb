using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Limits of the room service that an operator may tune; bound from the "Rooms" section of the
/// configuration (e.g. <c>--Rooms:MaxConnections 5000</c> or <c>KAITE_Rooms__MaxConnections</c>).
/// </summary>
public sealed class RoomServiceOptions
{
    public const string Section = "Rooms";

    /// <summary>Bytes the web server reads ahead of a connection: two of the largest frames.</summary>
    public const long ReadAhead = 2 * RoomLimits.MaxFrameBytes;

    /// <summary>Room connections the process takes in all; further ones are refused with a close.</summary>
    public int MaxConnections { get; set; } = 15000;

    /// <summary>Room connections one client address may hold at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>
    /// Whether the limits per address hold for loopback too. Off by default: on one machine (the game's own
    /// server, tests, load runs) every client is 127.0.0.1; the caps per connection and in all still hold.
    /// </summary>
    public bool LimitLoopback { get; set; }

    /// <summary>Seconds a new connection has to say hello before it is closed (each gets up to a quarter more, so a burst does not all run out at once).</summary>
    public double HelloDeadlineSeconds { get; set; } = 10;

    /// <summary>The server pings every connection this often (seconds)...</summary>
    public double PingIntervalSeconds { get; set; } = 5;

    /// <summary>...and cuts one that has not answered a ping within this many seconds.</summary>
    public double PingTimeoutSeconds { get; set; } = 5;

    /// <summary>Bytes of frames a connection may have waiting before the client counts as too slow.</summary>
    public int OutboxBytes { get; set; } = 512 * 1024;

    /// <summary>WebSocket frames of any kind (pings and fragments too) a client may send per second, and its burst.</summary>
    public double FramesPerSecond { get; set; } = 400;
    public double FrameBurst { get; set; } = 800;

    /// <summary>
    /// Control frames (pings, pongs, closes) a client may send per second, and its burst. A client has little
    /// to say in them (an answer to each of our pings, a heartbeat now and then), and each ping it sends costs
    /// us a pong: a flood of them is cut before it is answered.
    /// </summary>
    public double ControlFramesPerSecond { get; set; } = 4;
    public double ControlFrameBurst { get; set; } = 20;

    /// <summary>Bytes a client may send per second, and its burst.</summary>
    public double BytesPerSecond { get; set; } = 256 * 1024;
    public double ByteBurst { get; set; } = 256 * 1024;

    /// <summary>Entries by name (joins and creates, which tell whether a password is taken) per connection...</summary>
    public double NameTriesPerSecond { get; set; } = 2;
    public double NameTryBurst { get; set; } = 5;

    /// <summary>...and per client address, shared by all its connections.</summary>
    public double AddressNameTriesPerSecond { get; set; } = 5;
    public double AddressNameTryBurst { get; set; } = 20;

    /// <summary>New room connections one address may open per second, and their burst; faster ones are answered before the upgrade (HTTP 429).</summary>
    public double AddressConnectsPerSecond { get; set; } = 20;
    public double AddressConnectBurst { get; set; } = 60;

    /// <summary>
    /// Answers at the door (HTTP 429) an address gets per second, and their burst; one that keeps knocking
    /// beyond them has its sockets reset as they arrive, before any HTTP is read. A few answers tell a client
    /// what is going on; each costs a whole HTTP exchange, so a flood gets few of them.
    /// </summary>
    public double AddressDoorAnswersPerSecond { get; set; } = 2;
    public double AddressDoorAnswerBurst { get; set; } = 10;

    /// <summary>
    /// Refusals with a cause an address over its cap is sent per second, and their burst; beyond them its
    /// further tries are answered before the upgrade (HTTP 429), which costs the server far less.
    /// </summary>
    public double AddressRefusalsPerSecond { get; set; } = 1;
    public double AddressRefusalBurst { get; set; } = 5;

    /// <summary>
    /// Refusals with a cause (an upgrade, a closing message and a close) under way at once; past them a refused
    /// connection is answered 503 with Retry-After before any upgrade, so refusals never take the upgrades' places.
    /// </summary>
    public int MaxRefusalsInFlight { get; set; } = 256;

    /// <summary>Plain HTTP connections (not yet upgraded: REST, health, handshakes) the process holds at once...</summary>
    public int MaxHttpConnections { get; set; } = 4096;

    /// <summary>...one client address may hold at once...</summary>
    public int MaxHttpConnectionsPerAddress { get; set; } = 256;

    /// <summary>...and, of those, how many may still be sending the headers of their first request.</summary>
    public int MaxPendingHeadersPerAddress { get; set; } = 32;

    /// <summary>Seconds a request has for its headers; a real client sends them at once.</summary>
    public double HeadersTimeoutSeconds { get; set; } = 5;

    /// <summary>Seconds an idle connection is kept open for its next request.</summary>
    public double KeepAliveSeconds { get; set; } = 30;

    /// <summary>The slowest a request body may come (bytes per second), after a grace of <see cref="HeadersTimeoutSeconds"/>.</summary>
    public double MinBodyBytesPerSecond { get; set; } = 1024;

    /// <summary>Whether the heap is compacted once after a surge of connections has passed (see SurgeRelief).</summary>
    public bool CompactAfterSurge { get; set; } = true;

    /// <summary>Seconds the clients of a stopping server get to take their closing message and close.</summary>
    public double StopGraceSeconds { get; set; } = 1.5;

    public TimeSpan HelloDeadline => TimeSpan.FromSeconds(Math.Max(0.05, HelloDeadlineSeconds));
    public TimeSpan PingInterval => TimeSpan.FromSeconds(Math.Max(0.05, PingIntervalSeconds));
    public TimeSpan PingTimeout => TimeSpan.FromSeconds(Math.Max(0.05, PingTimeoutSeconds));
    public TimeSpan HeadersTimeout => TimeSpan.FromSeconds(Math.Clamp(HeadersTimeoutSeconds, 0.1, 300));
    public TimeSpan KeepAlive => TimeSpan.FromSeconds(Math.Clamp(KeepAliveSeconds, 1, 3600));
    public TimeSpan StopGrace => TimeSpan.FromSeconds(Math.Clamp(StopGraceSeconds, 0, 10));

    /// <summary>
    /// Seconds the seat of a client that can resume is held after its connection drops: the others see the
    /// player away, and it leaves only when the hold runs out. Clients that cannot resume leave at once.
    /// </summary>
    public double ResumeGraceSeconds { get; set; } = 60;

    /// <summary>
    /// Seconds a create under a name the server chooses may take before it is raced by one under another name: after a
    /// host's death, names whose directory entry it held wait until the cluster has declared it dead.
    /// </summary>
    public double ChosenNameHedgeSeconds { get; set; } = 0.25;

    public TimeSpan ChosenNameHedge => TimeSpan.FromSeconds(Math.Clamp(ChosenNameHedgeSeconds, 0.01, 30));

    public TimeSpan ResumeGrace => TimeSpan.FromSeconds(Math.Clamp(ResumeGraceSeconds, 0, 3600));

    /// <summary>At least one frame of the largest size fits, so a legitimate big frame is never the overflow.</summary>
    public int OutboxByteLimit => Math.Max(OutboxBytes, RoomLimits.MaxFrameBytes * 2);
}
