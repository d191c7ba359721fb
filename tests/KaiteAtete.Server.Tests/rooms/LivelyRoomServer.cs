namespace KaiteAtete.Server.Tests.Rooms;

/// <summary>A server that pings every few tenths of a second and gives up on a silent client soon after.</summary>
public sealed class LivelyRoomServer : RoomServerFixture
{
    public override async Task InitializeAsync() => Hosts.Add(await StartWith(
        "--Rooms:PingIntervalSeconds", "0.3",
        "--Rooms:PingTimeoutSeconds", "1"));
}
