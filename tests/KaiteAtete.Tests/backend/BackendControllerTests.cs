using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Cloud;

namespace KaiteAtete.Tests.Backend;

/// <summary>The backend controller in a headless scene against the real server: every operation, its fields and the two repair paths.</summary>
[Collection(EngineCollection.Name)]
public sealed class BackendControllerTests : IAsyncLifetime
{
    private LocalBackend server = null!;
    private HeadlessHost host = null!;
    private BackendController backend = null!;

    private static int Now => Defain.CurrentYearMonth();

    private static int LastMonth => Now % 100 == 1 ? (Now / 100 - 1) * 100 + 12 : Now - 1;

    public async Task InitializeAsync()
    {
        server = await LocalBackend.StartAsync();
        host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true });
        var url = server.Url;
        SceneManager.Register("t-backend", () =>
        {
            var go = new GameObject("BackendSettings");
            go.AddComponent(new CloudSettings { serverUrl = url });
            go.AddComponent<BackendController>();
        });
        SceneManager.Register("t-backend-2", () =>
        {
            var go = new GameObject("BackendSettings");
            go.AddComponent(new CloudSettings { serverUrl = url });
            go.AddComponent<BackendController>();
        });
        host.LoadScene("t-backend");
        backend = GameObject.Find("BackendSettings").GetComponent<BackendController>();
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        await server.DisposeAsync();
    }

    private void WaitIdle() => host.WaitFor(() => !backend.connecting, "the backend reply");

    private string Register(string name, int month = 0, int total = 0, int yearMonth = 0)
    {
        backend.SetPlayerInfoInitQuery(name, month, total, yearMonth);
        WaitIdle();
        Assert.False(backend.isError);
        return SettingsStore.GetString(Defain.BACKEND_OBJ_ID);
    }

    /// <summary>Another player's record, made straight through the client package.</summary>
    private void OtherPlayer(string name, int month, int total, int yearMonth)
    {
        var p = new CloudClient(server.Url).Create("Player");
        p.Put("name", name);
        p.Put("monthPoint", month);
        p.Put("totalPoint", total);
        p.Put("updateMonth", yearMonth);
        var done = false;
        CloudException? error = null;
        p.SaveAsync(e => { error = e; done = true; });
        host.WaitFor(() => done, "the other player's record");
        Assert.Null(error);
    }

    private void FetchRanking(int type)
    {
        backend.GetRanking(type);
        backend.GetPlayerRanking(type);
        host.WaitFor(() => backend.isError || backend.IsGetedRankingInfo(type), "both ranking replies");
        Assert.False(backend.isError);
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_first_survives_scene_loads()
    {
        Assert.Same(backend, BackendController.singleton);
        SceneManager.LoadScene("t-backend-2");
        host.Step(2);
        Assert.Same(backend, BackendController.singleton);
        Assert.False(backend.gameObject.destroyed);
        Assert.Same(backend, GameObject.Find("BackendSettings").GetComponent<BackendController>());
    }

    [Fact]
    public void Registration_with_yearMonth_0_stores_the_current_month_the_points_the_name_the_id_and_the_token()
    {
        backend.SetPlayerInfoInitQuery("ねこ", 0, 0, 0);
        Assert.True(backend.connecting);
        WaitIdle();
        Assert.False(backend.isError);
        var id = SettingsStore.GetString(Defain.BACKEND_OBJ_ID);
        Assert.Equal(16, id.Length);
        Assert.Equal(Now, SettingsStore.GetInt(Defain.LAST_UPDATE_POINT));
        Assert.Equal("ねこ", SettingsStore.GetString(Defain.PLAYER_NAME_KEY));
        Assert.NotEqual("", SettingsStore.GetString(BackendController.SESSION_TOKEN_KEY));
        Assert.Contains($"(month {Now})", server.Admin("player", id));
    }

    [Fact]
    public void Version_is_empty_without_a_record_and_the_text_of_this_platforms_record_with_one()
    {
        backend.GetVersionQuery();
        WaitIdle();
        Assert.False(backend.isError);
        Assert.Equal("", backend.version);

        server.Admin("version", "set", "Android", "9.0");
        server.Admin("version", "set", Application.platform, "1.2.10");
        backend.GetVersionQuery();
        WaitIdle();
        Assert.Equal("1.2.10", backend.version);
    }

    [Fact]
    public void Suspension_reads_0_for_a_new_player_the_last_record_otherwise_and_no_record_changes_nothing()
    {
        backend.GetPlayerSuspension();
        WaitIdle();
        Assert.False(backend.isError);
        Assert.Equal(0, backend.suspension);

        var id = Register("a");
        server.Admin("suspension", "set", id, "2");
        server.Admin("suspension", "set", id, "1");
        backend.GetPlayerSuspension();
        WaitIdle();
        Assert.False(backend.isError);
        Assert.Equal(1, backend.suspension);

        server.Admin("suspension", "clear", id);
        backend.GetPlayerSuspension();
        WaitIdle();
        Assert.Equal(1, backend.suspension);
    }

    [Fact]
    public void Month_ranking_skips_earlier_months_ties_get_positions_and_the_own_rank_counts_strictly_greater()
    {
        OtherPlayer("top", 900, 900, Now);
        OtherPlayer("tie", 300, 300, Now);
        OtherPlayer("stale", 5000, 5000, LastMonth);
        Register("me", 300, 300);
        Debug.StartCapture();

        FetchRanking(0);
        Assert.Equal(["top", "tie", "me"], backend.monthRankings!.Select(r => r.name));
        Assert.Equal([1, 2, 3], backend.monthRankings!.Select(r => r.rank));
        Assert.Equal([900, 300, 300], backend.monthRankings!.Select(r => r.point));
        Assert.Equal(2, backend.monthMyRanking);

        FetchRanking(1);
        Assert.Equal(["stale", "top", "tie", "me"], backend.totalRankings!.Select(r => r.name));
        Assert.Equal(3, backend.totalMyRanking);
        Assert.Contains("Get Rankings : 0", Debug.Captured);
        Assert.Contains("Get My Rank : 1", Debug.Captured);
        Debug.StopCapture();
    }

    [Fact]
    public void An_empty_month_gives_an_empty_list_set_not_absent_and_rank_1()
    {
        OtherPlayer("stale", 100, 100, LastMonth);
        Assert.False(backend.IsGetedRankingInfo(0));
        FetchRanking(0);
        Assert.NotNull(backend.monthRankings);
        Assert.Empty(backend.monthRankings!);
        Assert.Equal(1, backend.monthMyRanking);
    }

    [Fact]
    public void Earlier_results_stay_readable_until_the_new_reply_replaces_them()
    {
        OtherPlayer("a", 100, 100, Now);
        FetchRanking(1);
        var first = backend.totalRankings;
        OtherPlayer("b", 200, 200, Now);

        backend.GetRanking(1);
        Assert.Same(first, backend.totalRankings);
        WaitIdle();
        Assert.NotSame(first, backend.totalRankings);
        Assert.Equal(["b", "a"], backend.totalRankings!.Select(r => r.name));
    }

    [Fact]
    public void Ranking_replies_to_requests_made_before_a_clear_of_their_kind_are_dropped()
    {
        OtherPlayer("a", 100, 100, Now);
        backend.GetRanking(1);
        backend.GetPlayerRanking(1);
        backend.ClearRankingInfo(1);
        backend.GetRanking(0);
        host.WaitFor(() => backend.monthRankings != null && MainThread.Outstanding == 0, "every reply");
        Assert.Null(backend.totalRankings);
        Assert.Equal(0, backend.totalMyRanking);
        Assert.False(backend.IsGetedRankingInfo(1));

        FetchRanking(1);
        Assert.Equal(["a"], backend.totalRankings!.Select(r => r.name));
    }

    [Fact]
    public void Point_upload_writes_name_and_points_but_not_the_month()
    {
        var id = Register("old", 50, 50, LastMonth);
        SettingsStore.SetString(Defain.PLAYER_NAME_KEY, "renamed");
        backend.UpdatePointQuery(400, 800);
        WaitIdle();
        Assert.False(backend.isError);
        var shown = server.Admin("player", id);
        Assert.Contains("renamed", shown);
        Assert.Contains($"monthPoint   400 (month {LastMonth})", shown);
        Assert.Contains("totalPoint   800", shown);
        FetchRanking(0);
        Assert.Empty(backend.monthRankings!);
    }

    [Fact]
    public void Point_upload_for_a_deleted_record_creates_a_new_one_with_the_points_and_this_month_in_one_continuous_operation()
    {
        var oldId = Register("me", 0, 100, LastMonth);
        server.Admin("player", "delete", oldId);

        backend.UpdatePointQuery(300, 900);
        var sawIdle = false;
        host.WaitFor(() =>
        {
            var over = SettingsStore.GetString(Defain.BACKEND_OBJ_ID) != oldId || backend.isError;
            if (!over && !backend.connecting) sawIdle = true;
            return over;
        }, "the re-created record");
        Assert.False(sawIdle, "connecting dropped between the update and the re-creation");
        WaitIdle();
        Assert.False(backend.isError);

        var newId = SettingsStore.GetString(Defain.BACKEND_OBJ_ID);
        Assert.NotEqual(oldId, newId);
        Assert.Contains($"monthPoint   300 (month {Now})", server.Admin("player", newId));
        Assert.Contains("totalPoint   900", server.Admin("player", newId));
        Assert.Equal(Now, SettingsStore.GetInt(Defain.LAST_UPDATE_POINT));
        Assert.Equal(300, SettingsStore.GetInt(Defain.MONTH_POINT));
        Assert.Equal(900, SettingsStore.GetInt(Defain.TOTAL_POINT));

        // The new id is the player from now on: later uploads go to it.
        backend.UpdatePointQuery(400, 1000);
        WaitIdle();
        Assert.False(backend.isError);
        Assert.Equal(newId, SettingsStore.GetString(Defain.BACKEND_OBJ_ID));
        Assert.Contains("totalPoint   1000", server.Admin("player", newId));
    }

    [Fact]
    public void A_deleted_record_whose_points_no_new_record_may_carry_comes_back_from_zero_without_an_error()
    {
        var oldId = Register("me", 0, 100, LastMonth);
        server.Admin("player", "delete", oldId);
        // a long-time player: more points than a first save may add, and their record is gone
        backend.UpdatePointQuery(5000, 90_000);
        host.WaitFor(() => SettingsStore.GetString(Defain.BACKEND_OBJ_ID) != oldId || backend.isError, "the re-created record");
        WaitIdle();
        Assert.False(backend.isError);
        var newId = SettingsStore.GetString(Defain.BACKEND_OBJ_ID);
        Assert.NotEqual(oldId, newId);
        Assert.Contains($"monthPoint   0 (month {Now})", server.Admin("player", newId));
        Assert.Contains("totalPoint   0", server.Admin("player", newId));
        Assert.Equal((0, 0), (SettingsStore.GetInt(Defain.MONTH_POINT), SettingsStore.GetInt(Defain.TOTAL_POINT)));

        // from there the points rise as usual
        backend.UpdatePointQuery(300, 300);
        WaitIdle();
        Assert.False(backend.isError);
        Assert.Contains("totalPoint   300", server.Admin("player", newId));
    }

    [Fact]
    public void Month_reset_zeroes_the_month_and_records_it_and_re_creates_a_deleted_record_with_the_stored_total()
    {
        var id = Register("me", 700, 700, LastMonth);
        backend.UpdateMonthPointZeroQuery();
        WaitIdle();
        Assert.False(backend.isError);
        Assert.Equal(Now, SettingsStore.GetInt(Defain.LAST_UPDATE_POINT));
        Assert.Equal(0, SettingsStore.GetInt(Defain.MONTH_POINT));
        Assert.Contains($"monthPoint   0 (month {Now})", server.Admin("player", id));

        server.Admin("player", "delete", id);
        SettingsStore.SetInt(Defain.LAST_UPDATE_POINT, LastMonth);
        SettingsStore.SetInt(Defain.MONTH_POINT, 55);
        backend.UpdateMonthPointZeroQuery();
        WaitIdle();
        Assert.False(backend.isError);
        var newId = SettingsStore.GetString(Defain.BACKEND_OBJ_ID);
        Assert.NotEqual(id, newId);
        Assert.Contains($"monthPoint   0 (month {Now})", server.Admin("player", newId));
        Assert.Contains("totalPoint   700", server.Admin("player", newId));
        Assert.Equal(0, SettingsStore.GetInt(Defain.MONTH_POINT));
        Assert.Equal(Now, SettingsStore.GetInt(Defain.LAST_UPDATE_POINT));
    }

    [Fact]
    public void A_report_is_filed_as_this_player()
    {
        var me = Register("me");
        backend.SetReportQuery("someoneelse00000", me, "らくがき");
        WaitIdle();
        Assert.False(backend.isError);
        Assert.Contains($"offender someoneelse00000\treporter {me}\treason らくがき", server.Admin("reports"));
    }

    [Fact]
    public void A_backend_that_cannot_be_reached_sets_isError_and_leaves_every_result_as_it_was()
    {
        OtherPlayer("a", 100, 100, Now);
        FetchRanking(0);
        var list = backend.monthRankings;
        host.Dispose();
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true });
        SceneManager.Register("t-backend-down", () =>
        {
            var go = new GameObject("BackendSettings");
            go.AddComponent(new CloudSettings { serverUrl = $"http://127.0.0.1:{port}" });
            go.AddComponent<BackendController>();
        });
        host.LoadScene("t-backend-down");
        var down = GameObject.Find("BackendSettings").GetComponent<BackendController>();
        down.monthRankings = list;
        down.monthMyRanking = 7;
        down.version = "1.0";

        foreach (var op in new Action[] { () => down.GetRanking(0), () => down.GetPlayerRanking(0), down.GetVersionQuery, down.GetPlayerSuspension, () => down.UpdatePointQuery(1, 1) })
        {
            op();
            host.WaitFor(() => !down.connecting, "the failed reply");
            Assert.True(down.isError);
        }
        Assert.Same(list, down.monthRankings);
        Assert.Equal(7, down.monthMyRanking);
        Assert.Equal("1.0", down.version);
    }
}
