namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// A server that pings every fifth of a second but waits long for the answer, with room in its outboxes and
/// its rates for a few megabytes: a reader that stops for a while is kept, with its socket full.
/// </summary>
public sealed class PingingRoomServer : RoomServerFixture
{
    public override async Task InitializeAsync() => Hosts.Add(await StartWith(
        "--Rooms:PingIntervalSeconds", "0.2",
        "--Rooms:PingTimeoutSeconds", "120",
        "--Rooms:OutboxBytes", "67108864",
        "--Rooms:BytesPerSecond", "67108864",
        "--Rooms:ByteBurst", "67108864"));
}
