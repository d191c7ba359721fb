namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>A server that holds a dropped player's seat for one second only, so the hold's end shows within a test.</summary>
public sealed class ShortGraceRoomServer : RoomServerFixture
{
    public override async Task InitializeAsync() => Hosts.Add(await StartWith("--Rooms:ResumeGraceSeconds", "1"));
}
