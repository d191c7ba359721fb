using System.Collections;
using System.Globalization;
using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;
using KaiteAtete.Protocol.Rooms;
using static KaiteAtete.Core.HandOver;

namespace KaiteAtete.Game;

/// <summary>
/// The drawing game on one client. No client is in charge: every client runs these rules over the same roster,
/// topics and messages, decides for itself who draws, when a turn ends and who scores, and waits at every turn's
/// start until every player in the room reads "initGame" 1.
/// </summary>
public sealed class GameSceneManager : Behaviour
{
    // Phases.
    public const int SHOW_START_TEXT = 1;
    public const int TERN_START = 2;
    /// <summary>
    /// Play itself: strokes, guesses, skips and time-up are acted on only in this phase, and
    /// ExitGame holds a leaver back until it is reached.
    /// </summary>
    public const int GAME = 3;
    public const int CORRECT = 4;

    public const int SEND_SCORE_COUNTER = 3;
    public const float MYNODE_TYUNING_Y = 80.0f;
    public const int POINT = 100;
    public const int SKIP_COUNT_MAX = 3;

    public const int RANDOM_MODE = ModePanel.RANDOM_MODE;
    public const int SEMIFREE_MODE = ModePanel.SEMIFREE_MODE;
    public const int FREE_MODE = ModePanel.FREE_MODE;

    // Turn end kinds besides a guesser's roster index.
    public const int END_TIME_UP = GameRules.END_TIME_UP;
    public const int END_WRITER_LEFT = GameRules.END_WRITER_LEFT;

    /// <summary>Received texts are shown up to this many characters: the longest any player can type, and then some.</summary>
    public const int MAX_SHOWN_TEXT = ShownText.MAX;

    public const string TURN_SUFFIX = Message.TURN_UNIT;
    public const string HINT_MARK = GameRules.HINT_MARK;
    public const string NO_HINT = GameRules.NO_HINT;
    public const string SKIPPED = "スキップしたよ";
    public const string DONE = DekitaButton.LABEL;

    // The game scene's messages.
    public const string DROW_RPC = RoomMessages.DROW_RPC;
    public const string ALL_CLEAR_RPC = RoomMessages.ALL_CLEAR_RPC;
    public const string SKIP_ODAI_RPC = RoomMessages.SKIP_ODAI_RPC;
    public const string SEND_SELF_ODAI_RPC = RoomMessages.SEND_SELF_ODAI_RPC;
    public const string DEKITA_BTN_RPC = RoomMessages.DEKITA_BTN_RPC;
    public const string INSTANTIATE_HUKIDASHI = RoomMessages.INSTANTIATE_HUKIDASHI;
    public const string CORRECT_ANSWER = RoomMessages.CORRECT_ANSWER;
    public const string REPORTED_RPC = RoomMessages.REPORTED_RPC;
    public const string TIME_UP_RPC = RoomMessages.TIME_UP_RPC;
    public const string TURN_CLOCK_RPC = RoomMessages.TURN_CLOCK_RPC;
    public const string DRAW_START_RPC = RoomMessages.DRAW_START_RPC;
    public const string WRITER_AWAY_RPC = RoomMessages.WRITER_AWAY_RPC;
    public const string WAIT_OVER_RPC = RoomMessages.WAIT_OVER_RPC;

    /// <summary>
    /// Both phrase lists hold 12 entries, one for each of the 12 hukidashiButtons; ViewInit copies
    /// them by index, so lists and buttons must change together.
    /// </summary>
    public string[] answerHukidashiTexts =
        ["うまい！", "わかった！", "がんばれ！", "嘘だろ...", "www", "？", "かわいい", "なんだっけ", "どんまい", "プロかw", "たのしい", "(^○^)"];
    public string[] writerHukidashiTexts =
        ["ナイス！", "当てて〜", "惜しい！", "違うよ", "かんたん！", "難しいかも", "なぜ当たったw", "すご！", "ごめん...", "頑張る！", "ドヤァ", "(°▽°)"];

    public GameObject writerTextSet = null!;
    public AnswerText answerTextSet = null!;
    public Text title = null!;
    public ImageButton eraser = null!;
    public Timer timer = null!;
    public HukidashiButton[] hukidashiButtons = new HukidashiButton[12];
    public ImageButton answerBtn = null!;
    public InputField answerEdit = null!;

    /// <summary>The guess bar's focus ring, shown while the player types.</summary>
    public Image answerRing = null!;
    public HideObj lastTurnMsg = null!;
    public SkipButton skipBtn = null!;
    public OdaiInput odaiInput = null!;
    public SkipButton majiSkipBtn = null!;
    public DekitaButton dekitaBtn = null!;
    public DekitaButton dekitaBtnLong = null!;
    public WaitAnswerMsg waitAnswerMsg = null!;
    public TouchManager tm = null!;
    public RoomServiceManager roomService = null!;
    public MessageEndpoint endpoint = null!;
    public Loading loading = null!;
    public DrawingCanvas drawingCanvas = null!;
    public GameObject? shadow;
    public BackendController? backend;
    public Alert alert = null!;
    public TernTitle ternTitle = null!;
    public TernMessage ternMessage = null!;
    public Text canvasTurnText = null!;
    public PlayerNode writerPlayer = null!;
    public AnswerPlayer[] answerPlayers = new AnswerPlayer[Defain.MAX_PLAYER];
    public GameObject writerIcon = null!;
    public GameObject playersTF = null!;
    public CorrectMsg correctMsg = null!;
    public TimeupMsg timeupMsg = null!;
    public CaptureFromCamera capture = null!;
    public ReportWindow reportWindow = null!;
    public SkipWindow skipWindow = null!;
    public TimeupMsg writerExitMsg = null!;
    public Vector3 canvasAnchorS;
    public Vector3 canvasAnchorE;
    public float canvasWidth;
    public float canvasHeight;
    public GameObject odaiInputNow = null!;

    /// <summary>Templates given by the scene: speech bubble, correct-answer circle, points pop-up.</summary>
    public GameObject hukidashi = null!;
    public GameObject circle = null!;
    public GameObject addPointText = null!;

    /// <summary>
    /// Goes SHOW_START_TEXT, then round TERN_START, GAME and CORRECT once per turn. Coroutines and
    /// handlers both read it, so a change here alters which messages and taps count.
    /// </summary>
    public int phase;
    /// <summary>
    /// Counts from 1, so a turn's results are stored at turn − 1. It moves on only at the end of
    /// TurnEndAnimation; until then it still names the turn being closed.
    /// </summary>
    public int turn = 1;
    /// <summary>
    /// Turns solved by any guesser as seen on this client, not this player's own correct answers.
    /// </summary>
    public int correctNum;
    public PlayerInfo[] playerInfo = [];
    public bool isWriter;
    public int myNodeIdx;
    public int myColor;
    public string writerPlayerid = "";
    public int writerPlayerNodeIdx;
    /// <summary>
    /// Skips left to the local player for the whole game: filled once in Awake and not refilled
    /// between turns.
    /// </summary>
    public int skipCount;
    /// <summary>
    /// Place in odais of the current topic. Each ended turn and each accepted skip adds one, so
    /// turn 3 after a single skip uses index 3 (two ended turns plus one skip).
    /// </summary>
    public int odaiIndex;
    public string[] odaiResultArry = new string[Defain.MAX_TURN];

    /// <summary>The roster index of each finished turn's writer, index turn − 1, for the result scene's picture.</summary>
    public int[] writerResultArry = new int[Defain.MAX_TURN];
    /// <summary>
    /// The topic a guess is compared with. In the modes where the writer types the topic it can be
    /// "" until SendSelfOdaiRPC brings it.
    /// </summary>
    public string nowOdai = "";
    public int gameTurn;
    public int gameMode;
    public int eraserCount;
    public bool isMajiMode;
    public bool isHintMode;

    /// <summary>The game is over on this client and the result scene is being loaded.</summary>
    public bool gameEnded { get; private set; }

    /// <summary>Turns ended on this client, by kind: a guesser's roster index, time up (-1), writer left (-2).</summary>
    public IReadOnlyList<int> turnEnds => ends;

    private readonly List<int> ends = new();
    /// <summary>
    /// Set by the first LastTurnEnd to run; ForcedGameEnd and later LastTurnEnd calls give up once
    /// it is true.
    /// </summary>
    private bool ending;

    /// <summary>The rules of this game: every message and room event goes through them in the order it came.</summary>
    public GameRules rules { get; private set; } = null!;

    /// <summary>The game was played in a room: losing it ends the game at an alert (a scene opened alone plays on).</summary>
    private bool inRoom;

    /// <summary>The room is gone or this client fell out of step: the alert is up and the game is over here.</summary>
    public bool lost { get; private set; }

    private int skipWindowTurn;
    private int timeUpSentTurn;
    private int writerAwaySentTurn;

    /// <summary>Seconds of this turn's drawing that its writer has been away (game time, as the turn's clock).</summary>
    private float writerAwayFor;

    /// <summary>Seconds each away player has been away at this turn's start, and the turn it was said over for.</summary>
    private readonly Dictionary<string, float> awayAtStart = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> waitOverSent = new(StringComparer.Ordinal);
    private int clockSent = -1;
    private CanvasFrame frame = null!;
    private readonly List<GameObject> circles = new();

    protected internal override void Awake()
    {
        var odai = GameObject.Find("Odai");
        writerTextSet = odai.GetChild(0);
        title = writerTextSet.GetChild(0).GetComponent<Text>();
        answerTextSet = odai.GetChild(1).GetComponent<AnswerText>();
        eraser = Get<ImageButton>("Eraser");
        timer = Get<Timer>("Timer");
        var phrases = GameObject.Find("TwitteView").GetChild(0).GetChild(0);
        for (var i = 0; i < hukidashiButtons.Length; i++) hukidashiButtons[i] = phrases.GetChild(i).GetComponent<HukidashiButton>();
        var answer = GameObject.Find("AnswerBtn");
        answerBtn = answer.GetComponent<ImageButton>();
        answerEdit = answer.FindBelow(GameScene.ANSWER_FIELD)!.GetComponent<InputField>();
        answerRing = answer.FindBelow(GameScene.ANSWER_RING)!.GetComponent<Image>();
        skipBtn = Get<SkipButton>("SkipBtn");
        lastTurnMsg = Get<HideObj>("LastTurnMsg");
        odaiInput = Get<OdaiInput>("OdaiInput");
        majiSkipBtn = Get<SkipButton>("MajiSkipBtn");
        dekitaBtn = Get<DekitaButton>("DekitaBtn");
        dekitaBtnLong = Get<DekitaButton>("DekitaBtnLong");
        waitAnswerMsg = Get<WaitAnswerMsg>("WaitAnswerMsg");
        tm = new TouchManager();
        roomService = RoomServiceManager.singleton ?? throw new InvalidOperationException("the game scene needs the room service manager");
        endpoint = GetComponent<MessageEndpoint>();
        loading = Get<Loading>("Loading");
        drawingCanvas = Get<DrawingCanvas>(nameof(DrawingCanvas));
        shadow = GameObject.TryFind("Shadow");
        alert = Get<Alert>("Alert");
        backend = BackendController.singleton ?? GameObject.TryFind(KeptManagers.BACKEND_SETTINGS)?.GetComponentOrNull<BackendController>();
        ternTitle = Get<TernTitle>("TernTitle");
        ternMessage = Get<TernMessage>("TernMessage");
        canvasTurnText = GameObject.Find("CanvasTurnText").GetComponentInChildren<Text>();
        writerPlayer = Get<PlayerNode>("WriterPlayer");
        for (var i = 0; i < answerPlayers.Length; i++) answerPlayers[i] = Get<AnswerPlayer>("AnswerPlayer" + i);
        playersTF = GameObject.Find("Players");
        writerIcon = GameObject.Find("WriterIcon");
        correctMsg = Get<CorrectMsg>("CorrectMsg");
        timeupMsg = Get<TimeupMsg>("TimeupMsg");
        capture = CaptureFromCamera.singleton ?? Get<CaptureFromCamera>(KeptManagers.CAPTURE);
        reportWindow = Get<ReportWindow>("ReportWindow");
        skipWindow = Get<SkipWindow>("SkipWindow");
        writerExitMsg = Get<TimeupMsg>("WriterExitMsg");

        frame = CanvasFrame.FromCapture(capture);
        canvasAnchorS = frame.canvasAnchorS;
        canvasAnchorE = frame.canvasAnchorE;
        canvasWidth = frame.canvasWidth;
        canvasHeight = frame.canvasHeight;

        odaiInputNow = GameObject.Find("OdaiInputNow");
        odaiInputNow.SetActive(false);

        playerInfo = PlayerRoster.Parse(_playerInfo);
        answerEdit.interactable = false;
        gameTurn = Math.Clamp(RoomInt(RoomSchema.Turn), 1, Defain.MAX_TURN);
        rules = new GameRules(playerInfo, odais, gameTurn, () => roomService.GetPlayerList().Count);
        inRoom = roomService.GetConnectStatus() == RoomServiceManager.JOINED;
        gameMode = RoomInt(RoomSchema.Mode);
        phase = SHOW_START_TEXT;
        skipCount = SKIP_COUNT_MAX;
        skipBtn.SetSkipCount(skipCount);
        majiSkipBtn.SetSkipCount(skipCount);
        skipWindow.SetSkipCount(skipCount);
        odaiInput.gameMode = gameMode;
        isMajiMode = RoomInt(RoomSchema.Majikaki) == 1;
        isHintMode = RoomInt(RoomSchema.Hint) == 1;

        roomService.EnteringCallback = Callbacks.Nothing;
        // the leaver is taken when the event comes: a second leave before this one is processed must not replace it
        roomService.LeavingCallback = () => StartCoroutine(ExitGame(roomService.exitPlayer));
        roomService.PlayerPropertiesUpdateCallback = Callbacks.Nothing;
        reportWindow.callback = () => endpoint.Send(REPORTED_RPC, RpcMode.AllOwnCopyAtOnce, reportWindow.offenderName, reportWindow.offenderColor);
        skipWindow.callback = () =>
        {
            if (rules.MaySkip(isWriter, skipWindowTurn, skipCount) && phase == GAME) SkipOdai();
            else Debug.Log("skip window of turn " + skipWindowTurn + " confirmed in turn " + turn + " (" + rules.stage + "); no skip");
        };
        odaiInput.callback = () => endpoint.SendKept(SEND_SELF_ODAI_RPC, RpcMode.AllOwnCopyAtOnce, RpcKeep.Keep, Shown(odaiInput.GetInputOdai()), turn);
        dekitaBtn.callback = Dekita;
        dekitaBtnLong.callback = Dekita;
        waitAnswerMsg.callback = Dekita;
        answerEdit.onEndEdit = _ => OnAnswerEdit();
        // ready flags are read as they come, so a turn's drawing begins at one point of the room's order everywhere
        roomService.client.PlayerPropertiesChanged += OnPropertiesChanged;
    }

    /// <summary>
    /// Who is reconnecting, on their cards (this player's own card too while its own connection is made again).
    /// Names come from the room, seats from the roster: a held seat keeps its card.
    /// </summary>
    private void ShowAway()
    {
        var members = roomService.client.Players;
        for (var i = 0; i < playerInfo.Length && i < answerPlayers.Length; i++)
        {
            var p = playerInfo[i];
            if (p.IsDeleted()) continue;
            var m = members.FirstOrDefault(x => x.UserId == p.id);
            answerPlayers[i].SetAway(m is not null && (m.IsLocal ? roomService.client.Reconnecting : m.IsAway));
        }
    }

    /// <summary>
    /// A writer whose connection dropped while drawing is waited for; past the wait every client says so through the
    /// server, and the first word relayed ends the turn as the writer's leaving, at one point of the room's order.
    /// </summary>
    private void WaitForAwayWriter()
    {
        var writerAway = phase == GAME && rules.stage == TurnStage.Drawing && !isWriter &&
            roomService.client.Players.FirstOrDefault(m => m.UserId == rules.writerId) is { IsAway: true };
        writerAwayFor = writerAway ? writerAwayFor + Time.deltaTime : 0f;
        if (!writerAway || !GameRules.WriterWaitOver(writerAwayFor) || writerAwaySentTurn == turn || roomService.client.Reconnecting) return;
        writerAwaySentTurn = turn;
        Debug.Log("the writer of turn " + turn + " has been away " + GameRules.WRITER_WAIT + " s: the turn ends as its leaving");
        endpoint.SendKept(WRITER_AWAY_RPC, RpcMode.AllViaServer, RpcKeep.Keep, turn);
    }

    /// <summary>
    /// At a turn's start every seat is waited for, a held one too; one whose player stays away past the wait is said over
    /// through the server (<see cref="WaitOverRPC"/>), so a player that never comes back holds the game up only that long.
    /// </summary>
    private void WaitForAwayAtStart()
    {
        if (rules.stage != TurnStage.Starting || roomService.client.Reconnecting)
        {
            awayAtStart.Clear();
            return;
        }
        foreach (var m in roomService.client.Players)
        {
            if (m.IsLocal || !m.IsAway)
            {
                awayAtStart.Remove(m.UserId);
                continue;
            }
            var away = awayAtStart[m.UserId] = awayAtStart.GetValueOrDefault(m.UserId) + Time.deltaTime;
            if (!GameRules.WriterWaitOver(away) || (waitOverSent.TryGetValue(m.UserId, out var t) && t == turn)) continue;
            waitOverSent[m.UserId] = turn;
            Debug.Log("turn " + turn + " has waited " + GameRules.WRITER_WAIT + " s for an away player: it starts without it");
            endpoint.SendKept(WAIT_OVER_RPC, RpcMode.AllViaServer, RpcKeep.Keep, turn, m.UserId);
        }
    }

    /// <summary>A call this client sent with its own copy handled at once, handed back among the room's kept calls: already on screen.</summary>
    private bool OwnReplay => roomService.client.Replaying && endpoint.senderId == LocalUserId;

    private void OnPropertiesChanged(RoomMember member, IReadOnlyDictionary<string, object> changed)
    {
        if (changed.ContainsKey(RoomSchema.InitGame) || changed.ContainsKey(RoomSchema.ReadyTurn)) CheckReady();
    }

    /// <summary>
    /// ViewInit comes first because it decides isWriter and the roster index of the local player,
    /// both of which the turn started by WaitStartText depends on.
    /// </summary>
    protected internal override void Start()
    {
        ViewInit();
        StartCoroutine(WaitStartText());
        canvasTurnText.text = TurnLabel(turn);
    }

    protected internal override void OnDestroy()
    {
        if (RoomServiceManager.singleton is { } r && r == roomService)
        {
            r.LeavingCallback = Callbacks.Nothing;
            r.EnteringCallback = Callbacks.Nothing;
            r.client.PlayerPropertiesChanged -= OnPropertiesChanged;
        }
    }

    // ---- turns ----

    /// <summary>The writer's place for a turn among n players: 1 … n round and round.</summary>
    public static int WriterPlace(int turn, int n) => GameRules.WriterPlace(turn, n);

    public void ViewInit()
    {
        isWriter = false;
        var n = roomService.GetPlayerList().Count;
        Debug.Log("現在のプレイ人数: " + n);
        // the rules fixed this turn's writer at the last turn's end, at the same point of the room's order everywhere
        var w = rules.writer;
        var me = LocalUserId;
        foreach (var c in circles) GameObject.Destroy(c);
        circles.Clear();
        for (var i = 0; i < Defain.MAX_PLAYER; i++)
        {
            var p = playerInfo[i];
            if (p.IsDeleted())
            {
                answerPlayers[i].Hide();
                continue;
            }
            if (i == w)
            {
                writerPlayer.SetImage(ColorOf(p));
                writerPlayer.SetText(p.name);
                writerPlayerid = p.id;
                writerPlayerNodeIdx = i;
                var icon = writerIcon.position;
                writerIcon.position = icon with { X = answerPlayers[i].gameObject.position.X };
                writerIcon.SetActive(true);
                if (p.id == me) isWriter = true;
            }
            answerPlayers[i].SetNode(p.name, p.color);
            answerPlayers[i].SetPoint(p.point);
            if (p.id == me)
            {
                myNodeIdx = i;
                myColor = p.color;
            }
        }

        skipBtn.gameObject.SetActive(false);
        majiSkipBtn.gameObject.SetActive(false);
        dekitaBtn.gameObject.SetActive(false);
        dekitaBtnLong.gameObject.SetActive(false);
        eraser.gameObject.SetActive(isWriter);

        if (isWriter)
        {
            if (gameMode == RANDOM_MODE)
            {
                title.text = OdaiAt(odaiIndex);
                if (isMajiMode)
                {
                    majiSkipBtn.gameObject.SetActive(true);
                    dekitaBtn.gameObject.SetActive(true);
                    dekitaBtn.SetEnable(true);
                }
                else
                {
                    skipBtn.gameObject.SetActive(true);
                }
            }
            else
            {
                title.text = NO_HINT;
                if (isMajiMode)
                {
                    dekitaBtnLong.gameObject.SetActive(true);
                    dekitaBtnLong.SetEnable(true);
                }
            }
            writerTextSet.SetActive(true);
            answerTextSet.gameObject.SetActive(false);
            answerBtn.gameObject.SetActive(false);
            waitAnswerMsg.Hide();
            for (var i = 0; i < hukidashiButtons.Length; i++) hukidashiButtons[i].SetText(writerHukidashiTexts[i]);
            return;
        }

        if (gameMode == RANDOM_MODE) ShowBlackCircle(OdaiAt(odaiIndex));
        else answerTextSet.SetOdai(NO_HINT);
        if (isMajiMode)
        {
            waitAnswerMsg.Show();
            answerBtn.gameObject.SetActive(false);
        }
        else
        {
            waitAnswerMsg.Hide();
            answerBtn.gameObject.SetActive(true);
        }
        writerTextSet.SetActive(false);
        answerTextSet.gameObject.SetActive(true);
        for (var i = 0; i < hukidashiButtons.Length; i++) hukidashiButtons[i].SetText(answerHukidashiTexts[i]);
    }

    /// <summary>
    /// Holds the first turn until the "Shadow" object is destroyed. If the scene has no such
    /// object, the turn starts at once.
    /// </summary>
    public IEnumerator WaitStartText()
    {
        while (shadow != null && !shadow.destroyed) yield return null;
        StartCoroutine(StartTurn(turn));
    }

    public IEnumerator StartTurn(int turnNumber)
    {
        phase = TERN_START;
        nowOdai = rules.nowOdai;
        timer.InitTimer(Defain.MAX_TIME);
        endpoint.Send(ALL_CLEAR_RPC, RpcMode.AllOwnCopyAtOnce, turnNumber);
        canvasTurnText.text = TurnLabel(turnNumber);
        ternTitle.Show(turnNumber);
        SoundManager.PlaySe(SoundBank.SE_TURN_START);
        while (ternTitle.shown && !Behind()) yield return null;
        if (ternTitle.shown) Hurry(ternTitle.AnimationEnd);

        if (roomService.GetLocalPlayer() is { } local)
        {
            ternMessage.pn.SetImage(Math.Clamp(PropertyInt(local, RoomSchema.Color), 0, Art.PLAYER.Count - 1));
            ternMessage.pn.SetText(local.NickName);
        }
        var ownTopic = isWriter && gameMode != RANDOM_MODE;
        if (isWriter && gameMode == RANDOM_MODE)
        {
            ternMessage.SetOdai(OdaiAt(odaiIndex));
            ternMessage.ShowMsg(0);
        }
        else if (ownTopic)
        {
            odaiInput.Show();
        }
        else
        {
            ternMessage.ShowMsg(1);
        }

        if (ownTopic)
        {
            while (odaiInput.shown) yield return null;
            title.text = odaiInput.GetInputOdai();
        }
        else
        {
            while (ternMessage.shown && !Behind()) yield return null;
            if (ternMessage.shown) Hurry(ternMessage.AnimationEnd);
        }

        roomService.SetInitGame(1);
        roomService.SetReadyTurn(turnNumber);
        roomService.SetLocalPlayerCustomProperties();
        StartCoroutine(WaitGameStart());
    }

    public IEnumerator WaitGameStart()
    {
        odaiInputNow.SetActive(true);
        CheckReady();
        while (rules.stage == TurnStage.Starting)
        {
            yield return null;
            CheckReady();
        }
        odaiInputNow.SetActive(false);
        // the turn ended before its drawing showed here (its writer, or the last other player, left as it began)
        if (rules.stage == TurnStage.Ended || ending) yield break;
        Debug.Log("GAME START!");
        // the room keeps this turn's canvas from here for a player who comes back after a drop
        if (isWriter) endpoint.SendKept(DRAW_START_RPC, RpcMode.AllOwnCopyAtOnce, RpcKeep.ClearAndKeep, turn, rules.odaiIndex, nowOdai);
        odaiInputNow.SetActive(false);
        answerEdit.interactable = true;
        ShowBlackCircle(nowOdai);
        phase = GAME;
        timer.StartTimer();
        FocusGuess();
    }

    /// <summary>
    /// Puts the keyboard on the guess field while guessing is open, so a desktop player can just type. Taking the
    /// field afresh empties it, as a tap on the guess button does: a guess typed as the last turn ended stays behind.
    /// </summary>
    private void FocusGuess()
    {
        // Does nothing for the writer, outside play, while the guess button is hidden (as in maji
        // mode before the drawing is done), or when the field already has focus, so a guess being
        // typed is not wiped.
        if (phase != GAME || isWriter || !answerBtn.gameObject.activeInHierarchy || answerEdit.isFocused) return;
        answerEdit.text = "";
        answerEdit.ActivateInputField();
    }

    /// <summary>Every player in the room ready for this very turn begins its drawing; a leave that waited for it then counts.</summary>
    private void CheckReady()
    {
        if (lost || !rules.CheckReady(roomService.GetPlayerList().Select(p => (p.UserId, PropertyInt(p, RoomSchema.InitGame), PropertyInt(p, RoomSchema.ReadyTurn)))))
            return;
        Apply(rules.Pending());
    }

    private void Apply(LeaveOutcome outcome)
    {
        if (outcome == LeaveOutcome.Alone)
        {
            if (rules.writer >= 0 && playerInfo[rules.writer].IsDeleted()) writerIcon.SetActive(false);
            ForcedGameEnd(1);
        }
        else if (outcome == LeaveOutcome.WriterLeft)
        {
            BeginTurnEnd(END_WRITER_LEFT, "", "", -1);
        }
    }

    /// <summary>
    /// Every other player is ready for the turn this client has yet to reach (it stalled, or its screen is slow): they
    /// all wait for it, so it cuts its banners short to catch up with the room.
    /// </summary>
    private bool Behind()
    {
        if (!inRoom || lost) return false;
        var want = rules.stage == TurnStage.Ended ? rules.turn + 1 : rules.turn;
        var others = roomService.GetPlayerList().Where(p => !p.IsLocal).ToList();
        return others.Count > 0 && others.All(p => PropertyInt(p, RoomSchema.InitGame) == 1 && PropertyInt(p, RoomSchema.ReadyTurn) == want);
    }

    private void Hurry(Action endBanner)
    {
        Debug.Log("the others are ready for turn " + (rules.stage == TurnStage.Ended ? rules.turn + 1 : rules.turn) + ": a banner cut short to catch up");
        endBanner();
    }

    /// <summary>The rules' stage as this screen shows it; a screen put into a phase by hand (a test) counts as that phase.</summary>
    public TurnStage Stage =>
        phase == CORRECT || rules.stage == TurnStage.Ended ? TurnStage.Ended
        : phase == GAME ? TurnStage.Drawing
        : rules.stage;

    /// <summary>Whether a turn's message counts here; what does not is dropped with a line, and one from beyond reach ends the game here.</summary>
    private bool Takes(TurnMessage message, int stamp, string name)
    {
        var take = GameRules.Judge(message, stamp, rules.turn, Stage);
        switch (take)
        {
            case Take.Apply:
            case Take.Hold:
                return true;
            case Take.Later:
                Debug.LogWarning(name + " of turn " + stamp + " from " + endpoint.senderId + " came in turn " + rules.turn + ": this client is out of step");
                OutOfStep();
                return false;
            default:
                Debug.Log(name + " of turn " + stamp + " from " + endpoint.senderId + " dropped in turn " + rules.turn + " (" + take + ", " + Stage + ")");
                return false;
        }
    }

    /// <summary>Copies what the rules decided into the scene's fields.</summary>
    private void Sync()
    {
        turn = rules.turn;
        odaiIndex = rules.odaiIndex;
        nowOdai = rules.nowOdai;
        correctNum = rules.correctNum;
    }

    // ---- the frame ----

    protected internal override void Update()
    {
        answerRing.enabled = answerEdit.isFocused;
        if (lost) return;
        if (inRoom && !gameEnded && roomService.GetConnectStatus() != RoomServiceManager.JOINED)
        {
            RoomGone();
            return;
        }
        if (inRoom)
        {
            ShowAway();
            WaitForAwayWriter();
            WaitForAwayAtStart();
        }
        // the countdown's end is a message like a right answer: the first of them that the server relays ends the turn
        if (phase == GAME && timer.toZero && timeUpSentTurn != turn)
        {
            timeUpSentTurn = turn;
            endpoint.SendKept(TIME_UP_RPC, RpcMode.AllViaServer, RpcKeep.Keep, turn);
            // a scene opened alone has no server to relay it
            if (!inRoom) TimeUpRPC(turn);
        }
        if (phase == GAME && isWriter && (int)timer.timerSecond != clockSent)
        {
            clockSent = (int)timer.timerSecond;
            endpoint.Send(TURN_CLOCK_RPC, RpcMode.AllOwnCopyAtOnce, turn, (int)(timer.timerSecond * 1000));
        }
        if (phase == GAME)
        {
            var s = timer.timerSecond - (Defain.MAX_TIME - Defain.WAIT_ANSWER_TIME);
            waitAnswerMsg.OnTimer(s);
            dekitaBtn.OnTimer(s);
            dekitaBtnLong.OnTimer(s);
        }
        if (PopupShown()) return;
        tm.Sample();
        if (phase == GAME)
        {
            if (answerBtn.PlayBtn(tm))
            {
                answerEdit.text = "";
                return;
            }
            if (isWriter && eraser.PlayBtn(tm))
            {
                endpoint.SendKept(ALL_CLEAR_RPC, RpcMode.AllOwnCopyAtOnce, RpcKeep.Keep, turn);
                if (Defain.DEBUG_MODE && ++eraserCount >= 5) ForcedGameEnd(1);
                return;
            }
            if (isWriter && drawingCanvas.IsDrow())
            {
                var hit = frame.ConvertWorldToCanvasPos(drawingCanvas.hitPos);
                var before = StrokeRule.IsNoPoint(drawingCanvas.beforePos) ? StrokeRule.NoPoint : frame.ConvertWorldToCanvasPos(drawingCanvas.beforePos);
                endpoint.SendKept(DROW_RPC, RpcMode.AllOwnCopyAtOnce, RpcKeep.Keep, hit, before, turn);
                return;
            }
            if (skipBtn.PlayBtn(tm) || majiSkipBtn.PlayBtn(tm))
            {
                skipWindowTurn = turn;
                skipWindow.Show();
                return;
            }
            if (dekitaBtn.PlayBtn(tm) || dekitaBtnLong.PlayBtn(tm))
            {
                endpoint.SendKept(DEKITA_BTN_RPC, RpcMode.AllOwnCopyAtOnce, RpcKeep.Keep);
                return;
            }
            HukidashiTap(tm);
        }
        else if (phase is TERN_START or CORRECT)
        {
            HukidashiTap(tm);
        }
    }

    /// <summary>A popup is up: the game screen's own buttons and the canvas wait.</summary>
    public bool PopupShown() =>
        loading.gameObject.activeSelf || alert.gameObject.activeSelf || reportWindow.gameObject.activeSelf ||
        skipWindow.shown || odaiInput.shown;

    public void HukidashiTap(TouchManager touches)
    {
        foreach (var b in hukidashiButtons)
        {
            if (!b.PlayBtn(touches)) continue;
            endpoint.Send(INSTANTIATE_HUKIDASHI, RpcMode.AllOwnCopyAtOnce, b.GetText(), myNodeIdx);
            return;
        }
    }

    // ---- answers, points, skip and done ----

    public void OnAnswerEdit()
    {
        if (phase != GAME) return;
        var text = answerEdit.text;
        if (text != "")
        {
            endpoint.Send(INSTANTIATE_HUKIDASHI, RpcMode.AllOwnCopyAtOnce, text, myNodeIdx);
            if (text == nowOdai)
                endpoint.SendKept(CORRECT_ANSWER, RpcMode.AllViaServer, RpcKeep.Keep, myNodeIdx, LocalUserId, roomService.client.NickName, myColor, turn);
        }
        answerEdit.text = "";
        FocusGuess();
    }

    public void ShowBlackCircle(string odai) => answerTextSet.SetOdai(GameRules.Hint(Shown(odai), isHintMode));

    public void SkipOdai()
    {
        skipCount -= 1;
        skipBtn.SetSkipCount(skipCount);
        majiSkipBtn.SetSkipCount(skipCount);
        skipWindow.SetSkipCount(skipCount);
        if (skipCount <= 0)
        {
            skipBtn.UnEnable();
            majiSkipBtn.UnEnable();
        }
        // through the server, so a skip and a turn's end come in one order everywhere
        endpoint.SendKept(SKIP_ODAI_RPC, RpcMode.AllViaServer, RpcKeep.Keep, turn);
        if (!inRoom) SkipOdaiRPC(turn);
        endpoint.Send(INSTANTIATE_HUKIDASHI, RpcMode.AllOwnCopyAtOnce, SKIPPED, myNodeIdx);
    }

    public void Dekita()
    {
        Debug.Log("Dekita");
        // The same call means two things. A guesser gets the guess button in place of the waiting
        // message; the writer's done button is disabled and a bubble announces it. DekitaBtnRPC
        // runs this on every client, and the timed controls call it through their callbacks.
        if (!isWriter)
        {
            waitAnswerMsg.Hide();
            answerBtn.gameObject.SetActive(true);
            FocusGuess();
            return;
        }
        if (gameMode == RANDOM_MODE) dekitaBtn.SetEnable(false);
        else dekitaBtnLong.SetEnable(false);
        endpoint.Send(INSTANTIATE_HUKIDASHI, RpcMode.AllViaServer, DONE, myNodeIdx);
    }

    // ---- message handlers ----

    public void DrowRPC(Vector3 hitPos, Vector3 beforePos, int strokeTurn)
    {
        if (OwnReplay) return;
        // a last stroke of a turn that has ended here is not drawn into the next one
        if (GameRules.Judge(TurnMessage.Stroke, strokeTurn, rules.turn, Stage) != Take.Apply) return;
        if (!Finite(hitPos) || !Finite(beforePos))
        {
            Debug.LogWarning("DrowRPC from " + endpoint.senderId + ": a point is not a number; ignored");
            return;
        }
        var before = StrokeRule.IsNoPoint(beforePos) ? StrokeRule.NoPoint : frame.ConvertCanvasToWorldPos(OnCanvas(beforePos));
        drawingCanvas.LineTo(frame.ConvertCanvasToWorldPos(OnCanvas(hitPos)), before);
    }

    public void AllClearRPC(int clearTurn)
    {
        if (OwnReplay) return;
        if (GameRules.Judge(TurnMessage.Clear, clearTurn, rules.turn, Stage) != Take.Apply) return;
        drawingCanvas.AllClear();
    }

    public void SkipOdaiRPC(int skipTurn)
    {
        if (!Takes(TurnMessage.Skip, skipTurn, SKIP_ODAI_RPC))
        {
            // a skip of this client's that lost to the turn's end is given back
            if (endpoint.senderId == LocalUserId && skipTurn == turn && skipCount < SKIP_COUNT_MAX && !lost) GiveSkipBack();
            return;
        }
        if (!rules.Skip())
        {
            Debug.LogWarning("SkipOdaiRPC from " + endpoint.senderId + ": no topic left to skip to; ignored");
            return;
        }
        Sync();
        title.text = nowOdai;
        ShowBlackCircle(nowOdai);
        drawingCanvas.AllClear();
    }

    public void SendSelfOdaiRPC(string odai, int odaiTurn)
    {
        if (OwnReplay) return;
        // The topic and the writer's "ready" travel apart, so this turn's topic may come after drawing began (guessers
        // then get their hint). The next writer may also type while this client still shows the last turn's end:
        // that one is kept for the next turn rather than overwrite the closing topic.
        if (!Takes(TurnMessage.Topic, odaiTurn, SEND_SELF_ODAI_RPC)) return;
        if (odaiTurn > rules.turn)
        {
            rules.HoldTopic(Shown(odai));
            return;
        }
        rules.SetTopic(Shown(odai));
        Sync();
        if (phase == GAME && !isWriter) ShowBlackCircle(nowOdai);
    }

    /// <summary>A countdown ran out somewhere; the first such message (or right answer) that the server relays ends the turn.</summary>
    public void TimeUpRPC(int upTurn)
    {
        if (!Takes(TurnMessage.TimeUp, upTurn, TIME_UP_RPC)) return;
        BeginTurnEnd(END_TIME_UP, "", "", -1);
    }

    /// <summary>The writer's turn clock: time in the game is the writer's, so a clock that fell behind it catches up.</summary>
    public void TurnClockRPC(int clockTurn, int millisLeft)
    {
        if (isWriter || endpoint.senderId != rules.writerId) return;
        if (!Takes(TurnMessage.Clock, clockTurn, TURN_CLOCK_RPC)) return;
        var writers = Math.Clamp(millisLeft / 1000f, 0f, Defain.MAX_TIME);
        var own = timer.timerSecond;
        var next = GameRules.FollowClock(own, writers);
        if (next == own) return;
        Debug.Log("clock " + own.ToString("0.0", CultureInfo.InvariantCulture) + " s follows the writer's " + writers.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        timer.timerSecond = next;
    }

    public void DekitaBtnRPC()
    {
        if (!OwnReplay) Dekita();
    }

    /// <summary>The writer began its turn's drawing; here it begins now if the ready flags that began it were missed in a drop.</summary>
    public void DrawStartRPC(int drawTurn, int writersOdaiIndex, string writersOdai)
    {
        if (lost || endpoint.senderId != rules.writerId) return;
        if (!isWriter && rules.FollowWritersTopic(drawTurn, writersOdaiIndex, Shown(writersOdai)))
        {
            Debug.Log("the topic of turn " + drawTurn + " follows the writer's (a skip or the topic came while away)");
            Sync();
            if (phase == GAME) ShowBlackCircle(nowOdai);
        }
        if (!rules.BeginDrawing(drawTurn)) return;
        Debug.Log("the drawing of turn " + drawTurn + " began at the writer's word (the ready flags came while away)");
        Apply(rules.Pending());
    }

    /// <summary>An away player was waited for long enough at this turn's start: the turn starts without it, at this point of the room's order.</summary>
    public void WaitOverRPC(int waitTurn, string userId)
    {
        if (lost || !rules.StopWaitingFor(userId, waitTurn)) return;
        CheckReady();
    }

    /// <summary>The turn's writer stayed away past the wait: the first such word that the server relays ends the turn as its leaving.</summary>
    public void WriterAwayRPC(int awayTurn)
    {
        if (!Takes(TurnMessage.WriterAway, awayTurn, WRITER_AWAY_RPC)) return;
        BeginTurnEnd(END_WRITER_LEFT, "", "", -1);
    }

    public void InstantiateHukidashi(string text, int nodeIdx)
    {
        // Checks range and sender before nodeIdx is used as an index below.
        if (!FromPlayerAt(nodeIdx, INSTANTIATE_HUKIDASHI)) return;
        var bubble = GameObject.Instantiate(hukidashi, playersTF);
        // named by its player, so a watcher (a script, a bot) can wait for a particular player's bubble
        bubble.name = hukidashi.name + nodeIdx.ToString(CultureInfo.InvariantCulture);
        bubble.position = answerPlayers[nodeIdx].gameObject.position;
        bubble.localScale = Vector3.One;
        var b = GameRandom.Range(0, 30);
        var a = GameRandom.Range(-30, 30);
        // Added after the world position is set, as an offset in the parent's own coordinates. The
        // bubble rises by 80 plus up to about 30 and shifts sideways by up to 30, so repeated
        // bubbles from one player do not all cover each other.
        bubble.localPosition += new Vector3(a, b + MYNODE_TYUNING_Y, 0);
        var shown = Shown(text);
        var h = bubble.GetComponent<Hukidashi>();
        h.SetText(shown);
        FitBubble(bubble, shown);
        bubble.SetActive(true);
    }

    public void CorrectAnswer(int nodeIdx, string id, string name, int color, int answerTurn)
    {
        if (!FromPlayerAt(nodeIdx, CORRECT_ANSWER)) return;
        if (id != endpoint.senderId)
        {
            Debug.LogWarning("CorrectAnswer naming " + id + " came from " + endpoint.senderId + "; ignored");
            return;
        }
        if (!Takes(TurnMessage.Correct, answerTurn, CORRECT_ANSWER)) return;
        BeginTurnEnd(nodeIdx, id, Shown(name), color);
    }

    public void ReportedRPC(string offenderName, int offenderColor)
    {
        HandOver.offenderName = Shown(offenderName);
        HandOver.offenderColor = offenderColor;
        ForcedGameEnd(2);
    }

    // ---- turn end, game end, leavers ----

    private void BeginTurnEnd(int nodeIdx, string id, string name, int color)
    {
        // Set before the coroutine starts, so that no other ending is accepted whenever its first
        // step happens to run.
        phase = CORRECT;
        StartCoroutine(TurnEndAnimation(nodeIdx, id, name, color));
    }

    /// <summary>Shows a turn's end. What it means (points, the topic kept, the next writer) the rules decide at its first step.</summary>
    public IEnumerator TurnEndAnimation(int nodeIdx, string id, string name, int color)
    {
        phase = CORRECT;
        var scored = rules.stage == TurnStage.Ended ? [] : rules.EndTurn(nodeIdx, id);
        Sync();
        odaiResultArry[turn - 1] = rules.odaiResults[turn - 1];
        writerResultArry[turn - 1] = rules.writerResults[turn - 1];
        skipWindow.Close();
        ends.Add(nodeIdx);
        roomService.SetInitGame(0);
        roomService.SetLocalPlayerCustomProperties();
        timer.StopTimer();
        answerEdit.interactable = false;
        capture.Capture(turn);
        while (!capture.captured) yield return null;

        if (nodeIdx >= 0)
        {
            var c = GameObject.Instantiate(circle, playersTF);
            c.position = answerPlayers[nodeIdx].gameObject.position;
            c.localScale = Vector3.One;
            c.SetActive(true);
            circles.Add(c);
            correctMsg.Show(name, color, nowOdai);
            answerTextSet.SetOdai(nowOdai);
            SoundManager.PlaySe(SoundBank.SE_CORRECT);
            while (correctMsg.shown && !Behind()) yield return null;
            if (correctMsg.shown) Hurry(correctMsg.AnimationEnd);
            GameObject? lastPop = null;
            foreach (var k in scored)
            {
                lastPop = GameObject.Instantiate(addPointText, playersTF);
                lastPop.position = answerPlayers[k].gameObject.position;
                lastPop.localScale = Vector3.One;
                lastPop.SetActive(true);
                SoundManager.PlaySe(SoundBank.SE_POINT);
            }
            while (lastPop != null && !lastPop.destroyed && !Behind()) yield return null;
        }
        else if (nodeIdx == END_WRITER_LEFT)
        {
            writerExitMsg.Show("");
        }
        else
        {
            timeupMsg.Show(nowOdai);
            answerTextSet.SetOdai(nowOdai);
            SoundManager.PlaySe(SoundBank.SE_TIME_UP);
            while (timeupMsg.shown && !Behind()) yield return null;
            if (timeupMsg.shown) Hurry(timeupMsg.AnimationEnd);
        }

        rules.NextTurn();
        Sync();
        if (turn > gameTurn)
        {
            StartCoroutine(LastTurnEnd(0));
        }
        else
        {
            ViewInit();
            StartCoroutine(StartTurn(turn));
        }
    }

    public IEnumerator LastTurnEnd(int gameEndStat)
    {
        // a report or a leave during the last-turn banner must not count, store and load the end a second time
        if (ending) yield break;
        ending = true;
        Debug.Log("Last Turn End");
        lastTurnMsg.animEnd = false;
        lastTurnMsg.Show();
        SoundManager.PlaySe(SoundBank.SE_LAST_TURN);
        while (!lastTurnMsg.animEnd) yield return null;

        loading.Show();
        var me = playerInfo[myNodeIdx];
        var monthPoint = me.monthPoint;
        var totalPoint = me.totalPoint;
        var count = SettingsStore.GetInt(Defain.SEND_SCORE_COUNT) + 1;
        SettingsStore.SetInt(Defain.SEND_SCORE_COUNT, count);
        Debug.Log("server send count : " + count);
        if (SettingsStore.GetInt(Defain.SEND_SCORE_COUNT) >= SEND_SCORE_COUNTER)
        {
            Debug.Log("send score");
            SettingsStore.SetInt(Defain.LAST_SEND_TOTAL_SCORE, totalPoint);
            SettingsStore.SetInt(Defain.SEND_SCORE_COUNT, 0);
            backend?.UpdatePointQuery(monthPoint, totalPoint);
        }
        else
        {
            Debug.Log("Not send score");
        }
        SettingsStore.SetInt(Defain.MONTH_POINT, monthPoint);
        SettingsStore.SetInt(Defain.TOTAL_POINT, totalPoint);
        roomService.SetInitGame(1);
        roomService.SetReadyTurn(0);
        roomService.SetMonthPoint(monthPoint);
        roomService.SetTotalPoint(totalPoint);
        roomService.SetLocalPlayerCustomProperties();

        HandOver.progressTurn = turn;
        HandOver.gameEndStat = gameEndStat;
        HandOver.playerInfo = playerInfo;
        HandOver.correctNum = correctNum;
        HandOver.odaiResultArry = odaiResultArry;
        HandOver.writerResultArry = writerResultArry;
        gameEnded = true;
        SceneManager.LoadScene(Defain.RESULT_SCENE);
    }

    /// <summary>
    /// Ends the game before its turns are used up; the status reaches the result scene as 1 for too
    /// few players or 2 for a report, against 0 for a normal end.
    /// </summary>
    public void ForcedGameEnd(int gameEndStat)
    {
        if (ending) return;
        roomService.SetInitGame(0);
        roomService.SetLocalPlayerCustomProperties();
        answerEdit.interactable = false;
        StartCoroutine(LastTurnEnd(gameEndStat));
    }

    /// <summary>
    /// A player left. The rules take the leave where it came in the room's order: the record goes and the writing
    /// order is renumbered at once; the writer's leave ends the turn, and the last other player's the game, once the
    /// turn's drawing runs (at once when it does).
    /// </summary>
    public IEnumerator ExitGame(RoomPlayer? leaver)
    {
        if (leaver == null || lost) yield break;
        var (i, outcome) = rules.Leave(leaver.UserId);
        if (i >= 0)
        {
            Debug.Log("プレイヤー" + playerInfo[i].name + "を論理削除");
            answerPlayers[i].Hide();
        }
        if (outcome != LeaveOutcome.None) Apply(outcome);
        // the leaver may have been the one everybody waited for
        else CheckReady();
    }

    /// <summary>The room is gone (the connection closed, or the server lost it): the game ends here at the network alert, without a result.</summary>
    private void RoomGone()
    {
        Debug.LogNotice("the room is gone during the game (" + roomService.GetConnectStatus() + ")");
        Abandon(Error.NETWORK_ERROR);
    }

    /// <summary>A message of a turn this client cannot have reached: rather than play a game of its own, it leaves.</summary>
    private void OutOfStep() => Abandon(Error.GAME_OUT_OF_STEP);

    private void Abandon(string text)
    {
        if (lost || gameEnded) return;
        lost = true;
        // out of the room at once: a seat kept behind the alert would hold the others at the next turn's start
        roomService.LeaveRoom();
        StopAllCoroutines();
        timer.StopTimer();
        answerEdit.interactable = false;
        skipWindow.Close();
        if (odaiInput.shown) odaiInput.HideAnimEnd();
        odaiInputNow.SetActive(false);
        loading.Hide();
        alert.SetText(text);
        alert.SetCallback(() =>
        {
            roomService.LeaveRoom();
            SceneManager.LoadScene(Defain.SELECT_MODE_SCENE);
        });
        alert.Show();
    }

    private void GiveSkipBack()
    {
        skipCount += 1;
        skipBtn.SetSkipCount(skipCount);
        majiSkipBtn.SetSkipCount(skipCount);
        skipWindow.SetSkipCount(skipCount);
    }

    // ---- helpers ----

    public Vector3 ConvertWorldToCanvasPos(Vector3 pos) => frame.ConvertWorldToCanvasPos(pos);

    public Vector3 ConvertCanvasToWorldPos(Vector3 pos) => frame.ConvertCanvasToWorldPos(pos);

    private string LocalUserId => roomService.client.UserId;

    private string TurnLabel(int t) =>
        t.ToString(CultureInfo.InvariantCulture) + "/" + gameTurn.ToString(CultureInfo.InvariantCulture) + TURN_SUFFIX;

    /// <summary>The topic at a place of the list, or "" past its end (a list can be shorter than the turns and skips ask).</summary>
    private static string OdaiAt(int i) => i >= 0 && i < odais.Length ? odais[i] ?? "" : "";

    /// <summary>Another client's text as this screen shows it (<see cref="ShownText"/>).</summary>
    public static string Shown(string? text) => ShownText.Of(text);

    /// <summary>A message naming a roster place is taken only from the player at that place.</summary>
    private bool FromPlayerAt(int nodeIdx, string message)
    {
        if (nodeIdx < 0 || nodeIdx >= Defain.MAX_PLAYER)
        {
            Debug.LogWarning(message + " from " + endpoint.senderId + ": player index " + nodeIdx + " is outside 0…3; ignored");
            return false;
        }
        var p = playerInfo[nodeIdx];
        // A player marked as deleted is refused even if the id still matches, so late messages
        // from a leaver put nothing on the screen.
        if (p.IsDeleted() || p.id != endpoint.senderId)
        {
            Debug.LogWarning(message + " for player " + nodeIdx + " came from " + endpoint.senderId + "; ignored");
            return false;
        }
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A received point kept on the canvas.</summary>
    private static Vector3 OnCanvas(Vector3 c) => new(Math.Clamp(c.X, 0f, 1f), Math.Clamp(c.Y, 0f, 1f), c.Z);

    private static void FitBubble(GameObject bubble, string text)
    {
        // Grows with the text but never below the minimum, which also covers an empty text. The
        // first child is given the same width so that it keeps up with the bubble.
        var width = Math.Max(GameScene.BUBBLE_MIN_WIDTH, GameScene.BUBBLE_PADDING + text.Length * GameScene.BUBBLE_CHAR_WIDTH);
        bubble.size = bubble.size with { X = width };
        bubble.GetChild(0).size = bubble.GetChild(0).size with { X = width };
    }

    /// <summary>
    /// A missing key, a null or text that is not a plain whole number gives 0, so a caller cannot
    /// tell "absent" from a stored 0. Spaces around the digits also make it unreadable.
    /// </summary>
    private int RoomInt(string key) =>
        roomService.client.RoomProperties.TryGetValue(key, out var v) &&
        int.TryParse(v?.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static int PropertyInt(RoomPlayer p, string key) =>
        int.TryParse(p.PropertyText(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// Keeps the index inside the player pictures; with 4 of them, a color of 7 would show the last
    /// one, index 3.
    /// </summary>
    private static int ColorOf(PlayerInfo p) => Math.Clamp(p.color, 0, Art.PLAYER.Count - 1);

    private static T Get<T>(string name) where T : class => GameObject.Find(name).GetComponent<T>();
}
