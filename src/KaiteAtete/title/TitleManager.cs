using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Platform;

namespace KaiteAtete.Title;

/// <summary>
/// The title scene's controller. Once per run it checks the app's version and the account's sanction; it leads
/// a new player through the terms and the name entry to a backend record; on every visit of a registered player
/// it resets the month, or uploads points not yet sent, or asks for a store review; and it opens the four entries.
/// </summary>
public sealed class TitleManager : Behaviour
{
    public const int TITLE = 1;
    public const int INIT_USER = 2;
    public const int APP_REVIEW_NUM = 3;

    /// <summary>Logged once per run when the start-up checks have passed.</summary>
    public const string CHECKS_DONE = "title: start-up checks passed";

    /// <summary>What a stored name that no longer passes the name rule becomes.</summary>
    public const string REPLACED_NAME = "禁止文字有";

    /// <summary>
    /// Whether a stored name is one the game would not take now: outside the name pattern, or longer than the
    /// name field holds (the room service takes no more than the pattern and a little more length, so such a
    /// name would be refused there, or not even fit its frames).
    /// </summary>
    public static bool NeedsRepair(string name) => name.Length > PlayerNameInputFrame.NAME_LIMIT || !Defain.MatchesNamePattern(name);

    /// <summary>Set when the start-up checks begin; later visits in the same run go straight to the account branch.</summary>
    public static new bool started;

    /// <summary>
    /// INIT_USER holds the four buttons back while a new player goes through the terms and the name
    /// entry. AccountBranch sets it, and InitPlayerName returns it to TITLE once the record exists.
    /// </summary>
    public int phase = TITLE;

    private ImageButton oekakiBtn = null!;
    private ImageButton rankingBtn = null!;
    private ImageButton playerBtn = null!;
    private ImageButton settingBtn = null!;
    private KiyakuFrame kiyakuFrame = null!;
    private PlayerNameInputFrame playerNameInputFrame = null!;
    private SuspensionAlert suspensionAlert = null!;
    private Loading loading = null!;
    private Alert alert = null!;
    private TouchManager tm = null!;
    private BackendController backend = null!;

    /// <summary>The alert text for a released version newer than this app.</summary>
    public static string NewVersionText(string version) =>
        "最新バージョン Ver" + version + "\nがリリースされています\nストアからアップデートをお願いします";

    protected internal override void Awake()
    {
        Application.targetFrameRate = 60;
        tm = new TouchManager();
        backend = GameObject.Find(KeptManagers.BACKEND_SETTINGS).GetComponent<BackendController>();
        loading = GameObject.Find(TitleScene.Names.LOADING).GetComponent<Loading>();
        alert = GameObject.Find(TitleScene.Names.ALERT).GetComponent<Alert>();
        oekakiBtn = GameObject.Find(TitleScene.Names.OEKAKI_BTN).GetComponent<ImageButton>();
        rankingBtn = GameObject.Find(TitleScene.Names.RANKING_BTN).GetComponent<ImageButton>();
        playerBtn = GameObject.Find(TitleScene.Names.PLAYER_BTN).GetComponent<ImageButton>();
        settingBtn = GameObject.Find(TitleScene.Names.SETTING_BTN).GetComponent<ImageButton>();
        kiyakuFrame = GameObject.Find(TitleScene.Names.KIYAKU_FRAME).GetComponent<KiyakuFrame>();
        playerNameInputFrame = GameObject.Find(TitleScene.Names.PLAYER_NAME_INPUT_FRAME).GetComponent<PlayerNameInputFrame>();
        suspensionAlert = GameObject.Find(TitleScene.Names.SUSPENSION_ALERT).GetComponent<SuspensionAlert>();
        kiyakuFrame.SetCallback(playerNameInputFrame.Show);
        playerNameInputFrame.SetCallback(() =>
        {
            // the frame still reads taps under the loading overlay: one registration at a time
            if (!loading.gameObject.activeSelf) StartCoroutine(InitPlayerName());
        });
    }

    protected internal override void Start()
    {
        StartCoroutine(StartChack());
        // SOUND reads 0 until it is first stored; the music then starts and 1 is written, so the
        // next visit takes the case below. A stored -1 is left as it is.
        switch (SettingsStore.GetInt(Defain.SOUND))
        {
            case 0:
                SoundManager.ChangeBgm(1);
                SettingsStore.SetInt(Defain.SOUND, 1);
                break;
            case 1:
                SoundManager.ChangeBgm(1);
                break;
            case -1:
                SoundManager.ChangeBgm(0);
                break;
        }
    }

    protected internal override void Update()
    {
        // Returning before Sample keeps touches made under an overlay from the buttons. The
        // settings notice uses the same Alert object, so it also waits here and cannot replace the
        // text of an alert still open.
        if (loading.gameObject.activeSelf || alert.gameObject.activeSelf || suspensionAlert.gameObject.activeSelf) return;
        if (ShowSettingsNotice()) return;
        tm.Sample();
        if (phase != TITLE) return;
        if (oekakiBtn.PlayBtn(tm)) SceneManager.LoadScene(Defain.SELECT_MODE_SCENE);
        else if (rankingBtn.PlayBtn(tm)) SceneManager.LoadScene(Defain.RANKING_SCENE);
        else if (playerBtn.PlayBtn(tm)) SceneManager.LoadScene(Defain.PLAYER_INFO_SCENE);
        else if (settingBtn.PlayBtn(tm)) SceneManager.LoadScene(Defain.SETTING_SCENE);
    }

    /// <summary>A settings file that could not be read or saved is told once, before the player goes on.</summary>
    private bool ShowSettingsNotice()
    {
        // A null text means nothing is pending. True makes Update give up the frame, so no tap is
        // read under the alert just opened.
        if (Error.SettingsStoreNotice(SettingsStore.TakeNotice()) is not { } text) return false;
        alert.SetText(text);
        alert.SetCallback(Callbacks.Nothing);
        alert.Show();
        return true;
    }

    private IEnumerator StartChack()
    {
        if (!started)
        {
            started = true;
            loading.Show();
            backend.GetVersionQuery();
            yield return new WaitWhile(() => backend.connecting);
            if (backend.isError)
            {
                QuitWithNetworkError();
                yield break;
            }
            var appVersion = Application.version;
            switch (VersionCheck.Compare(backend.version, appVersion))
            {
                case VersionVerdict.Unreadable:
                    Debug.LogWarning($"バージョンチェック: cannot compare released '{backend.version}' with '{appVersion}'");
                    QuitWithNetworkError();
                    yield break;
                case VersionVerdict.Older:
                    Debug.Log("バージョンチェックNG");
                    alert.SetText(NewVersionText(backend.version));
                    alert.SetCallback(() =>
                    {
                        Application.OpenURL(Defain.downloadURL);
                        Application.Quit();
                    });
                    alert.Show();
                    loading.Hide();
                    yield break;
                default:
                    Debug.Log("バージョンチェックOK 最新ver:" + backend.version + " 現在ver:" + appVersion);
                    break;
            }

            backend.GetPlayerSuspension();
            yield return new WaitWhile(() => backend.connecting);
            if (backend.isError)
            {
                QuitWithNetworkError();
                yield break;
            }
            Debug.Log("アカウント凍結チェック: " + backend.suspension);
            switch (backend.suspension)
            {
                case 2:
                    suspensionAlert.SetText(2);
                    suspensionAlert.SetCallback(Application.Quit);
                    suspensionAlert.Show();
                    loading.Hide();
                    yield break;
                case 1:
                    suspensionAlert.SetText(1);
                    suspensionAlert.Show();
                    loading.Hide();
                    yield break;
                default:
                    loading.Hide();
                    break;
            }
            // the moment the title answers the player; the start-up benchmark waits for this line
            Debug.Log(CHECKS_DONE);
            // the checks are over: the room service may come up now, before the player's first tap on あそぶ
            ServerStartup.WantRoomService();
        }
        AccountBranch();
    }

    /// <summary>
    /// Opens the alert and nothing more; the quit comes when the player closes it, so a caller must
    /// leave its coroutine with yield break.
    /// </summary>
    private void QuitWithNetworkError()
    {
        alert.SetText(Error.NERWORK_ERROR_END_GAME);
        alert.SetCallback(Application.Quit);
        alert.Show();
        loading.Hide();
    }

    private void AccountBranch()
    {
        // A player whose record and session are stored did register: a damaged settings file that lost only
        // this flag must not lead them through the terms to a second record.
        if (SettingsStore.GetInt(Defain.IS_PLAYED) == 0 && SettingsStore.GetString(Defain.BACKEND_OBJ_ID) != ""
            && SettingsStore.GetString(BackendController.SESSION_TOKEN_KEY) != "")
        {
            Debug.LogWarning("title: a stored record without the registered flag; taken as registered");
            SettingsStore.SetInt(Defain.IS_PLAYED, 1);
        }
        switch (SettingsStore.GetInt(Defain.IS_PLAYED))
        {
            case 0:
                phase = INIT_USER;
                kiyakuFrame.Show();
                return;
            case 1:
                break;
            default:
                return;
        }

        // before the points sync, which names the player too: a name the game would not take now goes nowhere
        if (NeedsRepair(SettingsStore.GetString(Defain.PLAYER_NAME_KEY)))
            SettingsStore.SetString(Defain.PLAYER_NAME_KEY, REPLACED_NAME);

        var lastUpdate = SettingsStore.GetInt(Defain.LAST_UPDATE_POINT);
        var now = Defain.CurrentYearMonth();
        Debug.Log("最終更新日: " + lastUpdate);
        var lastSend = SettingsStore.GetInt(Defain.LAST_SEND_TOTAL_SCORE);
        var total = SettingsStore.GetInt(Defain.TOTAL_POINT);
        Debug.Log("サーバ送信スコアチェック lastSend: " + lastSend + " now: " + total);

        if (lastUpdate < now)
        {
            StartCoroutine(UpdateMonthPoint());
        }
        else if (lastSend == total)
        {
            ShowAppReview();
        }
        else
        {
            SettingsStore.SetInt(Defain.LAST_SEND_TOTAL_SCORE, total);
            backend.UpdatePointQuery(SettingsStore.GetInt(Defain.MONTH_POINT), total);
            Debug.Log("Update Server Score !");
        }
    }

    /// <summary>
    /// IS_PLAYED is written only after the backend has answered without an error, so quitting or
    /// failing before that brings the terms again at the next start.
    /// </summary>
    private IEnumerator InitPlayerName()
    {
        loading.Show();
        backend.SetPlayerInfoInitQuery(playerNameInputFrame.GetInputName(), 0, 0, 0);
        yield return new WaitWhile(() => backend.connecting);
        if (backend.isError)
        {
            // Loading must go, because the frame's callback ignores a confirm while it is up. The
            // frame stays open for another try.
            loading.Hide();
            playerNameInputFrame.OnError(Error.NETWORK_ERROR);
            yield break;
        }
        phase = TITLE;
        SettingsStore.SetInt(Defain.IS_PLAYED, 1);
        SettingsStore.SetInt(Defain.VIBRATION, 1);
        playerNameInputFrame.OnHide();
        loading.Hide();
    }

    /// <summary>
    /// Writes no settings itself. After a failure LAST_UPDATE_POINT still holds the old month, so
    /// the next visit comes here again.
    /// </summary>
    private IEnumerator UpdateMonthPoint()
    {
        loading.Show();
        backend.UpdateMonthPointZeroQuery();
        yield return new WaitWhile(() => backend.connecting);
        loading.Hide();
        if (backend.isError)
        {
            alert.SetText(Error.NETWORK_ERROR);
            alert.SetCallback(Callbacks.Nothing);
            alert.Show();
            yield break;
        }
        Debug.Log("month point: 0  last update: " + SettingsStore.GetInt(Defain.LAST_UPDATE_POINT));
    }

    private void ShowAppReview()
    {
        Debug.Log("レビュー処理判定");
        // A count of 2 is kept and nothing is asked; 3 or 7 asks and starts again from 0, without
        // waiting for the outcome of StoreReview.
        if (SettingsStore.GetInt(Defain.APP_RV_COUNTER) < APP_REVIEW_NUM) return;
        Debug.Log("Show App Review");
        StartCoroutine(StoreReview());
        SettingsStore.SetInt(Defain.APP_RV_COUNTER, 0);
    }

    private static IEnumerator StoreReview()
    {
        var requested = false;
        var ok = false;
        PlatformServices.StoreReview.RequestReview((success, _) =>
        {
            // ok is set before requested, because requested releases the wait below. A reply given
            // within the call works too, as the flag is tested afterwards.
            ok = success;
            requested = true;
        });
        yield return new WaitUntil(() => requested);
        if (!ok)
        {
            Debug.Log("Android レビューエラー");
            yield break;
        }
        var launched = false;
        PlatformServices.StoreReview.LaunchReview(() => launched = true);
        yield return new WaitUntil(() => launched);
    }
}
