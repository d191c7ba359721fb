using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Tests.Net;

/// <summary>The manager on a headless host against the real server; other players are bare room clients.</summary>
[Collection(EngineCollection.Name)]
public sealed class RoomServiceManagerTests : IClassFixture<RoomServerFixture>, IDisposable
{
    private readonly RoomServerFixture server;
    private readonly HeadlessHost host = new(new HeadlessOptions { InMemorySettings = true });
    private readonly List<RoomClient> others = [];
    private readonly RoomServiceManager manager;

    public RoomServiceManagerTests(RoomServerFixture server)
    {
        this.server = server;
        RoomServiceManager.singleton = null;
        RoomServiceSettings.ServerUrl = server.Url;
        SettingsStore.SetString(Defain.PLAYER_NAME_KEY, "あかね");
        SettingsStore.SetString(Defain.BACKEND_OBJ_ID, "obj9");
        SettingsStore.SetInt(Defain.MONTH_POINT, 5);
        SettingsStore.SetInt(Defain.TOTAL_POINT, 7);
        manager = new GameObject("RoomService").AddComponent<RoomServiceManager>();
        host.Step();
    }

    public void Dispose()
    {
        foreach (var c in others) c.Disconnect();
        manager.client.Disconnect();
        Until(() => others.All(o => o.State == RoomClientState.Disconnected) && manager.GetConnectStatus() is RoomServiceManager.DISCONNECTED or RoomServiceManager.NOT_CONNECTED, "all closed");
        host.Dispose();
        RoomServiceManager.singleton = null;
    }

    /// <summary>Runs frames in real time until the condition holds: other players' events come when they come.</summary>
    private void Until(Func<bool> condition, string what, int timeoutMs = 10000)
    {
        Wait.Until(condition, () =>
        {
            MainThread.WaitForWork(TimeSpan.FromMilliseconds(10));
            host.Step();
        }, what, int.MaxValue, TimeSpan.FromMilliseconds(timeoutMs));
    }

    private void Settle(int ms = 300)
    {
        var end = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < end) { MainThread.WaitForWork(TimeSpan.FromMilliseconds(10)); host.Step(); }
    }

    private void InLobby()
    {
        manager.Connect();
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED_LOBBY, "lobby");
    }

    private RoomClient Other(string nick = "ぶんた")
    {
        var c = new RoomClient();
        others.Add(c);
        c.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.Color] = 4, [RoomSchema.InitGame] = -1 });
        c.Connect(server.Url, nick);
        Until(() => c.State == RoomClientState.ConnectedToMaster, "other connected");
        return c;
    }

    /// <summary>Another player's room as the manager would make it; returns its creator once inside.</summary>
    private RoomClient OthersRoom(string aikotoba, int max = 4, bool open = true)
    {
        var c = Other();
        c.CreateRoom(aikotoba, new RoomCreateOptions
        {
            MaxPlayers = max,
            CustomRoomProperties = { [RoomSchema.RoomName] = "よそ", [RoomSchema.Aikotoba] = aikotoba },
            CustomRoomPropertiesForLobby = [RoomSchema.RoomName, RoomSchema.Aikotoba],
        });
        Until(() => c.State == RoomClientState.Joined, "other's room");
        if (!open) c.SetRoomProperties(null, false);
        return c;
    }

    private static string Pw() => "mgr" + Random.Shared.Next(100000, 999999);

    [Fact]
    public void Start_up_fills_the_five_properties_from_settings_and_connect_ends_in_the_lobby()
    {
        Assert.Equal(new Dictionary<string, object>
        {
            [RoomSchema.Color] = Defain.UNSET_COLOR_IDX,
            [RoomSchema.InitGame] = -1,
            [RoomSchema.NcmbOjbId] = "obj9",
            [RoomSchema.MonthPoint] = 5,
            [RoomSchema.TotalPoint] = 7,
        }, manager.playerHash);
        Assert.Equal(RoomServiceManager.NOT_CONNECTED, manager.GetConnectStatus());
        InLobby();
        Assert.Contains("Player prop init", host.Log);
        Assert.Contains("Connected!!", host.Log);
        Assert.Contains(RoomServiceManager.JOINED_LOBBY, host.Log);
    }

    [Fact]
    public void A_random_join_with_an_empty_cache_fails_in_the_same_call_and_asks_nothing()
    {
        InLobby();
        manager.roomList.Clear();
        manager.JoinRoom("");
        Assert.True(manager.isError);
        Assert.True(manager.isRandomJoinErr);
        Assert.Equal(RoomServiceManager.JOINED_LOBBY, manager.GetConnectStatus());
        Assert.Equal(0, MainThread.Outstanding);
    }

    [Fact]
    public void A_random_join_skips_full_closed_and_password_rooms_and_takes_the_first_that_fits()
    {
        InLobby();
        var ours = new List<RoomClient>
        {
            OthersRoom(Pw()),
            OthersRoom("", open: false),
            OthersRoom("", max: 1),
            OthersRoom(""),
            OthersRoom(""),
        };
        Until(() => manager.roomList.Count >= 5 && manager.roomList.Values.Count(r => !r.IsOpen) >= 1, "listings");
        var target = ours[3];
        manager.JoinRoom("");
        Assert.False(manager.isError);
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED, "joined");
        Assert.Contains(manager.GetPlayerList(), p => p.UserId == target.UserId);
    }

    [Fact]
    public void A_room_whose_password_was_cleared_becomes_a_random_join_candidate()
    {
        InLobby();
        manager.roomList.Clear();
        var pw = Pw();
        var creator = OthersRoom(pw);
        Until(() => manager.roomList.Count == 1, "listed");
        Assert.Equal(RoomSchema.MaskedAikotoba, manager.roomList.Values.Single().PropertyText(RoomSchema.Aikotoba));
        creator.SetRoomProperties(new Dictionary<string, object> { [RoomSchema.Aikotoba] = "" });
        Until(() => manager.roomList.Values.Single().PropertyText(RoomSchema.Aikotoba) == "", "cleared");
        manager.JoinRoom("");
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED, "joined");
        Assert.Equal(creator.RoomName, manager.client.RoomName);
    }

    [Fact]
    public void Creating_a_password_room_under_a_taken_password_sets_isError_and_makes_no_room()
    {
        InLobby();
        var pw = Pw();
        OthersRoom(pw);
        manager.CreateRoom("にばんめ", pw, 8, 0, 1, true, false);
        Until(() => manager.isError, "create failed");
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED_LOBBY, "back in the lobby");
        Assert.DoesNotContain(manager.roomList.Values, r => r.PropertyText(RoomSchema.RoomName) == "にばんめ");
    }

    [Fact]
    public void A_created_room_carries_the_seven_properties_and_the_joiner_sees_them()
    {
        InLobby();
        var pw = Pw();
        manager.CreateRoom("ねこべや", pw, 12, 1, 2, true, false);
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED, "created");
        Assert.Equal(4, manager.roomOptions!.MaxPlayers);
        var guest = Other();
        guest.JoinRoom(pw);
        Until(() => guest.State == RoomClientState.Joined, "guest in");
        Assert.Equal(new Dictionary<string, object>
        {
            [RoomSchema.RoomName] = "ねこべや", [RoomSchema.Aikotoba] = pw, [RoomSchema.Turn] = 12,
            [RoomSchema.Mode] = 1, [RoomSchema.Level] = 2, [RoomSchema.Hint] = 1, [RoomSchema.Majikaki] = 0,
        }, guest.RoomProperties);
        Assert.Equal("あかね", guest.Players[0].NickName);
    }

    [Fact]
    public void Only_a_property_update_carrying_stage_minus_one_calls_the_update_callback()
    {
        InLobby();
        var calls = 0;
        manager.PlayerPropertiesUpdateCallback = () => calls++;
        var pw = Pw();
        manager.CreateRoom("へや", pw, 4, 0, 0, false, false);
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED, "created");
        // entering republishes the local stage -1, which the manager hears back about too
        Until(() => calls == 1, "own entry");
        var guest = Other();
        guest.JoinRoom(pw);
        Until(() => manager.GetPlayerList().Count == 2 && guest.State == RoomClientState.Joined, "guest in");
        foreach (var stage in new[] { 0, 1 })
            guest.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.InitGame] = stage });
        Until(() => (int)manager.GetPlayerList()[1].CustomProperties[RoomSchema.InitGame] == 1, "stages");
        Assert.Equal(1, calls);
        guest.SetLocalPlayerProperties(new Dictionary<string, object> { [RoomSchema.InitGame] = -1 });
        Until(() => calls == 2, "newcomer signal");
    }

    [Fact]
    public void Setting_one_property_sends_nothing_and_publishing_sends_all_five_keys()
    {
        InLobby();
        var pw = Pw();
        manager.CreateRoom("へや", pw, 4, 0, 0, false, false);
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED, "created");
        var watcher = Other();
        var changes = new List<IReadOnlyDictionary<string, object>>();
        watcher.PlayerPropertiesChanged += (p, keys) => { if (!p.IsLocal) changes.Add(keys); };
        watcher.JoinRoom(pw);
        Until(() => watcher.State == RoomClientState.Joined, "watcher in");
        manager.SetColor(2);
        Settle();
        Assert.Empty(changes);
        manager.SetLocalPlayerCustomProperties();
        Until(() => changes.Count == 1, "publish");
        Assert.Equal(new[] { RoomSchema.Color, RoomSchema.InitGame, RoomSchema.MonthPoint, RoomSchema.NcmbOjbId, RoomSchema.TotalPoint }, changes[0].Keys.Order());
        Assert.Equal(2, changes[0][RoomSchema.Color]);
    }

    [Fact]
    public void A_leaver_becomes_exitPlayer_and_leaving_brings_the_manager_back_to_the_lobby()
    {
        InLobby();
        var (entered, left) = (0, 0);
        manager.EnteringCallback = () => entered++;
        manager.LeavingCallback = () => left++;
        var pw = Pw();
        manager.CreateRoom("へや", pw, 4, 0, 0, false, false);
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED, "created");
        var guest = Other("ぐみ");
        guest.JoinRoom(pw);
        Until(() => entered == 1 && guest.State == RoomClientState.Joined, "entered");
        guest.LeaveRoom();
        Until(() => left == 1, "left");
        Assert.Equal(guest.UserId, manager.GetExitPlayer()!.UserId);
        Assert.Equal("ぐみ", manager.exitPlayer!.NickName);
        manager.LeaveRoom();
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED_LOBBY, "lobby again");
    }

    [Fact]
    public void A_lost_connection_sets_isError_and_the_next_connect_starts_over()
    {
        InLobby();
        manager.client.Disconnect();
        Until(() => manager.GetConnectStatus() == RoomServiceManager.DISCONNECTED, "disconnected");
        Assert.True(manager.isError);
        manager.Connect();
        Assert.False(manager.isError);
        Until(() => manager.GetConnectStatus() == RoomServiceManager.JOINED_LOBBY, "lobby");
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_keeps_its_cache_and_flags()
    {
        manager.isRandomJoinErr = true;
        manager.roomList["#x"] = new RoomListing("#x", true, 4, 1, new Dictionary<string, object>(), false);
        var copy = new GameObject("RoomService2");
        copy.AddComponent<RoomServiceManager>();
        Assert.True(copy.destroyed);
        Assert.Same(manager, RoomServiceManager.singleton);
        Assert.True(manager.isRandomJoinErr);
        Assert.Single(manager.roomList);
    }

    [Fact]
    public void The_room_list_puts_open_free_rooms_first_then_open_locked_then_closed_ones()
    {
        static RoomListing L(string name, bool open, string aikotoba) =>
            new(name, open, 4, 1, new Dictionary<string, object> { [RoomSchema.Aikotoba] = aikotoba }, false);
        manager.roomList["A"] = L("A", true, RoomSchema.MaskedAikotoba);
        manager.roomList["B"] = L("B", false, "");
        manager.roomList["C"] = L("C", true, "");
        manager.roomList["D"] = L("D", false, RoomSchema.MaskedAikotoba);
        manager.roomList["E"] = L("E", true, "");
        Assert.Equal(["C", "E", "A", "B", "D"], manager.GetRoomList().Select(r => r.Name));
    }
}
