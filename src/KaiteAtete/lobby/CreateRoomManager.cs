using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Lobby;

/// <summary>
/// "10_CreateRoom": the room's name, its password, turns, topic mode and level, hint and quick answers.
/// Creating checks the name and password, creates the room and opens the waiting room once inside it.
/// </summary>
public sealed class CreateRoomManager : Behaviour
{
    /// <summary>Why the scene was opened: a room for random players, a friend room, or from the room list.</summary>
    public const int RANDOM_ROOM = 1;
    public const int FRIEND_ROOM = 2;
    public const int LIST_ROOM = 3;

    public const string DEFAULT_ROOM_NAME = "ルーム";
    public const string FRIEND_HINT = "いっしょにあそぶ友だちに\nあいことばをつたえてね";
    public const string LIST_HINT = "あいことばを入れない場合は\nだれでもさんかできるよ";
    public const string ROOM_NAME_EMPTY = "へやの名前を入力してください";
    public const string ROOM_NAME_PATTERN_NG = "へやの名前は\n英数字、日本語のみ入力可能です";
    public const string AIKOTOBA_PATTERN_NG = "あいことばは\n英数字、日本語のみ入力可能です";
    public const string ROOM_NAME_NG = "へやの名前に禁止文字が含まれています";
    public const string AIKOTOBA_NG = "あいことばに禁止文字が含まれています";

    public static int inputMode = RANDOM_ROOM;

    public InputField roomNameInput = null!;
    public InputField aikotobaInput = null!;
    public ImageButton turnSelectLeftBtn = null!;
    public ImageButton turnSelectRightBtn = null!;
    public TurnSelectFrame turnSelectFrame = null!;
    public ImageButton modeSelectLeftBtn = null!;
    public ImageButton modeSelectRightBtn = null!;
    public ModePanel modePanel = null!;
    public ImageButton modehelpBtn = null!;
    public ImageButton levelSelectLeftBtn = null!;
    public ImageButton levelSelectRightBtn = null!;
    public LevelPanel levelPanel = null!;
    public ImageButton levelhelpBtn = null!;
    public ImageButton createRoomBtn = null!;
    public ImageButton backBtn = null!;
    public ImageButton majiOekakiHelpBtn = null!;
    public CheckBox majiOekakiCheckBox = null!;
    public ImageButton hintHelpBtn = null!;
    public CheckBox hintCheckBox = null!;
    public TouchManager tm = null!;
    public RoomServiceManager roomService = null!;
    public Alert alert = null!;
    public Core.Loading loading = null!;
    public TimeupMsg joinErrorMsg = null!;

    private GameObject aikotobaGroup = null!;
    private RoomSteps steps = null!;
    private ConnectionWatch watch = null!;

    protected internal override void Awake()
    {
        tm = new TouchManager();
        roomService = RoomServiceManager.singleton!;
        roomNameInput = GameObject.Find("RoomNameInput").GetChild(1).GetChild(0).GetComponent<InputField>();
        aikotobaGroup = GameObject.Find("AikotobaInput");
        aikotobaInput = aikotobaGroup.GetChild(1).GetChild(0).GetComponent<InputField>();
        turnSelectLeftBtn = Find<ImageButton>("TurnSelectLeftBtn");
        turnSelectRightBtn = Find<ImageButton>("TurnSelectRightBtn");
        turnSelectFrame = Find<TurnSelectFrame>("TurnSelectFrame");
        modeSelectLeftBtn = Find<ImageButton>("ModeSelectLeftBtn");
        modeSelectRightBtn = Find<ImageButton>("ModeSelectRightBtn");
        modehelpBtn = Find<ImageButton>("ModeHelpBtn");
        modePanel = Find<ModePanel>("ModePanel");
        levelSelectLeftBtn = Find<ImageButton>("LevelSelectLeftBtn");
        levelSelectRightBtn = Find<ImageButton>("LevelSelectRightBtn");
        levelPanel = Find<LevelPanel>("LevelPanel");
        levelhelpBtn = Find<ImageButton>("LevelHelpBtn");
        createRoomBtn = Find<ImageButton>("CreateBtn");
        backBtn = Find<ImageButton>("BackBtn");
        majiOekakiHelpBtn = Find<ImageButton>("MajiOekakiHelpBtn");
        majiOekakiCheckBox = Find<CheckBox>("MajiOekakiCheckBox");
        hintHelpBtn = Find<ImageButton>("HintHelpBtn");
        hintCheckBox = Find<CheckBox>("HintCheckBox");
        loading = Find<Core.Loading>("Loading");
        alert = Find<Alert>("Alert");
        joinErrorMsg = Find<TimeupMsg>("JoinErrorMsg");
        roomService.EnteringCallback = Callbacks.Nothing;
        roomService.LeavingCallback = Callbacks.Nothing;
        roomService.PlayerPropertiesUpdateCallback = Callbacks.Nothing;
        steps = new RoomSteps(roomService);
        watch = new ConnectionWatch(roomService);
    }

    private static T Find<T>(string name) where T : class => GameObject.Find(name).GetComponent<T>();

    protected internal override void Start()
    {
        roomNameInput.text = DEFAULT_ROOM_NAME + GameRandom.Range(1000, 9999);
        if (inputMode == RANDOM_ROOM) aikotobaGroup.SetActive(false);
        else aikotobaGroup.GetChild(2).GetComponentInChildren<Text>().text = inputMode == FRIEND_ROOM ? FRIEND_HINT : LIST_HINT;
        hintCheckBox.Change(true);
        if (roomService.isRandomJoinErr) joinErrorMsg.Show("");
    }

    protected internal override void Update()
    {
        // a create connects again by itself; the player only learns that the connection went
        if (watch.Dropped() && !loading.gameObject.activeSelf) ShowAlert(Error.NETWORK_ERROR);
        if (loading.gameObject.activeSelf || alert.gameObject.activeSelf) return;
        tm.Sample();
        if (turnSelectLeftBtn.PlayBtn(tm)) turnSelectFrame.LeftShift();
        else if (turnSelectRightBtn.PlayBtn(tm)) turnSelectFrame.RightShift();
        else if (modeSelectLeftBtn.PlayBtn(tm)) ShiftMode(-1);
        else if (modeSelectRightBtn.PlayBtn(tm)) ShiftMode(1);
        else if (modehelpBtn.PlayBtn(tm)) ShowHelp(LobbyTexts.ModeHelp(modePanel.gameMode));
        else if (levelSelectLeftBtn.PlayBtn(tm)) levelPanel.SetLevel(-1);
        else if (levelSelectRightBtn.PlayBtn(tm)) levelPanel.SetLevel(1);
        else if (levelhelpBtn.PlayBtn(tm)) ShowHelp(LobbyTexts.LevelHelp(levelPanel.level));
        else if (hintCheckBox.PlayBtn(tm)) { }
        else if (hintHelpBtn.PlayBtn(tm)) ShowHelp(Message.HINT);
        else if (majiOekakiCheckBox.PlayBtn(tm)) { }
        else if (majiOekakiHelpBtn.PlayBtn(tm)) ShowHelp(Message.MAJI_OEKAKI);
        else if (createRoomBtn.PlayBtn(tm)) StartCoroutine(Create(roomNameInput.text, aikotobaInput.text));
        else if (backBtn.PlayBtn(tm)) SceneManager.LoadScene(inputMode == LIST_ROOM ? Defain.ROOM_LIST : Defain.SELECT_MODE_SCENE);
    }

    public void SetLevelActive(bool flg)
    {
        levelPanel.SetActive(flg);
        levelSelectLeftBtn.SetEnable(flg);
        levelSelectRightBtn.SetEnable(flg);
    }

    private void ShiftMode(int move)
    {
        modePanel.SetGameMode(move);
        // the level only matters for random topics
        SetLevelActive(modePanel.gameMode == ModePanel.RANDOM_MODE);
    }

    private void ShowHelp(string text)
    {
        alert.SetText(text);
        alert.SetCallback(Callbacks.Nothing);
        alert.ShowHelp();
    }

    private void ShowAlert(string text, Action? onClose = null)
    {
        alert.SetText(text);
        alert.SetCallback(onClose ?? Callbacks.Nothing);
        alert.Show();
    }

    /// <summary>The message for a room name and password, or null when both pass; a forbidden word wins over the rest.</summary>
    public static string? Validate(string roomName, string aikotoba, int inputMode, IReadOnlyList<string> ngwords)
    {
        string? message = null;
        if (roomName == "") message = ROOM_NAME_EMPTY;
        else if (!Defain.MatchesNamePattern(roomName)) message = ROOM_NAME_PATTERN_NG;
        else if (inputMode == FRIEND_ROOM && aikotoba == "") message = Error.AIKOTOBA_EMPTY;
        else if (aikotoba != "" && !Defain.MatchesNamePattern(aikotoba)) message = AIKOTOBA_PATTERN_NG;
        foreach (var word in ngwords)
        {
            if (word.Length == 0) continue;
            if (roomName.Contains(word, StringComparison.Ordinal)) return ROOM_NAME_NG;
            if (aikotoba.Contains(word, StringComparison.Ordinal)) return AIKOTOBA_NG;
        }
        return message;
    }

    private IEnumerator Create(string roomName, string aikotoba)
    {
        if (inputMode == RANDOM_ROOM) aikotoba = "";
        if (Validate(roomName, aikotoba, inputMode, Defain.ngwords) is { } message)
        {
            ShowAlert(message);
            yield break;
        }
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            ShowAlert(Error.GAMESCENE_BACKEND_ERROR, () => SceneManager.LoadScene(Defain.TITLE_SCENE));
            yield break;
        }
        loading.Show();
        yield return steps.ReachLobby();
        if (!steps.ok)
        {
            Fail(Error.NETWORK_ERROR);
            yield break;
        }
        roomService.CreateRoom(roomName, aikotoba, turnSelectFrame.turn, modePanel.gameMode, levelPanel.level,
            hintCheckBox.isCheck, !majiOekakiCheckBox.isCheck);
        yield return steps.AwaitRoom();
        if (!steps.ok)
        {
            // a refusal means the password names a room already, unless it was the player's name that was refused;
            // a dropped or silent service is a network error
            var refused = steps.outcome == RoomStepOutcome.Failed && roomService.GetConnectStatus() != RoomServiceManager.DISCONNECTED;
            Fail(!refused ? Error.NETWORK_ERROR : roomService.NameRefused ? Error.NICKNAME_REFUSED : Error.AIKOTOBA_EXIST);
            yield break;
        }
        yield return steps.AwaitStage();
        if (!steps.ok)
        {
            Fail(Error.NETWORK_ERROR);
            yield break;
        }
        loading.Hide();
        SceneManager.LoadScene(Defain.JOIN_ROOM_SCENE);
    }

    private void Fail(string message)
    {
        loading.Hide();
        ShowAlert(message);
    }
}
