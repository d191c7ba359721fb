/*
 * Drives the report window from the result screen against a locally started backend. Setup points
 * the static server URL at that backend before it creates the host; a test then goes through
 * OpenResults, OpenReport and Send in that order. Outcomes are read from both ends: the window's
 * error line and shown windows on the client, and the stored reports on the server.
 */
using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;
using KaiteAtete.Results;
using KaiteAtete.Tests.Backend;
using static KaiteAtete.Tests.Results.ResultSceneFixture;

namespace KaiteAtete.Tests.Core;

/// <summary>Reporting from the result screen through the real backend, as the reporting player.</summary>
[Collection(EngineCollection.Name)]
public sealed class ReportWindowTests : IAsyncLifetime
{
    /// <summary>
    /// Read when the instance is built, before InitializeAsync overwrites the static setting, so
    /// DisposeAsync can put it back for later tests.
    /// </summary>
    private readonly Uri savedUrl = RoomServiceSettings.ServerUrl;
    private LocalBackend server = null!;
    private HeadlessHost host = null!;

    public async Task InitializeAsync()
    {
        server = await LocalBackend.StartAsync();
        RoomServiceSettings.ServerUrl = new Uri(server.Url);
        host = new HeadlessHost(new HeadlessOptions { InMemorySettings = true });
    }

    public async Task DisposeAsync()
    {
        // The client goes first, while the server it talks to is still up.
        host.Dispose();
        RoomServiceSettings.ServerUrl = savedUrl;
        await server.DisposeAsync();
    }

    private ReportWindow Window => host.Get<ReportWindow>(ResultSceneManager.REPORT_WINDOW);

    /// <summary>The result screen of a game with me at card 0 and three others; I am registered on the backend.</summary>
    private void OpenResults(bool register = true, string? backendUrl = null)
    {
        host.StartGame(backendUrl ?? server.Url);
        Set([Player("わたし", 0, 100, id: ""), Player("ゆうと", 1, 300), Player("みさき", 2, 0, objectId: ""), Player("こうた", 3, 200)], finished: 4, correct: 2);
        host.LoadScene(ResultScene.NAME);
        host.Step();
        // A caller that skips registration has to put the object id and session token into the
        // settings itself.
        if (!register) return;
        var backend = host.Get<BackendController>(KeptManagers.BACKEND_SETTINGS);
        backend.SetPlayerInfoInitQuery("わたし", 0, 0, 0);
        // The wait only shows that the request has ended, so its success is checked separately.
        host.WaitFor(() => !backend.connecting, "registration");
        Assert.False(backend.isError);
    }

    private void OpenReport(int card)
    {
        // A card tap opens the card menu, and the menu's report row opens the window.
        host.Tap(ResultSceneManager.PLAYER_RESULT_NODE + card);
        host.Tap(CardMenu.REPORT_ROW);
        Assert.True(host.IsShown(ResultSceneManager.REPORT_WINDOW));
    }

    private void Send(string reason)
    {
        // An empty reason leaves the input field untouched, so a test can press the button with
        // nothing typed.
        if (reason.Length > 0)
        {
            Window.inputField.ActivateInputField();
            host.Type(reason);
        }
        host.Tap("ReportWindowReportBtn");
        host.WaitFor(() => !Window.sending, "the report's reply");
        host.Step(20);
    }

    /// <summary>
    /// Text left in a hidden label reads as no error.
    /// </summary>
    private string ErrorLine => Window.errorText.gameObject.activeSelf ? Window.errorText.text : "";

    /// <summary>
    /// Counts the lines of the admin listing that mention an offender, taking one such line per
    /// report.
    /// </summary>
    private int StoredReports() => server.Admin("reports").Split('\n').Count(l => l.Contains("offender", StringComparison.Ordinal));

    [Fact]
    public void A_report_is_stored_once_and_a_second_one_for_the_same_player_is_refused()
    {
        OpenResults();
        OpenReport(1);
        Assert.Equal("ゆうと", Window.playerNode.playerName.text);

        Send("");
        // The refusal leaves the window open, which is why the next Send needs no second
        // OpenReport.
        Assert.Equal(ReportWindow.REASON_EMPTY, ErrorLine);
        Assert.Equal(0, StoredReports());

        // spaces are a reason
        Send("   ");
        Assert.False(host.IsShown(ResultSceneManager.REPORT_WINDOW));
        Assert.True(host.IsShown(ResultSceneManager.ALERT));
        Assert.Equal(ResultSceneManager.ReportedText("ゆうと"), host.TextOf("AlertMessage"));
        var line = server.Admin("reports");
        Assert.Contains("offender obj-ゆうと", line);
        Assert.Contains("reporter " + SettingsStore.GetString(Defain.BACKEND_OBJ_ID), line);

        host.Tap("AlertCloseBtn");
        host.Step(20);
        OpenReport(1);
        Assert.Equal("", ErrorLine);
        Send("もういちど");
        // The second reason differs from the first, so it is the player and not the text that
        // makes a report a duplicate.
        Assert.Equal(ReportWindow.ALREADY_REPORTED, ErrorLine);
        Assert.Equal(1, StoredReports());
    }

    [Fact]
    public void Own_card_and_a_leavers_place_open_nothing()
    {
        Set([Player("わたし", 0, id: ""), Gone(), Player("みさき", 2), Gone()], finished: 2, correct: 1);
        host.StartGame(server.Url);
        host.LoadScene(ResultScene.NAME);
        host.Step();
        Assert.False(host.IsShown(ResultSceneManager.PLAYER_RESULT_NODE + "1"));
        host.Tap(ResultSceneManager.PLAYER_RESULT_NODE + "0");
        // where card 1 would be (x 552–1020, y 528–772)
        host.TapWorld(new Vector2(786 - Art.FRAME_WIDTH / 2, Art.FRAME_HEIGHT / 2 - 650));
        // The world tap above aims at the centre of the missing card, (552 + 1020) / 2 = 786 and
        // (528 + 772) / 2 = 650, turned from a top-left origin with y down into a centred one with
        // y up. This single check covers both taps, since neither may have opened the menu.
        Assert.False(host.IsShown(ResultSceneManager.CARD_MENU));
        // A card of another player who is still there does open the menu, so the silence before
        // was not caused by taps that fail to land.
        host.Tap(ResultSceneManager.PLAYER_RESULT_NODE + "2");
        Assert.True(host.IsShown(ResultSceneManager.CARD_MENU));
    }

    [Fact]
    public void A_refused_report_says_so_and_is_not_counted_as_sent()
    {
        OpenResults();
        // みさき has no backend record id: the backend refuses an empty offender
        OpenReport(2);
        Send("らくがき");
        Assert.Equal(ReportWindow.SEND_FAILED, ErrorLine);
        Assert.True(host.IsShown(ResultSceneManager.REPORT_WINDOW));
        // A failed send must not enter the player here, or a retry would be answered as already
        // reported.
        Assert.Empty(Window.offenderList);
        Assert.Equal(0, StoredReports());
    }

    [Fact]
    public void With_the_backend_down_the_report_fails_visibly_and_can_be_sent_again()
    {
        // nothing listens on the discard port
        OpenResults(register: false, backendUrl: "http://127.0.0.1:9");
        // With no server to register at, the identity is written straight into the settings before
        // the window is used.
        SettingsStore.SetString(Defain.BACKEND_OBJ_ID, "me");
        SettingsStore.SetString(BackendController.SESSION_TOKEN_KEY, "token");
        OpenReport(3);
        Send("ひどいえ");
        Assert.Equal(ReportWindow.SEND_FAILED, ErrorLine);
        Assert.Empty(Window.offenderList);
        // the next attempt goes out again rather than reading as already reported
        Send("ひどいえ");
        Assert.Equal(ReportWindow.SEND_FAILED, ErrorLine);
    }
}
