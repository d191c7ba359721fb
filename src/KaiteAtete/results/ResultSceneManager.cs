using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;
using KaiteAtete.Protocol.Rooms;
using static KaiteAtete.Core.HandOver;

namespace KaiteAtete.Results;

/// <summary>
/// The result scene's controller. The game scene fills <see cref="HandOver"/> and loads the scene; from here the
/// players play again in the same room or leave it, and a countdown leaves the room on its own.
/// </summary>
public sealed class ResultSceneManager : Behaviour
{
    // ---- texts ----

    public const string REPORTED_FORMAT_HEAD = "[";
    public const string REPORTED_FORMAT_TAIL = "]\nこのプレイヤーを通報しました";
    public const string SHARE_NOTE = "シェアする文をコピーしました";

    public static readonly string[] COMMENTS_0 = ["残念…次は頑張ろう", "残念だね", "もう一回挑戦してみよう", "残念賞", "不仲...?", "ただの知り合い"];
    public static readonly string[] COMMENTS_100 = ["全問正解！すごい！！", "す、すごすぎる", "とっても仲良し", "息ぴったりだね！", "大親友", "よく出来ましたで賞", "最高！！", "永遠の友達", "Best Friend!"];
    public static readonly string[] COMMENTS_50 = ["ナイス！", "いいね！", "そこそこ仲良し", "良い関係", "全問正解まで頑張ろう", "おめでとう！", "良いお絵かきでした", "みんな上手だね", "クール", "やったね！"];

    // ---- scene object names ----

    public const string SEIKAIRITU = "Seikairitu";
    public const string SEIKAISUU = "Seikaisuu";
    public const string COMMENT = "Comment";
    public const string PLAYER_RESULT_NODE = "PlayerResultNode";
    public const string SHARE_IMAGE = "ShareImage";
    public const string ONE_MORE_BTN = "OneMoreBtn";
    public const string EXIT_ROOM_BTN = "ExitRoomBtn";
    public const string EXIT_ROOM_MSG = "ExitRoomMsg";
    public const string REPORTED_MSG = "ReportedMsg";
    public const string HUKIDASHI_BTN = "HukidashiBtn";
    public const string TIMER = "Timer";
    public const string USER_BLOCK_ALERT = "UserBlockAlert";
    public const string REPORT_WINDOW = "ReportWindow";
    public const string LOADING = "Loading";
    public const string ALERT = "Alert";
    public const string FRAME = "Frame";
    public const string HUKIDASHI = "Hukidashi";
    public const string CARD_MENU = "CardMenu";
    public const string SHARE_NOTE_OBJ = "ShareNote";
    public const string WHOLE_GAME_BTN = "MinnanoeBtn";

    /// <summary>The remote call that drops a phrase bubble on a card.</summary>
    public const string INSTANTIATE_HUKIDASHI = RoomMessages.INSTANTIATE_HUKIDASHI;

    public const int TIMEUP = 30;
    public const int HUKIDASHI_COUNT = 5;

    /// <summary>Bubbles stand on the card's upper edge, so the phrase never covers the card's name.</summary>
    public const float HUKIDASHI_LIFT = 150f;

    public int gameTurn;
    public int myNodeIdx;
    public string[] comments_0 = COMMENTS_0;
    public string[] comments_50 = COMMENTS_50;
    public string[] comments_100 = COMMENTS_100;
    public GameObject hukidashi = null!;

    public Text seikairitu = null!;
    public Text seikaisuu = null!;
    public Text comment = null!;
    public readonly PlayerResultNode[] playerResultNodes = new PlayerResultNode[Defain.MAX_PLAYER];
    public readonly Image[] shareImages = new Image[Defain.MAX_TURN];
    public readonly FlatButton[] shareBtns = new FlatButton[Defain.MAX_TURN];
    public ImageButtonInText oneMoreBtn = null!;
    public ImageButton exitRoomBtn = null!;
    public TimeupMsg exitRoomMsg = null!;
    public ReportedMsg reportedMsg = null!;
    public readonly HukidashiButton[] hukidashiBtns = new HukidashiButton[HUKIDASHI_COUNT];
    public Timer timer = null!;
    public UserBlockAlert userBlockAlert = null!;
    public ReportWindow reportWindow = null!;
    public Loading loading = null!;
    public Alert alert = null!;
    public CaptureFromCamera capture = null!;
    public GameObject frame = null!;
    public CardMenu cardMenu = null!;
    public ShareNote shareNote = null!;
    public FlatButton wholeGameBtn = null!;
    public RoomServiceManager? roomService;
    public readonly TouchManager tm = new();

    private MessageEndpoint endpoint = null!;
    private string? wholeGamePath;

    protected internal override void Awake()
    {
        seikairitu = Find<Text>(SEIKAIRITU);
        seikaisuu = Find<Text>(SEIKAISUU);
        comment = Find<Text>(COMMENT);
        for (var i = 0; i < Defain.MAX_PLAYER; i++)
            playerResultNodes[i] = Find<PlayerResultNode>(PLAYER_RESULT_NODE + i);
        for (var i = 0; i < Defain.MAX_TURN; i++)
        {
            // the tile is the button; its first child shows the drawing
            shareBtns[i] = Find<FlatButton>(SHARE_IMAGE + i);
            shareImages[i] = shareBtns[i].gameObject.GetChild(0).GetComponent<Image>();
        }
        oneMoreBtn = Find<ImageButtonInText>(ONE_MORE_BTN);
        exitRoomBtn = Find<ImageButton>(EXIT_ROOM_BTN);
        exitRoomMsg = Find<TimeupMsg>(EXIT_ROOM_MSG);
        reportedMsg = Find<ReportedMsg>(REPORTED_MSG);
        for (var i = 0; i < HUKIDASHI_COUNT; i++)
            hukidashiBtns[i] = Find<HukidashiButton>(HUKIDASHI_BTN + (i + 1).ToString(CultureInfo.InvariantCulture));
        timer = Find<Timer>(TIMER);
        userBlockAlert = Find<UserBlockAlert>(USER_BLOCK_ALERT);
        reportWindow = Find<ReportWindow>(REPORT_WINDOW);
        loading = Find<Loading>(LOADING);
        alert = Find<Alert>(ALERT);
        capture = CaptureFromCamera.singleton ?? Find<CaptureFromCamera>(KeptManagers.CAPTURE);
        frame = GameObject.Find(FRAME);
        hukidashi = GameObject.Find(HUKIDASHI);
        cardMenu = Find<CardMenu>(CARD_MENU);
        shareNote = Find<ShareNote>(SHARE_NOTE_OBJ);
        wholeGameBtn = Find<FlatButton>(WHOLE_GAME_BTN);
        roomService = RoomServiceManager.singleton;
        if (roomService != null) watch = new ConnectionWatch(roomService);
        endpoint = GetComponent<MessageEndpoint>();

        gameTurn = ConfiguredTurns();
        if (roomService != null)
        {
            // the game scene's handlers must not run any more
            roomService.EnteringCallback = Callbacks.Nothing;
            roomService.LeavingCallback = Callbacks.Nothing;
            roomService.PlayerPropertiesUpdateCallback = Callbacks.Nothing;
        }
        reportWindow.SetCallback(() =>
        {
            alert.SetCallback(Callbacks.Nothing);
            alert.SetText(ReportedText(reportWindow.offenderName));
            alert.Show();
        });
        cardMenu.onReport = j => reportWindow.Show(playerInfo[j].name, playerInfo[j].color, playerInfo[j].objectId,
            SettingsStore.GetString(Defain.BACKEND_OBJ_ID));
        cardMenu.onBlock = j => userBlockAlert.Show(playerInfo[j].name, playerInfo[j].color, playerInfo[j].objectId);
    }

    private static T Find<T>(string name) where T : class => GameObject.Find(name).GetComponent<T>();

    public static string ReportedText(string name) => REPORTED_FORMAT_HEAD + name + REPORTED_FORMAT_TAIL;

    /// <summary>
    /// The room's configured number of turns. Without a readable room property (the connection went during the
    /// game's end) the turns played stand in, so the rate never divides by zero.
    /// </summary>
    private int ConfiguredTurns()
    {
        var text = "";
        if (roomService?.client.RoomProperties.TryGetValue(RoomSchema.Turn, out var v) == true) text = v?.ToString() ?? "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var turns) && turns > 0) return turns;
        var played = Math.Max(1, progressTurn - 1);
        var line = "result: the room's turn count is not readable ('" + text + "'); using the " + played + " turns played";
        // a room left behind by a lost connection has no properties: expected, so only a verbose run says it
        if (text.Length == 0) Debug.Log(line);
        else Debug.LogWarning(line);
        return played;
    }

    protected internal override void Start()
    {
        isRoomContinue = false;
        SoundManager.PlaySe(SoundBank.SE_RESULT);

        seikairitu.text = CorrectRate(correctNum, gameTurn).ToString(CultureInfo.InvariantCulture) + "%";
        seikaisuu.text = "(" + correctNum.ToString(CultureInfo.InvariantCulture) + "/" + gameTurn.ToString(CultureInfo.InvariantCulture) + ")";

        var myId = LocalUserId();
        myNodeIdx = 0;
        for (var i = 0; i < Defain.MAX_PLAYER; i++)
        {
            var entry = i < playerInfo.Length ? playerInfo[i] : null;
            if (entry == null || entry.IsDeleted())
            {
                playerResultNodes[i].gameObject.SetActive(false);
                continue;
            }
            playerResultNodes[i].Init(entry.name, entry.color, entry.point, entry.monthPoint, entry.totalPoint);
            if (entry.id == myId) myNodeIdx = i;
        }

        var finished = FinishedTurns();
        for (var i = 0; i < Defain.MAX_TURN; i++)
        {
            if (i < finished) shareImages[i].sprite = Sprite.FromTexture(Thumbnail(capture.GetSprite(i + 1).texture, shareImages[i].gameObject.size));
            else shareBtns[i].gameObject.SetActive(false);
        }
        FitShareArea(finished);
        // the picture of the whole game needs at least one drawing
        wholeGameBtn.gameObject.SetActive(finished > 0);

        if (gameEndStat == GAME_END_ALONE) exitRoomMsg.Show("");
        else if (gameEndStat == GAME_END_REPORTED) reportedMsg.Show(offenderName, offenderColor);

        var table = CommentTable(correctNum, gameTurn);
        comment.text = table == 0 ? comments_0[GameRandom.Range(0, comments_0.Length)]
            : table == 100 ? comments_100[GameRandom.Range(0, comments_100.Length)]
            : comments_50[GameRandom.Range(0, comments_50.Length)];
        ResultScene.FitRibbon(comment.text);

        timer.InitTimer(TIMEUP);
        timer.StartTimer();

        var reviews = SettingsStore.GetInt(Defain.APP_RV_COUNTER) + 1;
        SettingsStore.SetInt(Defain.APP_RV_COUNTER, reviews);
        Debug.Log("Review Counter : " + reviews.ToString(CultureInfo.InvariantCulture));
    }

    // the renderer scales bitmaps without mipmaps: a drawing shrunk once to its tile keeps its lines
    private static Texture2D Thumbnail(Texture2D? drawing, Vector2 size) =>
        drawing == null ? new Texture2D(1, 1) : PictureCanvas.Thumbnail(drawing, (int)MathF.Round(size.X), (int)MathF.Round(size.Y));

    /// <summary>The drawings' area scrolls only as far as the rows that are shown.</summary>
    private void FitShareArea(int finished)
    {
        if (GameObject.TryFind(ResultScene.SHARE_AREA)?.GetComponentOrNull<ScrollView>() is not { content: { } content } view) return;
        var rows = (finished + ResultScene.TILES_PER_ROW - 1) / ResultScene.TILES_PER_ROW;
        var height = ResultScene.ContentHeight(rows);
        var change = height - content.size.Y;
        content.size = new Vector2(content.size.X, height);
        // the tiles keep their places from the content's top
        foreach (var tile in content.Children) tile.localPosition += new Vector3(0, change / 2, 0);
        view.verticalNormalizedPosition = 1f;
        view.verticalScrollbar?.gameObject.SetActive(view.scrollRange > 0);
    }

    /// <summary>Finished turns, as many drawings as the game captured (never more than the slots).</summary>
    public static int FinishedTurns() => Math.Clamp(progressTurn - 1, 0, Defain.MAX_TURN);

    /// <summary>The share of guessed turns in whole percent, rounded up: 2 of 3 give 67.</summary>
    public static int CorrectRate(int correct, int turns) =>
        turns <= 0 ? 0 : (int)((100L * Math.Max(0, correct) + turns - 1) / turns);

    /// <summary>Which comment table fits: 0, 100, or 50 for anything between.</summary>
    public static int CommentTable(int correct, int turns) => correct == 0 ? 0 : correct == turns ? 100 : 50;

    private string LocalUserId()
    {
        var client = roomService?.client;
        return client?.LocalPlayer?.UserId ?? client?.UserId ?? "";
    }

    private ConnectionWatch? watch;

    protected internal override void Update()
    {
        // a room lost while the results show is said at once, not at the next tap that needs it
        if (watch?.Dropped() == true && !alert.gameObject.activeSelf)
        {
            StopAllCoroutines();
            loading.Hide();
            OnError();
            return;
        }
        // time up is checked before anything else, also under an open overlay
        if (timer.toZero && timer.onTimer)
        {
            timer.StopTimer();
            oneMoreBtn.SetEnable(false);
            StartCoroutine(WaitLeaveRoom(true));
        }
        if (loading.gameObject.activeSelf || alert.gameObject.activeSelf || userBlockAlert.gameObject.activeSelf
            || reportWindow.gameObject.activeSelf || cardMenu.gameObject.activeSelf)
            return;

        tm.Sample();
        if (oneMoreBtn.PlayBtn(tm))
        {
            StartCoroutine(ContinueRoom());
            return;
        }
        if (exitRoomBtn.PlayBtn(tm))
        {
            StartCoroutine(WaitLeaveRoom(false));
            return;
        }
        foreach (var b in hukidashiBtns)
        {
            if (!b.PlayBtn(tm)) continue;
            if (Status() == RoomServiceManager.JOINED)
                endpoint.Send(INSTANTIATE_HUKIDASHI, RpcMode.AllOwnCopyAtOnce, b.GetText(), myNodeIdx);
            else
                ShowBubble(b.GetText(), myNodeIdx);
            return;
        }
        for (var t = 1; t <= Defain.MAX_TURN; t++)
        {
            if (!shareBtns[t - 1].PlayBtn(tm)) continue;
            Share(ShareText(t <= odaiResultArry.Length ? odaiResultArry[t - 1] ?? "" : ""), capture.GetPath(t));
            return;
        }
        if (wholeGameBtn.PlayBtn(tm))
        {
            ShareWholeGame();
            return;
        }
        if (tm.touchFlg && tm.touchPhase == TouchPhase.Began)
        {
            for (var j = 0; j < Defain.MAX_PLAYER; j++)
            {
                if (j == myNodeIdx || !playerResultNodes[j].gameObject.activeInHierarchy) continue;
                if (!tm.OnClickObject(PLAYER_RESULT_NODE + j)) continue;
                cardMenu.Open(j, playerResultNodes[j].gameObject);
                return;
            }
        }
    }

    /// <summary>The text that goes with a shared drawing.</summary>
    public static string ShareText(string odai) =>
        "「" + odai + "」を描いたよ！ \n#かいてあてて \n\nIOS: " + Defain.iosURL + " \nAndroid: " + Defain.androidURL;

    /// <summary>The text that goes with the picture of the whole game.</summary>
    public static string WholeGameShareText() =>
        "みんなで描いたよ！ \n#かいてあてて \n\nIOS: " + Defain.iosURL + " \nAndroid: " + Defain.androidURL;

    private void Share(string text, string path)
    {
        PlatformServices.Share.Share(text, "", path);
        shareNote.Show(SHARE_NOTE);
    }

    private void ShareWholeGame()
    {
        wholeGamePath ??= WholeGamePicture.Write(capture, FinishedTurns(), odaiResultArry, playerInfo, RoomName(), writerResultArry.Length > 0 ? writerResultArry : null);
        if (wholeGamePath == null) return;
        Share(WholeGameShareText(), wholeGamePath);
    }

    private string RoomName() =>
        roomService?.client.RoomProperties.TryGetValue(RoomSchema.RoomName, out var v) == true ? v?.ToString() ?? "" : "";

    private string Status() => roomService?.GetConnectStatus() ?? RoomServiceManager.DISCONNECTED;

    /// <summary>
    /// Players who pressed もう一回 first are in the waiting room already and tell the room to redraw its cards; the
    /// waiting room reads every player afresh when it opens, so here there is nothing to redraw.
    /// </summary>
    private void PlayerNodeUpdateRPC() { }

    /// <summary>The handler of <see cref="INSTANTIATE_HUKIDASHI"/>: a phrase bubble on the sender's card (offline, the buttons show theirs directly).</summary>
    public void InstantiateHukidashi(string text, int nodeIdx)
    {
        // the message comes from another client: a bubble goes only on the sender's own card
        if (!FromPlayerAt(nodeIdx)) return;
        ShowBubble(text, nodeIdx);
    }

    private bool FromPlayerAt(int nodeIdx)
    {
        var entry = (uint)nodeIdx < Defain.MAX_PLAYER && nodeIdx < playerInfo.Length ? playerInfo[nodeIdx] : null;
        if (entry != null && !entry.IsDeleted() && entry.id == endpoint.senderId) return true;
        Debug.LogWarning(INSTANTIATE_HUKIDASHI + " for card " + nodeIdx + " came from " + endpoint.senderId + "; ignored");
        return false;
    }

    private void ShowBubble(string text, int nodeIdx)
    {
        if ((uint)nodeIdx >= Defain.MAX_PLAYER) return;
        var card = playerResultNodes[nodeIdx].gameObject;
        var bubble = GameObject.Instantiate(hukidashi, frame);
        var at = card.position;
        bubble.position = new Vector3(at.X, at.Y + HUKIDASHI_LIFT, 0);
        var dy = GameRandom.Range(0, 30);
        var dx = GameRandom.Range(-30, 30);
        bubble.localPosition += new Vector3(dx, dy, 0);
        bubble.SetActive(true);
        bubble.GetComponent<Hukidashi>().SetText(ShownText.Of(text));
    }

    private bool NetworkLost() =>
        (roomService?.isError ?? true) || Status() == RoomServiceManager.DISCONNECTED
        || Application.internetReachability == NetworkReachability.NotReachable;

    private IEnumerator ContinueRoom()
    {
        loading.Show();
        isRoomContinue = true;
        roomService?.SetInitGame(0);
        roomService?.SetLocalPlayerCustomProperties();
        return UnderLoading(() => roomService?.GetLocalPlayer()?.PropertyText(RoomSchema.InitGame) == "0",
            () => SceneManager.LoadScene(Defain.JOIN_ROOM_SCENE));
    }

    private IEnumerator WaitLeaveRoom(bool isTimeup)
    {
        loading.Show();
        if (Status() != RoomServiceManager.JOINED_LOBBY && roomService != null)
        {
            roomService.SetColor(Defain.UNSET_COLOR_IDX);
            roomService.SetInitGame(0);
            roomService.SetLocalPlayerCustomProperties();
            roomService.LeaveRoom();
        }
        return UnderLoading(() => Status() == RoomServiceManager.JOINED_LOBBY, () =>
        {
            if (!isTimeup)
            {
                SceneManager.LoadScene(Defain.SELECT_MODE_SCENE);
                return;
            }
            alert.SetCallback(Callbacks.Nothing);
            alert.SetText(Message.TIMEUP_EXIT_ROOM);
            alert.Show();
        });
    }

    /// <summary>Waits frame by frame under the loading overlay until <paramref name="done"/>, or until the network is lost.</summary>
    private IEnumerator UnderLoading(Func<bool> done, Action then)
    {
        while (true)
        {
            if (done())
            {
                loading.Hide();
                then();
                yield break;
            }
            if (NetworkLost())
            {
                loading.Hide();
                OnError();
                yield break;
            }
            yield return null;
        }
    }

    private void OnError()
    {
        alert.SetCallback(() => SceneManager.LoadScene(Defain.TITLE_SCENE));
        alert.SetText(Error.GAMESCENE_BACKEND_ERROR);
        alert.Show();
    }
}
