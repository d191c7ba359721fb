/*
 * Cuts a guest's connection in the waiting room and checks that the same seat is resumed and the
 * start still reaches both players. The guest connects through a DropRelay and the host directly,
 * so Drop hits the guest alone.
 */
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Lobby;

/// <summary>A guest whose connection is cut in the waiting room is back on its card, and the game starts for both.</summary>
[Collection(EngineCollection.Name)]
public sealed class WaitingRoomResumeTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    [Fact]
    public void A_guest_cut_in_the_waiting_room_comes_back_and_the_start_takes_both()
    {
        using var relay = new DropRelay(server.Url);
        using var t = new LobbyTable(server.Url);
        var host = t.Add("はるか");
        var guest = t.Add("ゆうと", relay.Url);
        var pw = LobbyTable.NewPassword();
        t.CreateFriendRoom(host, pw);
        t.JoinByPassword(guest, pw);
        t.Until(() => LobbyTable.Cards(host) == 2 && LobbyTable.Cards(guest) == 2, "both cards on both screens");
        // Kept to show afterwards that the guest resumed as the same player and did not join anew.
        var id = guest.UserId;

        relay.Drop();
        t.Until(() => (int)guest.Manager.client.ResumeCount == 1 && !(bool)guest.Manager.client.Reconnecting, "the guest back in its seat", 10_000);
        // Half a second is 30 steps, time for a late alert, lost card or scene change to show.
        t.Run(0.5f);
        Assert.Equal(id, guest.UserId);
        Assert.All(new[] { host, guest }, p =>
        {
            Assert.Equal(LobbyTable.WAITING, p.Scene);
            Assert.Equal(2, LobbyTable.Cards(p));
            Assert.False(p.Shown("Alert"));
        });

        host.Tap("StartBtn");
        t.Until(() => host.Scene == LobbyTable.GAME && guest.Scene == LobbyTable.GAME, "the game for both");
    }
}
