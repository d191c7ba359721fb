/*
 * Seeds players on a test server, opens the ranking scene and reads the rows, the heading and the
 * player's own rank from the screen. The player's own points come from the local settings set by
 * Me, not from a seeded record, so they must be set before the fetch that ranks them. Fetched
 * lists are cached across scene changes, so a test that seeds more players has to wait out the
 * cache period or call ClearCache to see them. Each test gets its own kit through InitializeAsync
 * and DisposeAsync.
 */
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using KaiteAtete.Results;

namespace KaiteAtete.Tests.Results;

/// <summary>"07_Ranking" on the headless host against the real server, players seeded through the API.</summary>
[Collection(EngineCollection.Name)]
public sealed class RankingSceneTests : IAsyncLifetime
{
    private SceneTestKit kit = null!;

    private HeadlessHost host => kit.Host;

    private static int Now => Defain.CurrentYearMonth();

    /// <summary>
    /// Year and month share one number, so January has to step back a year: 202601 gives (2026 - 1)
    /// * 100 + 12 = 202512, while 202607 simply gives 202606.
    /// </summary>
    private static int LastMonth => Now % 100 == 1 ? (Now / 100 - 1) * 100 + 12 : Now - 1;

    public async Task InitializeAsync() => kit = await SceneTestKit.StartAsync();

    public async Task DisposeAsync() => await kit.DisposeAsync();

    private void Me(int monthPoint, int totalPoint)
    {
        SettingsStore.SetInt(Defain.MONTH_POINT, monthPoint);
        SettingsStore.SetInt(Defain.TOTAL_POINT, totalPoint);
    }

    private void OpenRanking()
    {
        kit.Open(Defain.RANKING_SCENE);
        WaitShown();
    }

    /// <summary>
    /// An alert ends the wait as well as a ranking does, so a failed fetch shows up in the caller's
    /// next assertion and not as a timeout.
    /// </summary>
    private void WaitShown() =>
        host.WaitFor(() => !host.IsShown("Loading") && (host.IsShown("Alert") || host.TextOf("PlayerRanking").Length > 0), "the ranking on screen");

    private void Tab(string name)
    {
        host.Tap(name);
        WaitShown();
    }

    /// <summary>The rows on screen as "rank name point".</summary>
    private string[] Rows()
    {
        // The content holds a fixed set of RANKING_NUM rows and unused ones are inactive, so
        // filtering on activeSelf gives the length of the list shown.
        var content = host.Find("Content");
        return Enumerable.Range(0, RankingManager.RANKING_NUM).Select(content.GetChild).Where(r => r.activeSelf)
            .Select(r => string.Join(" ", Enumerable.Range(0, 3).Select(i => r.GetChild(i).GetComponent<Text>().text))).ToArray();
    }

    private string OwnRank => host.Find("PlayerRanking").GetChild(1).GetComponent<Text>().text;

    private string Heading => host.Find("PlayerRanking").GetChild(0).GetComponent<Text>().text;

    /// <summary>
    /// Counts the log lines written for a fetch of this kind, so it only works while Debug is
    /// capturing.
    /// </summary>
    private int Fetches(int kind) => Debug.Captured.Count(l => l == "Get Rankings : " + kind);

    [Fact]
    public async Task Month_total_month_within_30_minutes_fetches_each_kind_once_and_later_fetches_show_only_their_own_replies()
    {
        await kit.PlayerAsync("ねこまる", 1200, 3000, Now);
        await kit.PlayerAsync("Taro", 800, 9000, Now);
        // 1000 lies between the month points 1200 and 800, giving rank 2; 5000 lies below the
        // totals 20000 and 9000, giving rank 3.
        Me(1000, 5000);
        Debug.StartCapture();
        // The capture belongs to the static Debug class, so it is stopped even when an assertion
        // throws.
        try
        {
            OpenRanking();
            Assert.Equal($"あなたの{DateTime.Now.Month}月のランキングは...", Heading);
            Assert.Equal("2位", OwnRank);
            Assert.Equal(["001 ねこまる 1200P", "002 Taro 800P"], Rows());
            Assert.False(host.Get<ImageButton>("MonthBtn").enable);
            Assert.True(host.Find("UIs").GetComponent<Animator>().GetBool(RankingManager.SHOW));

            // Meanwhile someone climbs past the player: the cached month does not show it.
            await kit.PlayerAsync("はやい", 5000, 20000, Now);
            Tab("TotalBtn");
            Assert.Equal("あなたのトータルランキングは...", Heading);
            Assert.Equal(["001 はやい 20000P", "002 Taro 9000P", "003 ねこまる 3000P"], Rows());
            Assert.Equal("3位", OwnRank);
            Assert.False(host.Get<ImageButton>("TotalBtn").enable);
            Tab("MonthBtn");
            // A fresh fetch would list three players and put the own rank at 3, so rank 2 with two
            // rows proves that the cache was used.
            Assert.Equal("2位", OwnRank);
            Assert.Equal(2, Rows().Length);

            // Leaving and coming back within the 30 minutes still shows the cache.
            host.Tap("BackBtn");
            host.WaitForScene(Defain.TITLE_SCENE);
            OpenRanking();
            Assert.Equal(2, Rows().Length);
            Assert.Equal((1, 1), (Fetches(0), Fetches(1)));

            // Half an hour later the month is fetched again, and only its own replies count.
            host.StepSeconds(RankingManager.RANKING_GET_CYCLE);
            Me(6000, 5000);
            // The reopened scene already shows the month, whose button is disabled, so the way to
            // a new month fetch leads through the other tab. Both lists have expired by then,
            // which is why both counts rise to 2.
            Tab("TotalBtn");
            Tab("MonthBtn");
            Assert.Equal((2, 2), (Fetches(0), Fetches(1)));
            Assert.Equal("1位", OwnRank);
            Assert.Equal(["001 はやい 5000P", "002 ねこまる 1200P", "003 Taro 800P"], Rows());
        }
        finally
        {
            Debug.StopCapture();
        }
    }

    [Fact]
    public async Task Short_and_empty_lists_hide_the_other_rows_and_still_show_the_own_rank()
    {
        // These 900 points belong to last month, so the month list stays empty and a player with 0
        // points still ranks first.
        await kit.PlayerAsync("stale", 900, 900, LastMonth);
        Me(0, 0);
        OpenRanking();
        Assert.Empty(Rows());
        Assert.Equal("1位", OwnRank);
        host.Step();
        Assert.False(host.IsShown("Scrollbar Vertical"));

        await kit.PlayerAsync("a", 300, 300, Now);
        // Without this the empty list fetched moments ago would be shown again.
        RankingManager.ClearCache();
        OpenRanking();
        Assert.Equal(["001 a 300P"], Rows());
        Assert.Equal("2位", OwnRank);
    }

    [Fact]
    public async Task Ties_share_the_best_own_rank_an_own_rank_past_100_shows_in_full_and_a_bad_name_shows_empty()
    {
        // Totals run from 10000 down to 9851, all above the 500 of the ties. Month points are 0
        // and dated last month, which keeps these players out of the month list.
        for (var i = 0; i < 150; i++) await kit.PlayerAsync("p" + i, 0, 10_000 - i, LastMonth);
        await kit.PlayerAsync("tie1", 0, 500, LastMonth);
        await kit.PlayerAsync("tie2", 0, 500, LastMonth);
        await kit.PlayerAsync("bad!", 400, 400, Now);
        await kit.PlayerAsync("tie3", 300, 300, Now);
        Me(300, 500);
        OpenRanking();
        // The own rank is one more than the number of players with strictly more points: only 400
        // beats 300, and the tie at 300 does not count. The refused name leaves two blanks in a
        // row in the first line.
        Assert.Equal(["001  400P", "002 tie3 300P"], Rows());
        Assert.Equal("2位", OwnRank);

        Tab("TotalBtn");
        var rows = Rows();
        Assert.Equal(RankingManager.RANKING_NUM, rows.Length);
        Assert.Equal("001 p0 10000P", rows[0]);
        Assert.Equal("100 p99 9901P", rows[99]);
        host.Step();
        Assert.True(host.IsShown("Scrollbar Vertical"));
        // 150 players above, then two tied with the player: all three share rank 151.
        Assert.Equal("151位", OwnRank);
        Me(300, 499);
        RankingManager.ClearCache();
        OpenRanking();
        Tab("TotalBtn");
        // With 499 points the two players at 500 now count as better: 150 + 2 + 1 = 153.
        Assert.Equal("153位", OwnRank);
    }

    [Fact]
    public async Task Another_requests_failure_during_the_wait_neither_ends_it_nor_sends_the_player_to_the_title()
    {
        await kit.PlayerAsync("ねこまる", 1200, 3000, Now);
        Me(1000, 5000);
        kit.Open(Defain.RANKING_SCENE);
        Assert.True(host.IsShown("Loading"));
        // the rankings' requests are out; an upload from the title fails meanwhile, as its reply would say
        KaiteAtete.Backend.BackendController.singleton!.isError = true;
        WaitShown();
        Assert.False(host.IsShown("Alert"));
        Assert.Equal("2位", OwnRank);
        Assert.Equal(["001 ねこまる 1200P"], Rows());
        Assert.Equal(Defain.RANKING_SCENE, host.SceneName);
    }

    [Fact]
    public async Task A_backend_that_does_not_answer_shows_the_alert_and_closing_it_returns_to_the_title()
    {
        // A second kit without a server stands beside the one from InitializeAsync; all checks go
        // through its own host, and it is disposed when the method ends.
        await using var down = await SceneTestKit.StartAsync(withServer: false);
        down.Open(Defain.RANKING_SCENE);
        down.Host.WaitFor(() => down.Host.IsShown("Alert"), "the alert");
        Assert.False(down.Host.IsShown("Loading"));
        Assert.Equal(Error.GAMESCENE_BACKEND_ERROR, down.Host.Find("Alert").GetChild(0).GetComponent<Text>().text);
        down.Host.Tap("AlertCloseBtn");
        down.Host.WaitForScene(Defain.TITLE_SCENE);
    }
}
