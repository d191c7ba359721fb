namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>A server whose outboxes hold only a few frames, so a client that stops reading overflows its own.</summary>
public sealed class SmallOutboxServer : RoomServerFixture
{
    public override async Task InitializeAsync() => Hosts.Add(await Start(o => o.RoomOutboxFrames = 32));
}
