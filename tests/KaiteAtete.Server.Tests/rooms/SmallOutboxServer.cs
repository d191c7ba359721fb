namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>
/// A server whose outboxes hold only a few frames, so a client that stops reading overflows its own;
/// its senders may send big frames fast, to fill that outbox quickly.
/// </summary>
public sealed class SmallOutboxServer : RoomServerFixture
{
    public override async Task InitializeAsync() => Hosts.Add(await StartWith("--RoomOutboxFrames", "32", "--Rooms:BytesPerSecond", "67108864", "--Rooms:ByteBurst", "67108864"));
}
