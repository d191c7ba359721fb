using KaiteAtete.Core;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Tests.Net;

namespace KaiteAtete.Tests.Lobby;

/// <summary>No lobby screen is left stuck: a dropped connection, or a start that never comes, ends at an alert.</summary>
[Collection(EngineCollection.Name)]
public sealed class ConnectionLossTests(RoomServerFixture server) : IClassFixture<RoomServerFixture>
{
    [Theory]
    [InlineData("SearchBtn", LobbyTable.LIST, Error.GAMESCENE_BACKEND_ERROR, "01_Title")]
    [InlineData("RandomCreateRoomBtn", LobbyTable.CREATE, Error.NETWORK_ERROR, LobbyTable.CREATE)]
    [InlineData("", LobbyTable.WAITING, Error.NETWORK_ERROR, LobbyTable.SELECT)]
    // the server's word that the room is gone, with the connection still up
    [InlineData("", LobbyTable.WAITING, Error.NETWORK_ERROR, LobbyTable.SELECT, true)]
    public void A_connection_dropping_on_an_idle_screen_ends_at_the_alert_and_its_closing_leads_on(string button, string scene, string text, string after, bool roomLost = false)
    {
        using var t = new LobbyTable(server.Url);
        var p = t.Add("ひとり");
        if (button == "") t.CreateFriendRoom(p, LobbyTable.NewPassword());
        else p.Tap(button);
        t.Until(() => p.Scene == scene, scene);
        t.Run(0.1f);
        if (roomLost)
        {
            object client = p.Manager.client;
            client.GetType().GetMethod("OnMessage", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(client, [new RoomLost()]);
        }
        else
        {
            p.Manager.client.Disconnect();
        }
        t.Until(() => p.Shown("Alert"), "the alert");
        Assert.Equal(text, p.Text("AlertMessage"));
        p.Tap("AlertCloseBtn");
        t.Until(() => p.Scene == after && !p.Shown("Alert"), "the alert closed");
    }

    [Fact]
    public void A_start_that_never_brings_the_game_ends_at_the_alert_and_back_on_mode_selection()
    {
        using var t = new LobbyTable(server.Url);
        var ps = t.Room(2);
        // the host announces a start and is gone before the game message
        ps[0].Component("JoinRoomManager", typeof(KaiteAtete.Platform.Rooms.MessageEndpoint).FullName!).Send("Loading", RpcMode.AllOwnCopyAtOnce, true);
        t.Until(() => ps[1].Shown("Loading"), "the guest under the loading overlay");
        t.Run(15f);
        Assert.True(ps[1].Shown("Loading"));
        t.Until(() => ps[1].Shown("Alert"), "the alert", 30_000);
        Assert.Equal(Error.NETWORK_ERROR, ps[1].Text("AlertMessage"));
        Assert.False(ps[1].Shown("Loading"));
        ps[1].Tap("AlertCloseBtn");
        t.Until(() => ps[1].Scene == LobbyTable.SELECT && ps[0].PlayerCount == 1, "the guest out of the room");
    }
}
