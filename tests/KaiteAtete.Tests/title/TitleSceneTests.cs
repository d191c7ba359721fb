/*
 * Plays the title scene through simulated taps and checks the outcome in three places: what is on
 * screen, the stored settings and the server's own records. A test usually calls NewRun, which
 * starts a host and opens the title, then Settle, which waits for the backend work; Register or
 * RegisteredPlayer takes it through the frames. Visit returns to the title within the same run,
 * whereas another NewRun keeps the profile folder but repeats the start-up checks. The server
 * address and URL opener are static, so they are saved at construction and put back at disposal.
 */
using System.Net;
using System.Net.Sockets;
using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.Services;
using KaiteAtete.Tests.Backend;
using KaiteAtete.Title;

namespace KaiteAtete.Tests.Title;

/// <summary>
/// The title scene on the headless host against the real server: the start-up checks, registration through the
/// frames and the upkeep of a registered player's points. A "run" is one start of the app: a new host on the same
/// profile folder, with the once-per-run flag cleared.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TitleSceneTests : IAsyncLifetime
{
    private const string TITLE = Defain.TITLE_SCENE;

    /// <summary>
    /// The random part gives a test its own profile, which its runs then share, so settings written
    /// in one run are found in the next.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "kaite-title-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// Read while the test object is built, before InitializeAsync overwrites the address.
    /// </summary>
    private readonly Uri serverBefore = RoomServiceSettings.ServerUrl;
    private readonly Action<string> openerBefore = Application.UrlOpener;
    private readonly List<string> opened = new();
    private readonly ReviewProbe review = new();
    private LocalBackend server = null!;
    private HeadlessHost? host;

    /// <summary>
    /// Usable once NewRun has made a host; the nullable field lets disposal cope with a test that
    /// made none.
    /// </summary>
    private HeadlessHost Host => host!;

    private static int Now => Defain.CurrentYearMonth();

    /// <summary>
    /// Months are numbers of the form year * 100 + month. January needs its own branch: 202501
    /// gives (2025 - 1) * 100 + 12 = 202412, where subtracting 1 would give month 0.
    /// </summary>
    private static int LastMonth => Now % 100 == 1 ? (Now / 100 - 1) * 100 + 12 : Now - 1;

    public async Task InitializeAsync()
    {
        server = await LocalBackend.StartAsync();
        RoomServiceSettings.ServerUrl = new Uri(server.Url);
    }

    public async Task DisposeAsync()
    {
        // The host goes first, so that the game has stopped before its server and profile folder
        // disappear.
        host?.Dispose();
        RoomServiceSettings.ServerUrl = serverBefore;
        Application.UrlOpener = openerBefore;
        await server.DisposeAsync();
        // A folder that is already gone or still held must not fail the test; a missing directory
        // is an IOException too.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Starts the app anew on the same profile; <paramref name="arrange"/> edits the stored settings before the title opens.</summary>
    private void NewRun(Action? arrange = null)
    {
        // Two hosts must not work on the same profile, so the previous one ends before the next
        // opens it.
        host?.Dispose();
        host = new HeadlessHost(new HeadlessOptions { DataPath = data });
        Application.UrlOpener = opened.Add;
        PlatformServices.StoreReview = review;
        Host.StartGame();
        // Runs after the game has started, so the settings store is up, and before the title
        // loads, so the start-up checks see the edited values.
        arrange?.Invoke();
        Host.LoadScene(TITLE);
        Host.Step();
    }

    /// <summary>Waits for the start-up checks (and any month reset) to finish.</summary>
    private void Settle() => Host.WaitFor(() => !Host.IsShown("Loading") && !BackendController.singleton!.connecting, "the title's backend work");

    private void Register(string name)
    {
        // Works for an unregistered player whose start-up checks passed; otherwise the terms never
        // show and the wait fails.
        Host.WaitFor(() => Host.IsShown("KiyakuFrame"), "the terms of use");
        Host.Tap("KiyakuFrameAgreeBtn");
        // The frames change over several frames of animation. Waiting until the terms are gone
        // keeps them from covering the name entry's button.
        Host.WaitFor(() => Host.IsShown("PlayerNameInputFrame") && !Host.IsShown("KiyakuFrame"), "the name entry");
        Host.Fill("PlayerNameField", name);
        Host.Tap("PlayerNameInputFrameOkBtn");
        Host.WaitFor(() => !Host.IsShown("PlayerNameInputFrame"), "the registration");
    }

    /// <summary>A player registered in this run, at the title; returns the record's object id.</summary>
    private string RegisteredPlayer(string name = "はるか")
    {
        NewRun();
        Settle();
        Register(name);
        // Register has waited for the name frame to hide, which comes after the record's id is
        // stored.
        return SettingsStore.GetString(Defain.BACKEND_OBJ_ID);
    }

    private string AlertText => Host.TextOf("AlertMessage");

    [Fact]
    public void First_start_leads_through_terms_and_name_to_a_record_and_writes_the_keys_of_a_registered_player()
    {
        NewRun();
        // NewRun steps one frame, enough to open the title and show the loading sign, but the
        // server's reply is still to come.
        Assert.True(Host.IsShown("Loading"));
        Settle();
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(1, SettingsStore.GetInt(Defain.SOUND));
        Assert.True(SoundManager.bgm1!.isPlaying);
        // Vibration is still 0 here, unlike sound; it turns to 1 with the registration below.
        Assert.Equal(0, SettingsStore.GetInt(Defain.VIBRATION));
        Assert.Equal("ver " + Application.version, Host.TextOf("VersionText"));
        Assert.True(Host.IsShown("KiyakuFrame"));

        // the title's buttons do not answer while the frames lead the player
        Host.Tap("OekakiBtn");
        // Gives a tap that did get through time to change the scene, so the check below would
        // notice it.
        Host.Step(3);
        Assert.Equal(TITLE, Host.SceneName);

        Register("はるか");
        Assert.Equal(1, SettingsStore.GetInt(Defain.IS_PLAYED));
        Assert.Equal(1, SettingsStore.GetInt(Defain.VIBRATION));
        Assert.Equal("はるか", SettingsStore.GetString(Defain.PLAYER_NAME_KEY));
        Assert.Equal(Now, SettingsStore.GetInt(Defain.LAST_UPDATE_POINT));
        Assert.Equal(0, SettingsStore.GetInt(Defain.MONTH_POINT));
        Assert.Equal(0, SettingsStore.GetInt(Defain.TOTAL_POINT));
        Assert.NotEqual("", SettingsStore.GetString(BackendController.SESSION_TOKEN_KEY));
        // Asks the server itself, so the test proves that the record arrived and not just that the
        // client believes so.
        var record = server.Admin("player", SettingsStore.GetString(Defain.BACKEND_OBJ_ID));
        Assert.Contains("はるか", record);
        Assert.Contains($"(month {Now})", record);

        Host.Tap("OekakiBtn");
        Host.WaitForScene(Defain.SELECT_MODE_SCENE);
    }

    /// <summary>
    /// The cases pin the order of the rules as well as the rules: the second name breaks both the
    /// forbidden-word and the symbol rule and must report the word.
    /// </summary>
    [Theory]
    [InlineData("", Error.PLAYER_NAME_EMPTY)]
    [InlineData("しね!", Error.PLAYER_NAME_NG)]        // the forbidden word is found before the symbol
    [InlineData("あいしねこ", Error.PLAYER_NAME_NG)]    // inside a longer, otherwise valid name
    [InlineData("はるか♪", Error.PLAYER_NAME_PATTERN_NG)]
    [InlineData("ＡＢＣ", Error.PLAYER_NAME_PATTERN_NG)]
    public void The_name_entry_refuses_with_the_first_rule_that_fails_and_stays_open(string name, string error)
    {
        NewRun();
        Settle();
        Host.Tap("KiyakuFrameAgreeBtn");
        Host.WaitFor(() => Host.IsShown("PlayerNameInputFrame") && !Host.IsShown("KiyakuFrame"), "the name entry");
        Assert.False(Host.IsShown("ErrorText"));
        Host.Fill("PlayerNameField", name);
        Host.Tap("PlayerNameInputFrameOkBtn");
        // Half a second or so of frames, in which a wrongly accepted name would register and hide
        // the frame.
        Host.Step(30);
        Assert.True(Host.IsShown("PlayerNameInputFrame"));
        Assert.True(Host.IsShown("ErrorText"));
        Assert.Equal(error, Host.TextOf("ErrorText"));
        // Neither the played flag nor a record id may be left behind by a refused name.
        Assert.Equal(0, SettingsStore.GetInt(Defain.IS_PLAYED));
        Assert.Equal("", SettingsStore.GetString(Defain.BACKEND_OBJ_ID));
    }

    [Fact]
    public void A_name_of_spaces_only_passes_and_an_earlier_error_line_stays()
    {
        NewRun();
        Settle();
        Host.Tap("KiyakuFrameAgreeBtn");
        Host.WaitFor(() => Host.IsShown("PlayerNameInputFrame") && !Host.IsShown("KiyakuFrame"), "the name entry");
        // The field is still untouched, so this first confirm brings up the error line that the
        // rest of the test watches.
        Host.Tap("PlayerNameInputFrameOkBtn");
        Host.Step();
        Assert.Equal(Error.PLAYER_NAME_EMPTY, Host.TextOf("ErrorText"));
        // Half-width and full-width spaces mixed: the name is not empty, and neither kind counts
        // as a forbidden symbol.
        Host.Fill("PlayerNameField", " 　 ");
        Host.Tap("PlayerNameInputFrameOkBtn");
        // Read before another frame runs, while the accepted name is being registered: passing
        // does not clear the old line.
        Assert.Equal(Error.PLAYER_NAME_EMPTY, Host.TextOf("ErrorText"));
        Host.WaitFor(() => !Host.IsShown("PlayerNameInputFrame"), "the registration");
        // The spaces are stored as typed, without trimming.
        Assert.Equal(" 　 ", SettingsStore.GetString(Defain.PLAYER_NAME_KEY));
    }

    [Fact]
    public async Task A_second_ok_while_the_frame_hides_after_a_registration_makes_no_second_record()
    {
        NewRun();
        Settle();
        Host.Tap("KiyakuFrameAgreeBtn");
        Host.WaitFor(() => Host.IsShown("PlayerNameInputFrame") && !Host.IsShown("KiyakuFrame"), "the name entry");
        Host.Fill("PlayerNameField", "はるか");
        Host.Tap("PlayerNameInputFrameOkBtn");
        // Waits for the flag and not for the frame to hide, because the test needs the short time
        // between the two.
        Host.WaitFor(() => SettingsStore.GetInt(Defain.IS_PLAYED) == 1, "the registration");
        var first = SettingsStore.GetString(Defain.BACKEND_OBJ_ID);
        // These two checks prove that the moment was caught: the frame is still up and no loading
        // sign covers its button, so the second tap can reach it.
        Assert.True(Host.IsShown("PlayerNameInputFrame"));
        Assert.False(Host.IsShown("Loading"));

        Host.Tap("PlayerNameInputFrameOkBtn");
        Host.WaitFor(() => !Host.IsShown("PlayerNameInputFrame"), "the frame hidden");
        // A second registration would still be under way when the frame is gone; its request has
        // to end before the records are counted.
        Settle();
        Assert.Equal(first, SettingsStore.GetString(Defain.BACKEND_OBJ_ID));
        var store = ((KaiteAtete.Server.Backend.BackendService)server.Host.Services.GetService(typeof(KaiteAtete.Server.Backend.BackendService))!).Store;
        // The server was started for this test, so a duplicate would make the count 2. The equal
        // id above would not show a record made and then dropped.
        Assert.Equal(1, await store.CountAsync(KaiteAtete.Server.Backend.CloudSchema.Player, []));
    }

    [Fact]
    public void Disagreeing_quits_the_app_at_once()
    {
        NewRun();
        Settle();
        Host.Tap("KiyakuFrameNotAgreeBtn");
        // Checked with no step after the tap, which is what "at once" means here.
        Assert.True(Application.quitRequested);
        Assert.Equal(0, SettingsStore.GetInt(Defain.IS_PLAYED));
    }

    [Fact]
    public void A_failed_registration_shows_the_network_error_in_the_frame_and_a_second_confirm_succeeds()
    {
        NewRun();
        Settle();
        Host.Tap("KiyakuFrameAgreeBtn");
        Host.WaitFor(() => Host.IsShown("PlayerNameInputFrame") && !Host.IsShown("KiyakuFrame"), "the name entry");
        Host.Fill("PlayerNameField", "ゆうと");
        // the backend's address goes dead: the record cannot be made
        var live = RoomServiceSettings.ServerUrl;
        // The start-up checks needed a live server, so the address changes only now, and the
        // controller's existing connection has to be dropped with it.
        PointBackendAt(DeadAddress());
        Host.Tap("PlayerNameInputFrameOkBtn");
        Host.WaitFor(() => Host.IsShown("ErrorText") && !Host.IsShown("Loading"), "the error line");
        Assert.Equal(Error.NETWORK_ERROR, Host.TextOf("ErrorText"));
        Assert.True(Host.IsShown("PlayerNameInputFrame"));
        // The flag stays 0 on failure, which leaves the player unregistered and the same frame
        // ready for another try.
        Assert.Equal(0, SettingsStore.GetInt(Defain.IS_PLAYED));

        PointBackendAt(live);
        Host.Tap("PlayerNameInputFrameOkBtn");
        Host.WaitFor(() => !Host.IsShown("PlayerNameInputFrame"), "the registration");
        Assert.Equal(1, SettingsStore.GetInt(Defain.IS_PLAYED));
    }

    [Fact]
    public void Settings_that_cannot_be_saved_are_told_at_the_title_once()
    {
        string? blocked = null;
        // The folder is blocked after the game has started on it and before the title opens, so
        // the notice has to come from this title visit.
        NewRun(() =>
        {
            // a file where the profile's folder was: no write can succeed, not even as root
            blocked = Path.GetDirectoryName(SettingsStore.FilePath)!;
            Directory.Delete(blocked, true);
            File.WriteAllText(blocked, "in the way");
        });
        try
        {
            Host.WaitFor(() => Host.IsShown("Alert") && AlertText == Error.SETTINGS_CANNOT_WRITE, "the settings notice");
            Host.Tap("AlertCloseBtn");
            Host.StepSeconds(1);
            // Another alert may be up by now, so the check rules out this message and not alerts
            // in general.
            Assert.NotEqual(Error.SETTINGS_CANNOT_WRITE, Host.IsShown("Alert") ? AlertText : "");
        }
        finally
        {
            // The clean-up after the test deletes a directory and swallows the error it gets for a
            // plain file, so the blocking file has to be removed here.
            if (blocked is not null) File.Delete(blocked);
        }
    }

    [Fact]
    public void With_the_backend_down_at_start_up_the_network_alert_quits_the_app()
    {
        // Set before the run begins, so there is no open connection to drop as PointBackendAt
        // does.
        RoomServiceSettings.ServerUrl = DeadAddress();
        NewRun();
        Settle();
        Assert.True(Host.IsShown("Alert"));
        Assert.Equal(Error.NERWORK_ERROR_END_GAME, AlertText);
        Assert.False(Host.IsShown("KiyakuFrame"));
        // The alert alone does not quit; closing it does.
        Assert.False(Application.quitRequested);
        Host.Tap("AlertCloseBtn");
        Assert.True(Application.quitRequested);
    }

    [Theory]
    [InlineData("9.0", true)]
    [InlineData("1.0.1", true)]
    [InlineData("1.0.0.1", false)]  // more components than the app has: cannot be judged
    public void An_older_app_is_sent_to_the_download_page_and_an_unreadable_version_ends_like_a_failed_check(string released, bool older)
    {
        // The check runs at start-up, so the released version must be on the server before the
        // run.
        server.Admin("version", "set", Application.platform, released);
        NewRun();
        Settle();
        Assert.True(Host.IsShown("Alert"));
        Assert.Equal(older ? TitleManager.NewVersionText(released) : Error.NERWORK_ERROR_END_GAME, AlertText);
        Host.Tap("AlertCloseBtn");
        Assert.True(Application.quitRequested);
        // Both endings quit, but the download page opens only for a version that was judged newer.
        Assert.Equal(older ? [Defain.downloadURL] : [], opened);
    }

    /// <summary>
    /// An equal version passes, and so does 0.9.12: its leading 0 decides, however large the
    /// numbers after it.
    /// </summary>
    [Theory]
    [InlineData("1.0.0")]
    [InlineData("0.9.12")]
    public void A_current_or_newer_app_passes_the_version_check(string released)
    {
        server.Admin("version", "set", Application.platform, released);
        NewRun();
        Settle();
        Assert.False(Host.IsShown("Alert"));
        Assert.True(Host.IsShown("KiyakuFrame"));
    }

    [Fact]
    public void A_frozen_account_sees_the_notice_and_closing_it_quits()
    {
        var id = RegisteredPlayer();
        // Level 2 freezes the account; level 1, used in the next test, only warns. The record has
        // to exist first, hence the run before this one.
        server.Admin("suspension", "set", id, "2");
        // A new player's total is 0, so a last-sent value of 0 would look the same with or without
        // an upload. With -1 the two differ, and an upload would overwrite it.
        NewRun(() => SettingsStore.SetInt(Defain.LAST_SEND_TOTAL_SCORE, -1));
        Settle();
        Assert.True(Host.IsShown("SuspensionAlert"));
        Assert.Equal(SuspensionAlert.SUSPENSION_T, Host.TextOf("SuspensionAlertTitle"));
        Assert.Equal(SuspensionAlert.SUSPENSION_M, Host.TextOf("SuspensionAlertMessage"));
        Assert.EndsWith(Defain.supportAddress, SuspensionAlert.SUSPENSION_M);
        Host.Tap("SuspensionAlertCloseBtn");
        Assert.True(Application.quitRequested);
        // the account branch never ran
        Assert.Equal(-1, SettingsStore.GetInt(Defain.LAST_SEND_TOTAL_SCORE));
    }

    [Fact]
    public void A_warned_player_closes_the_notice_and_plays_and_the_next_visit_of_the_run_does_the_upkeep()
    {
        var id = RegisteredPlayer();
        server.Admin("suspension", "set", id, "1");
        // The last-sent total is still 0, so 300 points are waiting and the upkeep has something
        // to do.
        NewRun(() => SettingsStore.SetInt(Defain.TOTAL_POINT, 300));
        Settle();
        Assert.True(Host.IsShown("SuspensionAlert"));
        Assert.Equal(SuspensionAlert.WARNING_T, Host.TextOf("SuspensionAlertTitle"));
        Assert.Equal(SuspensionAlert.WARNING_M, Host.TextOf("SuspensionAlertMessage"));
        Host.Tap("OekakiBtn");
        // The open notice blocks the title's buttons as the first-start frames do.
        Host.Step(3);
        Assert.Equal(TITLE, Host.SceneName);

        Host.Tap("SuspensionAlertCloseBtn");
        Assert.False(Application.quitRequested);
        Host.WaitFor(() => !Host.IsShown("SuspensionAlert"), "the notice to close");
        // Closing the notice lets the player go on but does not make up for the skipped upkeep:
        // the 300 points are still unsent.
        Assert.Equal(0, SettingsStore.GetInt(Defain.LAST_SEND_TOTAL_SCORE));
        Assert.DoesNotContain("Update Server Score !", Host.Log);

        // The upkeep belongs to a visit, so the title has to be left and entered again within the
        // same run.
        Host.Tap("RankingBtn");
        Host.WaitForScene(Defain.RANKING_SCENE);
        Visit();
        Assert.False(Host.IsShown("SuspensionAlert"));
        Assert.Equal(300, SettingsStore.GetInt(Defain.LAST_SEND_TOTAL_SCORE));
        Assert.Contains("Update Server Score !", Host.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // the backend lost the record: a new one is made and its id kept
    public void The_first_visit_of_a_new_month_resets_the_month_points(bool recordLost)
    {
        var id = RegisteredPlayer();
        // Removes the record on the server while the client keeps its id, so the reset meets an id
        // that no longer exists.
        if (recordLost) server.Admin("player", "delete", id);
        NewRun(() =>
        {
            // An older month than the current one is what triggers the reset; the total differs
            // from the last-sent 0, so an upload is pending as well.
            SettingsStore.SetInt(Defain.LAST_UPDATE_POINT, LastMonth);
            SettingsStore.SetInt(Defain.MONTH_POINT, 80);
            SettingsStore.SetInt(Defain.TOTAL_POINT, 500);
        });
        Settle();
        Assert.Equal(Now, SettingsStore.GetInt(Defain.LAST_UPDATE_POINT));
        Assert.Equal(0, SettingsStore.GetInt(Defain.MONTH_POINT));
        var newId = SettingsStore.GetString(Defain.BACKEND_OBJ_ID);
        // A lost record must lead to a new id in the settings, while an existing record is updated
        // in place.
        if (recordLost) Assert.NotEqual(id, newId);
        else Assert.Equal(id, newId);
        var record = server.Admin("player", newId);
        Assert.Contains($"monthPoint   0 (month {Now})", record);
        // the upload of the pending total waits for the next visit
        Assert.Equal(0, SettingsStore.GetInt(Defain.LAST_SEND_TOTAL_SCORE));
        Assert.False(Host.IsShown("Alert"));
    }

    [Fact]
    public void A_failed_month_reset_shows_the_network_alert_and_the_next_visit_tries_again()
    {
        RegisteredPlayer();
        // The run goes on, so the edited month is picked up by the next visit and not by a new
        // start.
        SettingsStore.SetInt(Defain.LAST_UPDATE_POINT, LastMonth);
        SettingsStore.SetInt(Defain.MONTH_POINT, 80);
        var live = RoomServiceSettings.ServerUrl;
        PointBackendAt(DeadAddress());
        Visit();
        Settle();
        Assert.True(Host.IsShown("Alert"));
        Assert.Equal(Error.NETWORK_ERROR, AlertText);
        // Month and points stay as they were on failure. Were the month moved on first, the next
        // visit would see nothing to reset and the old 80 points would remain.
        Assert.Equal(LastMonth, SettingsStore.GetInt(Defain.LAST_UPDATE_POINT));
        Assert.Equal(80, SettingsStore.GetInt(Defain.MONTH_POINT));
        Host.Tap("AlertCloseBtn");
        Host.WaitFor(() => !Host.IsShown("Alert"), "the alert to close");
        // Unlike the network alert of the start-up checks, this one leaves the game running.
        Assert.False(Application.quitRequested);

        PointBackendAt(live);
        // Leaves the title by a real button, so the return below is a fresh visit with the server
        // reachable again.
        Host.Tap("SettingBtn");
        Host.WaitForScene(Defain.SETTING_SCENE);
        Visit();
        Settle();
        Assert.Equal(Now, SettingsStore.GetInt(Defain.LAST_UPDATE_POINT));
        Assert.Equal(0, SettingsStore.GetInt(Defain.MONTH_POINT));
    }

    [Fact]
    public void Points_not_yet_sent_are_uploaded_once_and_a_broken_stored_name_is_repaired()
    {
        var id = RegisteredPlayer();
        NewRun(() =>
        {
            SettingsStore.SetInt(Defain.MONTH_POINT, 120);
            SettingsStore.SetInt(Defain.TOTAL_POINT, 300);
            // The symbol breaks the name pattern; writing to the store goes round the name entry,
            // which would refuse it.
            SettingsStore.SetString(Defain.PLAYER_NAME_KEY, "ねこ!");
        });
        Settle();
        // The month's 120 points play no part in this value; it follows the total.
        Assert.Equal(300, SettingsStore.GetInt(Defain.LAST_SEND_TOTAL_SCORE));
        Assert.Equal(TitleManager.REPLACED_NAME, SettingsStore.GetString(Defain.PLAYER_NAME_KEY));
        // the upload is not watched by the title: its reply only ends the controller's request
        Host.WaitFor(() => !BackendController.singleton!.connecting, "the upload's reply");
        var record = server.Admin("player", id);
        Assert.Contains("totalPoint   300", record);
        Assert.Contains("monthPoint   120", record);
        // The log belongs to this run's host, so exactly one line means that one upload was
        // started.
        Assert.Single(Host.Log, l => l == "Update Server Score !");
    }

    /// <summary>
    /// The limit lies between the last 11-character case and the 10-character one. The last name
    /// shows that Latin letters, a space, kanji and the long-vowel mark are all accepted.
    /// </summary>
    [Theory]
    [InlineData("ねこ!", true)]
    [InlineData("あああああああああああああああああああああ", true)]   // 21: what the room service refuses
    [InlineData("あああああああああああ", true)]                       // 11: more than the name field holds
    [InlineData("ああああああああああ", false)]
    [InlineData("Neko 太郎ー", false)]
    public void A_stored_name_the_game_would_not_take_now_is_repaired_at_the_title(string name, bool repaired)
    {
        RegisteredPlayer();
        NewRun(() => SettingsStore.SetString(Defain.PLAYER_NAME_KEY, name));
        Settle();
        Assert.Equal(repaired ? TitleManager.REPLACED_NAME : name, SettingsStore.GetString(Defain.PLAYER_NAME_KEY));
    }

    /// <summary>
    /// The names choose the damage in the switch below; its default branch takes the unreadable
    /// flag.
    /// </summary>
    public static TheoryData<string> SettingsDamage() => ["byte-order mark", "trailing text", "registered flag unreadable"];

    [Theory]
    [MemberData(nameof(SettingsDamage))]
    public void A_damaged_settings_file_keeps_the_registered_player_and_says_so_once(string damage)
    {
        var id = RegisteredPlayer();
        var token = SettingsStore.GetString(BackendController.SESSION_TOKEN_KEY);
        // The host must be gone before the file is edited, or it could write its own settings over
        // the damage. Clearing the field keeps NewRun from disposing it twice.
        host!.Dispose();
        host = null;
        var file = Path.Combine(data, "settings.json");
        var text = File.ReadAllText(file);
        // The third damage replaces this exact text; if the file's format changed, the replacement
        // would do nothing and the case would pass without testing anything.
        Assert.Contains("\"IS_PLAYED\":1", text, StringComparison.Ordinal);
        File.WriteAllBytes(file, damage switch
        {
            "byte-order mark" => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)],
            "trailing text" => System.Text.Encoding.UTF8.GetBytes(text + "}}x"),
            _ => System.Text.Encoding.UTF8.GetBytes(text.Replace("\"IS_PLAYED\":1", "\"IS_PLAYED\":\u0001", StringComparison.Ordinal)),
        });

        NewRun();
        Settle();
        // A byte-order mark is read without complaint, so only the other two damages bring up the
        // notice.
        if (damage != "byte-order mark")
        {
            Host.WaitFor(() => Host.IsShown("Alert") && AlertText == Error.SETTINGS_REPAIRED, "the settings notice");
            Host.Tap("AlertCloseBtn");
            Host.WaitFor(() => !Host.IsShown("Alert"), "the notice to close");
        }
        // Time for a notice to come back, or for a first one in the byte-order mark case.
        Host.StepSeconds(1);
        Assert.False(Host.IsShown("Alert"));
        Assert.False(Host.IsShown("KiyakuFrame"));
        // The flag has to be 1 even where its stored value was unreadable; otherwise the player
        // would be sent through registration again.
        Assert.Equal((1, id, token, "はるか"), (SettingsStore.GetInt(Defain.IS_PLAYED), SettingsStore.GetString(Defain.BACKEND_OBJ_ID),
            SettingsStore.GetString(BackendController.SESSION_TOKEN_KEY), SettingsStore.GetString(Defain.PLAYER_NAME_KEY)));
        Host.Tap("OekakiBtn");
        Host.WaitForScene(Defain.SELECT_MODE_SCENE);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(7, true)]
    public void The_review_prompt_is_asked_from_the_third_result_on_and_resets_the_counter(int counter, bool asked)
    {
        RegisteredPlayer();
        NewRun(() => SettingsStore.SetInt(Defain.APP_RV_COUNTER, counter));
        Settle();
        Host.Step(2);
        Assert.Contains("レビュー処理判定", Host.Log);
        // Below three the count is kept so that it can go on growing; 7 shows that the rule is "at
        // least 3" and not "exactly 3".
        Assert.Equal(asked ? 0 : counter, SettingsStore.GetInt(Defain.APP_RV_COUNTER));
        // The order matters: the launch may follow only once the request has reported success.
        Assert.Equal(asked ? ["request", "launch"] : [], review.Calls);
    }

    [Fact]
    public void A_second_visit_in_the_same_run_skips_the_checks()
    {
        RegisteredPlayer();
        Host.Tap("PlayerBtn");
        Host.WaitForScene(Defain.PLAYER_INFO_SCENE);
        SceneManager.LoadScene(TITLE);
        Host.WaitForScene(TITLE);
        var shown = false;
        for (var i = 0; i < 30; i++)
        {
            Host.Step();
            // Collects over all frames, so a loading sign that flashes for a single frame is
            // caught too.
            shown |= Host.IsShown("Loading");
        }
        Assert.False(shown);
        // The one line comes from the first visit; a repeated check would add a second.
        Assert.Single(Host.Log, l => l.StartsWith("バージョンチェックOK", StringComparison.Ordinal));
        // the account branch ran: the review is considered on this visit
        Assert.Single(Host.Log, l => l == "レビュー処理判定");
    }

    /// <summary>Comes back to the title within the run, as a scene's back button does; one frame runs its start.</summary>
    private void Visit()
    {
        // The host stays, so the once-per-run flag stays set and the start-up checks do not run
        // again.
        SceneManager.LoadScene(TITLE);
        Host.WaitForScene(TITLE);
        Host.Step();
    }

    /// <summary>
    /// Moves the backend to another address mid-run. The controller keeps its connection for the whole run, so the
    /// test drops it and the next request makes a new one.
    /// </summary>
    private static void PointBackendAt(Uri url)
    {
        RoomServiceSettings.ServerUrl = url;
        // The private field is found by its name as text. Renaming it compiles, but GetField then
        // returns null and the tests using this helper fail.
        typeof(BackendController).GetField("client", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(BackendController.singleton, null);
    }

    /// <summary>A loopback address where nothing listens.</summary>
    private static Uri DeadAddress()
    {
        // Port 0 has the system pick a free port. Once the listener stops, connections to that
        // port are refused at once, so tests need not wait for a timeout.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return new Uri($"http://127.0.0.1:{port}");
    }

    /// <summary>
    /// Stands in for the store and notes the calls in order. Both methods call back before they
    /// return, so no extra waiting is needed.
    /// </summary>
    private sealed class ReviewProbe : IStoreReview
    {
        public List<string> Calls { get; } = new();

        public void RequestReview(Action<bool, string> done)
        {
            Calls.Add("request");
            // Reports success, without which the launch step would not be reached.
            done(true, "");
        }

        public void LaunchReview(Action done)
        {
            Calls.Add("launch");
            done();
        }
    }
}
