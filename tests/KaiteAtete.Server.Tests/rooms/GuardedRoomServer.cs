namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// A server with tight guards, so the abuse they stop shows within a test: a short hello deadline (long
/// enough that a loaded machine's accept-to-hello never meets it, or every test here would race it),
/// per-address caps that hold on loopback too, and a small outbox in bytes. Pings are far apart here,
/// so only the guard under test acts; <see cref="LivelyRoomServer"/> has them close.
/// </summary>
public sealed class GuardedRoomServer : RoomServerFixture
{
    public const int PerAddress = 8;
    public const int OutboxBytes = 128 * 1024;
    public const int RefusalBurst = 3;

    public override async Task InitializeAsync() => Hosts.Add(await StartWith(
        "--Rooms:HelloDeadlineSeconds", "3",
        "--Rooms:LimitLoopback", "true",
        "--Rooms:MaxConnectionsPerAddress", PerAddress.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--Rooms:AddressRefusalBurst", RefusalBurst.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--Rooms:AddressRefusalsPerSecond", "0.2",
        "--Rooms:OutboxBytes", OutboxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--Rooms:PingIntervalSeconds", "60",
        "--Rooms:PingTimeoutSeconds", "60",
        // senders may send big frames fast, so a reader's outbox fills in moments
        "--Rooms:BytesPerSecond", "67108864",
        "--Rooms:ByteBurst", "67108864"));
}
