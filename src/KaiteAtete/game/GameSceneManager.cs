/*
 * Runs a turn-based drawing and guessing game as a chain of coroutines. Start lays out the screen
 * with ViewInit, StartTurn shows the turn's notices, WaitGameStart opens play, and
 * TurnEndAnimation scores, advances the counters and either loops back or hands over to
 * LastTurnEnd, which fills ResultSceneManager and loads the result scene. Update turns taps and
 * strokes into room messages, and the handlers apply them to canvas, topic and phase. The phase
 * field decides what is accepted at each moment, and ViewInit must run before StartTurn, which
 * reads the isWriter it sets.
 */
using System.Collections;
using System.Globalization;
using KaiteAtete.Backend;
using KaiteAtete.Core;
using KaiteAtete.Lobby;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;
using KaiteAtete.Protocol.Rooms;
using KaiteAtete.Results;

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
    public const int END_TIME_UP = -1;
    public const int END_WRITER_LEFT = -2;

    /// <summary>Received texts are shown up to this many characters: the longest any player can type, and then some.</summary>
    public const int MAX_SHOWN_TEXT = 20;

    public const string TURN_SUFFIX = LobbyPieces.TURN_UNIT;
    public const string HINT_MARK = "●";
    public const string NO_HINT = "?";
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

    /// <summary>The topic array of the game being started; kept across the scene load.</summary>
    public static string[] odais = [];

    /// <summary>The roster lines of the game being started, one per player in list order.</summary>
    public static string[] _playerInfo = [];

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

    /// <summary>An own topic that came before this client began the turn it belongs to.</summary>
    private string? earlyOdai;
    private CanvasFrame frame = null!;
    /// <summary>
    /// Circles put on correct guessers; they stay up after the turn end and are destroyed by the
    /// next ViewInit.
    /// </summary>
    private readonly List<GameObject> circles = new();

    /// <summary>
    /// Finds the scene's objects by name and child position, reads the room's settings and wires
    /// the callbacks. Renaming a scene object or reordering the children of "Odai" or "TwitteView"
    /// breaks these lookups, so scene and code have to change together.
    /// </summary>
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
        // Optional: with neither a singleton nor a settings object the field stays null, and
        // LastTurnEnd then keeps the score locally without sending it.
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

        // Needs capture, assigned just above. The four canvas fields below are copies for other
        // readers; the conversions themselves go through frame.
        frame = CanvasFrame.FromCapture(capture);
        canvasAnchorS = frame.canvasAnchorS;
        canvasAnchorE = frame.canvasAnchorE;
        canvasWidth = frame.canvasWidth;
        canvasHeight = frame.canvasHeight;

        odaiInputNow = GameObject.Find("OdaiInputNow");
        odaiInputNow.SetActive(false);

        // The methods here index playerInfo from 0 to MAX_PLAYER − 1, so the parsed roster needs
        // an entry for every place, with IsDeleted true for those to be passed over.
        playerInfo = PlayerRoster.Parse(_playerInfo);
        answerEdit.interactable = false;
        // Kept within 1 and MAX_TURN because the result arrays have MAX_TURN places. A missing or
        // unreadable setting gives 0 from RoomInt and so a game of one turn.
        gameTurn = Math.Clamp(RoomInt(RoomSchema.Turn), 1, Defain.MAX_TURN);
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
        skipWindow.callback = SkipOdai;
        // The topic is cut by Shown before it is sent and again on arrival, so every client
        // compares guesses with the same text.
        odaiInput.callback = () => endpoint.Send(SEND_SELF_ODAI_RPC, RpcMode.AllOwnCopyAtOnce, Shown(odaiInput.GetInputOdai()));
        dekitaBtn.callback = Dekita;
        dekitaBtnLong.callback = Dekita;
        waitAnswerMsg.callback = Dekita;
        answerEdit.onEndEdit = _ => OnAnswerEdit();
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

    /// <summary>
    /// The leaving callback starts a coroutine on this object, so it must not outlive the scene.
    /// The check against the singleton leaves the callbacks alone if another manager has taken its
    /// place.
    /// </summary>
    protected internal override void OnDestroy()
    {
        if (RoomServiceManager.singleton is { } r && r == roomService)
        {
            r.LeavingCallback = Callbacks.Nothing;
            r.EnteringCallback = Callbacks.Nothing;
        }
    }

    // ---- turns ----

    /// <summary>The writer's place for a turn among n players: 1 … n round and round.</summary>
    public static int WriterPlace(int turn, int n)
    {
        // No players gives place 0, which matches no writer as long as turn places start at 1.
        if (n <= 0) return 0;
        if (turn <= n) return turn;
        // The remainder is 0 for the last player, so it is turned back into n. With 4 players,
        // turn 6 gives 6 % 4 = 2, while turn 8 gives 0 and therefore place 4.
        var w = turn % n;
        return w == 0 ? n : w;
    }

    /// <summary>
    /// Rebuilds the screen for the current turn: finds the writer and the local player in the
    /// roster, then shows the writer's or the guesser's controls. It runs before StartTurn has set
    /// nowOdai, which still holds the previous topic, so it reads the list through OdaiAt instead.
    /// </summary>
    public void ViewInit()
    {
        isWriter = false;
        var n = roomService.GetPlayerList().Count;
        Debug.Log("現在のプレイ人数: " + n);
        // The count comes from the live room while the places come from the roster. ExitGame
        // renumbers the remaining players from 1 without gaps so that the two fit together.
        var w = WriterPlace(turn, n);
        var me = LocalUserId;
        foreach (var c in circles) GameObject.Destroy(c);
        circles.Clear();
        for (var i = 0; i < Defain.MAX_PLAYER; i++)
        {
            // The index i is shared by playerInfo, answerPlayers and the node index carried in
            // messages. Leavers are therefore marked and hidden, never removed, which would shift
            // everyone after them.
            var p = playerInfo[i];
            if (p.IsDeleted())
            {
                answerPlayers[i].Hide();
                continue;
            }
            if (p.turn == w)
            {
                writerPlayer.SetImage(ColorOf(p));
                writerPlayer.SetText(p.name);
                writerPlayerid = p.id;
                writerPlayerNodeIdx = i;
                var icon = writerIcon.position;
                // Only X is taken from the writer's node, so the icon slides along its own row.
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

        // The writer's controls depend on two settings. A topic from the list can be skipped, so
        // random mode shows a skip button, joined by the done button in maji mode. A typed topic
        // has no skip, so maji mode shows only the long done button and otherwise neither appears.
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
                // The writer has not typed a topic yet; StartTurn replaces this mark once the
                // input window closes.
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
        // In maji mode guessers start with the waiting message in place of the guess button;
        // Dekita swaps the two.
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

    /// <summary>
    /// Takes this client from the turn title to "ready". It waits in turn for the title and then
    /// for the topic window or the notice, and only then raises initGame, so a player still reading
    /// or typing holds up the start for the whole room.
    /// </summary>
    public IEnumerator StartTurn(int turnNumber)
    {
        phase = TERN_START;
        // A typed topic that arrived during the last turn's end wins over the list. It is cleared
        // straight away so that it cannot be used again in a later turn.
        nowOdai = earlyOdai ?? OdaiAt(odaiIndex);
        earlyOdai = null;
        timer.InitTimer(Defain.MAX_TIME);
        endpoint.Send(ALL_CLEAR_RPC, RpcMode.AllOwnCopyAtOnce);
        canvasTurnText.text = TurnLabel(turnNumber);
        ternTitle.Show(turnNumber);
        SoundManager.PlaySe(SoundBank.SE_TURN_START);
        while (ternTitle.shown) yield return null;

        if (roomService.GetLocalPlayer() is { } local)
        {
            ternMessage.pn.SetImage(Math.Clamp(PropertyInt(local, RoomSchema.Color), 0, Art.PLAYER.Count - 1));
            ternMessage.pn.SetText(local.NickName);
        }
        // True only for a writer who must type the topic; the odaiInput callback sends it to the
        // others, while this coroutine just waits for the window to close.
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
            while (ternMessage.shown) yield return null;
        }

        // Raised only after the local notices are gone. TurnEndAnimation lowers it again at the
        // turn's end, so a value left from the last turn does not open the next one.
        roomService.SetInitGame(1);
        roomService.SetLocalPlayerCustomProperties();
        StartCoroutine(WaitGameStart());
    }

    /// <summary>
    /// Polls the room once a frame until everyone is ready, then opens guessing and starts the
    /// clock. The clock starts here rather than in StartTurn, so time spent typing a topic costs no
    /// playing time.
    /// </summary>
    public IEnumerator WaitGameStart()
    {
        odaiInputNow.SetActive(true);
        while (!AllReady()) yield return null;
        Debug.Log("GAME START!");
        odaiInputNow.SetActive(false);
        answerEdit.interactable = true;
        // Done again although ViewInit already set the hint, since a typed topic was unknown then.
        // If it is still missing now, SendSelfOdaiRPC redraws the hint when it comes.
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

    /// <summary>
    /// A player whose property is absent or anything other than "1" holds the start back. The list
    /// is read afresh on each call, so someone who has left no longer blocks it.
    /// </summary>
    private bool AllReady()
    {
        foreach (var p in roomService.GetPlayerList())
            if (p.PropertyText(RoomSchema.InitGame) != "1") return false;
        return true;
    }

    // ---- the frame ----

    protected internal override void Update()
    {
        answerRing.enabled = answerEdit.isFocused;
        // Checked before the popup test below, so an open window does not stop the turn from
        // running out. BeginTurnEnd changes phase at once, which keeps this from firing again in
        // the next frame.
        if (phase == GAME && timer.toZero)
            BeginTurnEnd(END_TIME_UP, "", "", -1);
        if (phase == GAME)
        {
            // Seconds left of the waiting period, since the timer runs down from MAX_TIME. If
            // MAX_TIME were 100 and WAIT_ANSWER_TIME 30, a timer at 80 would give 80 − 70 = 10,
            // reaching 0 after 30 seconds of play.
            var s = timer.timerSecond - (Defain.MAX_TIME - Defain.WAIT_ANSWER_TIME);
            waitAnswerMsg.OnTimer(s);
            dekitaBtn.OnTimer(s);
            dekitaBtnLong.OnTimer(s);
        }
        if (PopupShown()) return;
        // From here each branch returns once it has acted, so one frame handles one action, and
        // the order of the branches settles which control wins a touch.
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
                endpoint.Send(ALL_CLEAR_RPC, RpcMode.AllOwnCopyAtOnce);
                // In debug mode the fifth eraser tap ends the game as if too few players were
                // left. The count runs on across turns.
                if (Defain.DEBUG_MODE && ++eraserCount >= 5) ForcedGameEnd(1);
                return;
            }
            if (isWriter && drawingCanvas.IsDrow())
            {
                // Strokes travel in canvas coordinates, not world ones, so each client can place
                // them on its own canvas. The "no point" mark of a stroke's start is passed on
                // unconverted, because converting it would make it look like a real position.
                var hit = frame.ConvertWorldToCanvasPos(drawingCanvas.hitPos);
                var before = StrokeRule.IsNoPoint(drawingCanvas.beforePos) ? StrokeRule.NoPoint : frame.ConvertWorldToCanvasPos(drawingCanvas.beforePos);
                endpoint.Send(DROW_RPC, RpcMode.AllOwnCopyAtOnce, hit, before);
                return;
            }
            if (skipBtn.PlayBtn(tm) || majiSkipBtn.PlayBtn(tm))
            {
                // The tap only opens the window; the skip is spent in SkipOdai once the window
                // calls back.
                skipWindow.Show();
                return;
            }
            if (dekitaBtn.PlayBtn(tm) || dekitaBtnLong.PlayBtn(tm))
            {
                endpoint.Send(DEKITA_BTN_RPC, RpcMode.AllOwnCopyAtOnce);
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
        // Ending the edit outside play sends nothing, which covers a field that loses focus as the
        // turn closes.
        if (phase != GAME) return;
        var text = answerEdit.text;
        if (text != "")
        {
            // Every guess is shown as a bubble, right or wrong. The match is exact, so a different
            // case or an extra space misses, and a match only sends a message: the turn ends and
            // points are given in CorrectAnswer and what it starts.
            endpoint.Send(INSTANTIATE_HUKIDASHI, RpcMode.AllOwnCopyAtOnce, text, myNodeIdx);
            if (text == nowOdai)
                endpoint.Send(CORRECT_ANSWER, RpcMode.AllViaServer, myNodeIdx, LocalUserId, roomService.client.NickName, myColor);
        }
        answerEdit.text = "";
        FocusGuess();
    }

    /// <summary>
    /// With hints on, the guesser sees one mark per character: "ねこ" becomes "●●". With hints off it
    /// is a question mark whatever the length. The topic passes through Shown first, so the row has
    /// at most 20 marks.
    /// </summary>
    public void ShowBlackCircle(string odai)
    {
        var shown = Shown(odai);
        answerTextSet.SetOdai(isHintMode ? string.Concat(Enumerable.Repeat(HINT_MARK, shown.Length)) : NO_HINT);
    }

    /// <summary>
    /// Spends one skip on the writer's own client and updates every display of the count. The topic
    /// itself changes in SkipOdaiRPC, which all clients run, so that their odaiIndex stays in step.
    /// </summary>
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
        endpoint.Send(SKIP_ODAI_RPC, RpcMode.AllOwnCopyAtOnce);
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

    public void DrowRPC(Vector3 hitPos, Vector3 beforePos)
    {
        // Checked before clamping, because clamping NaN gives NaN back and Z is not clamped at
        // all.
        if (!Finite(hitPos) || !Finite(beforePos))
        {
            Debug.LogWarning("DrowRPC from " + endpoint.senderId + ": a point is not a number; ignored");
            return;
        }
        // The "no point" mark is tested before OnCanvas, which could otherwise pull it onto the
        // canvas and draw a line from there.
        var before = StrokeRule.IsNoPoint(beforePos) ? StrokeRule.NoPoint : frame.ConvertCanvasToWorldPos(OnCanvas(beforePos));
        drawingCanvas.LineTo(frame.ConvertCanvasToWorldPos(OnCanvas(hitPos)), before);
    }

    public void AllClearRPC() => drawingCanvas.AllClear();

    public void SkipOdaiRPC()
    {
        // At the last topic the skip is refused and the current one stays: with 10 topics, a skip
        // at index 9 changes nothing. Clients with equal lists and indexes decide alike.
        if (odaiIndex + 1 >= odais.Length)
        {
            Debug.LogWarning("SkipOdaiRPC from " + endpoint.senderId + ": no topic left to skip to; ignored");
            return;
        }
        odaiIndex += 1;
        nowOdai = OdaiAt(odaiIndex);
        title.text = nowOdai;
        ShowBlackCircle(nowOdai);
        // The drawing belonged to the skipped topic, so the canvas starts empty for the new one.
        drawingCanvas.AllClear();
    }

    public void SendSelfOdaiRPC(string odai)
    {
        // The topic and the writer's "ready" travel apart, so this turn's topic may come after drawing began (a turn
        // still without one takes it, and guessers get their hint). The next writer may also type while this client
        // still shows the last turn's end: that one waits for the next turn rather than overwrite the closing topic.
        var thisTurn = phase == TERN_START || (phase == GAME && nowOdai.Length == 0);
        if (!thisTurn)
        {
            earlyOdai = Shown(odai);
            return;
        }
        nowOdai = Shown(odai);
        if (phase == GAME && !isWriter) ShowBlackCircle(nowOdai);
    }

    public void DekitaBtnRPC() => Dekita();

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

    public void CorrectAnswer(int nodeIdx, string id, string name, int color)
    {
        if (!FromPlayerAt(nodeIdx, CORRECT_ANSWER)) return;
        // TurnEndAnimation gives points by this id, so it has to be the sender's own, as well as
        // the roster place checked above.
        if (id != endpoint.senderId)
        {
            Debug.LogWarning("CorrectAnswer naming " + id + " came from " + endpoint.senderId + "; ignored");
            return;
        }
        // The first correct answer to arrive closes the turn. A second one that comes during the
        // closing animation is dropped, so only one guesser scores and correctNum rises by one.
        if (phase == CORRECT) return;
        correctNum += 1;
        BeginTurnEnd(nodeIdx, id, Shown(name), color);
    }

    public void ReportedRPC(string offenderName, int offenderColor)
    {
        ResultSceneManager.offenderName = Shown(offenderName);
        ResultSceneManager.offenderColor = offenderColor;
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

    /// <summary>
    /// Closes a turn for one of three reasons told by nodeIdx: 0 or more is the guesser's place, −1
    /// is time up, −2 is the writer leaving. It then records the topic and writer and moves to the
    /// next turn or the game's end.
    /// </summary>
    public IEnumerator TurnEndAnimation(int nodeIdx, string id, string name, int color)
    {
        phase = CORRECT;
        ends.Add(nodeIdx);
        // Lowered before anything else is shown, so that the next WaitGameStart waits for this
        // player again.
        roomService.SetInitGame(0);
        roomService.SetLocalPlayerCustomProperties();
        timer.StopTimer();
        answerEdit.interactable = false;
        // The picture is taken while turn still has the old number and before the next StartTurn
        // clears the canvas; the wait keeps both true.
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
            while (correctMsg.shown) yield return null;
            GameObject? lastPop = null;
            for (var i = 0; i < Defain.MAX_PLAYER; i++)
            {
                var p = playerInfo[i];
                // Writer and guesser each get POINT: a writer on 100 and a guesser on 0 end on 200
                // and 100. Each client adds this to its own roster, and the nodes show the new
                // totals at the next ViewInit. Deleted players get nothing.
                if (p.IsDeleted() || (p.id != writerPlayerid && p.id != id)) continue;
                p.point += POINT;
                p.monthPoint += POINT;
                p.totalPoint += POINT;
                var k = p.id == writerPlayerid ? writerPlayerNodeIdx : nodeIdx;
                lastPop = GameObject.Instantiate(addPointText, playersTF);
                lastPop.position = answerPlayers[k].gameObject.position;
                lastPop.localScale = Vector3.One;
                lastPop.SetActive(true);
                SoundManager.PlaySe(SoundBank.SE_POINT);
            }
            while (lastPop != null && !lastPop.destroyed) yield return null;
        }
        else if (nodeIdx == END_WRITER_LEFT)
        {
            // No points and no wait: the notice stays up by itself while the next turn begins.
            writerExitMsg.Show("");
        }
        else
        {
            timeupMsg.Show(nowOdai);
            answerTextSet.SetOdai(nowOdai);
            SoundManager.PlaySe(SoundBank.SE_TIME_UP);
            while (timeupMsg.shown) yield return null;
        }

        // Written before turn is raised, so turn 1 lands at index 0. A turn cut short by its
        // writer leaving is recorded too.
        odaiResultArry[turn - 1] = nowOdai;
        writerResultArry[turn - 1] = writerPlayerNodeIdx;
        turn += 1;
        odaiIndex += 1;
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
        // Reset before Show, or a value left true would let the wait below pass at once.
        lastTurnMsg.animEnd = false;
        lastTurnMsg.Show();
        SoundManager.PlaySe(SoundBank.SE_LAST_TURN);
        while (!lastTurnMsg.animEnd) yield return null;

        loading.Show();
        var me = playerInfo[myNodeIdx];
        var monthPoint = me.monthPoint;
        var totalPoint = me.totalPoint;
        // Counts finished games so that only every third is sent to the backend. A stored 2
        // becomes 3, which reaches SEND_SCORE_COUNTER, so the totals go out and the count returns
        // to 0; a stored 0 becomes 1 and the points are only saved locally.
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
        roomService.SetMonthPoint(monthPoint);
        roomService.SetTotalPoint(totalPoint);
        roomService.SetLocalPlayerCustomProperties();

        // Passed on through static fields, which survive the scene load. progressTurn is one past
        // the last finished turn: 6 after a full game of 5, or 3 when the game is stopped while
        // turn 3 is being played.
        ResultSceneManager.progressTurn = turn;
        ResultSceneManager.gameEndStat = gameEndStat;
        ResultSceneManager.playerInfo = playerInfo;
        ResultSceneManager.correctNum = correctNum;
        ResultSceneManager.odaiResultArry = odaiResultArry;
        ResultSceneManager.writerResultArry = writerResultArry;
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
    /// Takes one leaver out of the game. It waits for GAME so that the roster does not change under
    /// the turn-end scoring, or between ViewInit and the start of play.
    /// </summary>
    public IEnumerator ExitGame(RoomPlayer? leaver)
    {
        while (phase != GAME) yield return null;
        // Read after the wait, so players who left in the meantime are no longer counted.
        var players = roomService.GetPlayerList();
        var writerLeft = false;
        if (leaver != null)
        {
            for (var i = 0; i < Defain.MAX_PLAYER; i++)
            {
                var p = playerInfo[i];
                if (p.IsDeleted() || p.id != leaver.UserId) continue;
                Debug.Log("プレイヤー" + p.name + "を論理削除");
                p.Delete();
                answerPlayers[i].Hide();
                // Compared by roster place, which stays valid because Delete leaves the entry
                // where it is.
                writerLeft = i == writerPlayerNodeIdx;
                break;
            }
        }
        if (players.Count <= 1)
        {
            if (writerLeft) writerIcon.SetActive(false);
            ForcedGameEnd(1);
            yield break;
        }
        // Closes the gap in the writing order: if the second of four leaves, places 1, 3, 4 become
        // 1, 2, 3, which is the range WriterPlace returns for three players. It has to happen
        // before the turn end below leads to another ViewInit.
        var order = 1;
        foreach (var p in playerInfo)
            if (!p.IsDeleted()) p.turn = order++;
        if (writerLeft) BeginTurnEnd(END_WRITER_LEFT, "", "", -1);
    }

    // ---- helpers ----

    public Vector3 ConvertWorldToCanvasPos(Vector3 pos) => frame.ConvertWorldToCanvasPos(pos);

    public Vector3 ConvertCanvasToWorldPos(Vector3 pos) => frame.ConvertCanvasToWorldPos(pos);

    private string LocalUserId => roomService.client.UserId;

    private string TurnLabel(int t) =>
        t.ToString(CultureInfo.InvariantCulture) + "/" + gameTurn.ToString(CultureInfo.InvariantCulture) + TURN_SUFFIX;

    /// <summary>The topic at a place of the list, or "" past its end (a list can be shorter than the turns and skips ask).</summary>
    private static string OdaiAt(int i) => i >= 0 && i < odais.Length ? odais[i] ?? "" : "";

    /// <summary>Another client's text as this screen shows it: at most <see cref="MAX_SHOWN_TEXT"/> characters, on one line.</summary>
    public static string Shown(string? text)
    {
        // Line endings are replaced before the cut, and "\r\n" becomes a single space. A null
        // gives "", and a text of 25 characters keeps its first 20.
        var t = (text ?? "").ReplaceLineEndings(" ");
        return t.Length <= MAX_SHOWN_TEXT ? t : t[..MAX_SHOWN_TEXT];
    }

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
