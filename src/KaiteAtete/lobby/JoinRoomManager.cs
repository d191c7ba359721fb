using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Platform.UI;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Lobby;

/// <summary>
/// "03_JoinRoom", the waiting room: the room's name, password and settings, up to four member cards, speech
/// bubbles, opening a password room to everyone, and the start. The host is the first player of the room's list;
/// every client works that out from the same list and properties, so all of them show the same cards.
/// </summary>
public sealed class JoinRoomManager : Behaviour
{
    public const float MYNODE_TYUNING_Y = 20.0f;
    public const int ODAI_BUFFER = GameStarter.ODAI_BUFFER;

    public const string PLAYER_NODE_UPDATE_RPC = RoomMessages.PLAYER_NODE_UPDATE_RPC;
    public const string CHANGE_FREE_ROOM_VIEW_INIT_RPC = RoomMessages.CHANGE_FREE_ROOM_VIEW_INIT;
    public const string INSTANTIATE_HUKIDASHI_RPC = RoomMessages.INSTANTIATE_HUKIDASHI;

    /// <summary>Longest bubble text shown; the phrases are short, and texts from other clients are not trusted.</summary>
    public const int MAX_BUBBLE_TEXT = 20;

    public Text roomName = null!;
    public GameObject key = null!;
    public PlayerNode[] playerNodes = new PlayerNode[Defain.MAX_PLAYER];
    public ImageButton startBtn = null!;
    public ImageButton exitRoomBtn = null!;
    public HukidashiButton[] hukidashiButtons = new HukidashiButton[5];
    public TurnSelectFrame turnSelectFrame = null!;
    public WaitMsg waitMsg = null!;
    public ForcedStartMsg forcedStartMsg = null!;
    public ModePanel modePanel = null!;
    public LevelPanel levelPanel = null!;
    public ImageButton modehelpBtn = null!;
    public ImageButton levelhelpBtn = null!;
    public Text aikotobaText = null!;
    public ImageButton openRoomBtn = null!;
    public ImageButton majiOekakiHelpBtn = null!;
    public CheckBox majiOekakiCheckBox = null!;
    public ImageButton hintHelpBtn = null!;
    public CheckBox hintCheckBox = null!;
    public MessageEndpoint endpoint = null!;
    public TouchManager tm = null!;
    public RoomServiceManager roomService = null!;
    public Core.Loading loading = null!;
    public GameObject memberTF = null!;
    public Alert alert = null!;
    public Alert_YN changeFreeRoom = null!;
    public int myNodeIdx;
    public int myColor;
    public int turn;
    public int mode;
    public int level;

    /// <summary>The speech-bubble template, given by the scene (inactive; copies are shown).</summary>
    public Hukidashi hukidashi = null!;

    private GameStarter starter = null!;
    private ConnectionWatch watch = null!;

    protected internal override void Awake()
    {
        tm = new TouchManager();
        roomService = RoomServiceManager.singleton!;
        loading = Find<Core.Loading>("Loading");
        memberTF = GameObject.Find("Member");
        alert = Find<Alert>("Alert");
        changeFreeRoom = Find<Alert_YN>("ChangeFreeRoom");
        roomName = Find<Text>("RoomNameText");
        key = GameObject.Find("Key");
        for (var i = 0; i < playerNodes.Length; i++) playerNodes[i] = Find<PlayerNode>("PlayerNode" + (i + 1));
        startBtn = Find<ImageButton>("StartBtn");
        exitRoomBtn = Find<ImageButton>("ExitRoomBtn");
        for (var i = 0; i < hukidashiButtons.Length; i++) hukidashiButtons[i] = Find<HukidashiButton>("HukidashiBtn" + (i + 1));
        turnSelectFrame = Find<TurnSelectFrame>("TurnSelectFrame");
        waitMsg = Find<WaitMsg>("WaitMsg");
        modePanel = Find<ModePanel>("ModePanel");
        levelPanel = Find<LevelPanel>("LevelPanel");
        modehelpBtn = Find<ImageButton>("ModeHelpBtn");
        levelhelpBtn = Find<ImageButton>("LevelHelpBtn");
        forcedStartMsg = Find<ForcedStartMsg>("ForcedStartMsg");
        aikotobaText = Find<Text>("AikotobaText");
        openRoomBtn = Find<ImageButton>("OpenRoomBtn");
        majiOekakiHelpBtn = Find<ImageButton>("MajiOekakiHelpBtn");
        majiOekakiCheckBox = Find<CheckBox>("MajiOekakiCheckBox");
        hintHelpBtn = Find<ImageButton>("HintHelpBtn");
        hintCheckBox = Find<CheckBox>("HintCheckBox");
        endpoint = GetComponent<MessageEndpoint>();
        starter = GetComponent<GameStarter>();
        starter.loading = loading;
        starter.startFailed = LeaveOnError;
        watch = new ConnectionWatch(roomService);

        roomService.EnteringCallback = Callbacks.Nothing;
        roomService.LeavingCallback = PlayerNodeUpdate;
        roomService.PlayerPropertiesUpdateCallback = PlayerNodeUpdate;
        forcedStartMsg.callback = () => starter.OnStart();
        changeFreeRoom.callback = ChangeFreeRoom;
        turn = RoomValues.Int(roomService, RoomSchema.Turn);
        mode = RoomValues.Int(roomService, RoomSchema.Mode);
        level = RoomValues.Int(roomService, RoomSchema.Level);
    }

    private static T Find<T>(string name) where T : class => GameObject.Find(name).GetComponent<T>();

    // The scene places this controller after its widgets, so their own start-up has run and the room's values stay.
    protected internal override void Start()
    {
        roomName.text = RoomValues.Text(roomService, RoomSchema.RoomName);
        var aikotoba = RoomValues.Text(roomService, RoomSchema.Aikotoba);
        if (aikotoba != "")
        {
            key.SetActive(true);
            aikotobaText.text = aikotoba;
        }
        else
        {
            key.SetActive(false);
            GameObject.Find("Aikotoba").SetActive(false);
        }
        turnSelectFrame.NumViewInit(turn);
        modePanel.InitGameMode(mode);
        if (mode != ModePanel.RANDOM_MODE) GameObject.Find("LevelSelect").SetActive(false);
        else levelPanel.InitLevel(level);
        hintCheckBox.Change(RoomValues.Int(roomService, RoomSchema.Hint) == 1);
        majiOekakiCheckBox.Change(RoomValues.Int(roomService, RoomSchema.Majikaki) != 1);
        // a newcomer is noticed by its first properties; a player back from the result screen is not, and
        // everyone must see its stage go back to 0
        if (HandOver.isRoomContinue)
        {
            HandOver.isRoomContinue = false;
            endpoint.Send(PLAYER_NODE_UPDATE_RPC, RpcMode.AllOwnCopyAtOnce);
        }
        else
        {
            PlayerNodeUpdate();
        }
    }

    protected internal override void Update()
    {
        if (watch.Dropped()) LeaveOnError();
        if (loading.gameObject.activeSelf || alert.gameObject.activeSelf) return;
        // the yes/no window reads its own touches
        if (changeFreeRoom.gameObject.activeSelf) return;
        tm.Sample();
        if (startBtn.gameObject.activeSelf && startBtn.PlayBtn(tm))
        {
            starter.OnStart();
        }
        else if (exitRoomBtn.PlayBtn(tm))
        {
            roomService.LeaveRoom();
            SceneManager.LoadScene(Defain.SELECT_MODE_SCENE);
        }
        else if (modehelpBtn.PlayBtn(tm)) ShowHelp(LobbyTexts.ModeHelp(mode));
        else if (levelhelpBtn.gameObject.activeInHierarchy && levelhelpBtn.PlayBtn(tm)) ShowHelp(LobbyTexts.LevelHelp(level));
        else if (hintHelpBtn.PlayBtn(tm)) ShowHelp(Message.HINT);
        else if (majiOekakiHelpBtn.PlayBtn(tm)) ShowHelp(Message.MAJI_OEKAKI);
        else if (openRoomBtn.gameObject.activeInHierarchy && openRoomBtn.PlayBtn(tm)) changeFreeRoom.Show();
        else
        {
            foreach (var b in hukidashiButtons)
            {
                if (!b.PlayBtn(tm)) continue;
                endpoint.Send(INSTANTIATE_HUKIDASHI_RPC, RpcMode.AllOwnCopyAtOnce, b.GetText(), myNodeIdx);
                break;
            }
        }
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

    /// <summary>The connection dropped, or a start never arrived: say so, and closing goes back to mode selection.</summary>
    private void LeaveOnError()
    {
        if (alert.gameObject.activeSelf) return;
        loading.Hide();
        forcedStartMsg.Hide();
        ShowAlert(Error.NETWORK_ERROR, () =>
        {
            roomService.LeaveRoom();
            SceneManager.LoadScene(Defain.SELECT_MODE_SCENE);
        });
    }

    /// <summary>The member list refresh, the same on every client.</summary>
    public void PlayerNodeUpdate()
    {
        foreach (var n in playerNodes) n.Hide();
        var players = roomService.GetPlayerList();
        var used = new bool[Defain.MAX_PLAYER];
        foreach (var p in players)
            if (ColorOf(p) is var c and >= 0 and < Defain.UNSET_COLOR_IDX) used[c] = true;
        var anyReady = false;
        var me = roomService.client.UserId;
        for (var i = 0; i < players.Count && i < playerNodes.Length; i++)
        {
            var p = players[i];
            var stage = RoomValues.Parse(p.PropertyText(RoomSchema.InitGame));
            playerNodes[i].GrayOut(stage == 1);
            var color = ColorOf(p);
            if (color is < 0 or >= Defain.UNSET_COLOR_IDX)
            {
                color = Array.IndexOf(used, false);
                if (color < 0) color = 0;
                used[color] = true;
            }
            playerNodes[i].Show(color, p.NickName);
            if (p.UserId == me)
            {
                myNodeIdx = i;
                myColor = color;
                roomService.SetColor(color);
                roomService.SetInitGame(0);
                roomService.SetLocalPlayerCustomProperties();
                var host = i == 0;
                startBtn.gameObject.SetActive(host);
                if (host) waitMsg.gameObject.SetActive(false);
                else waitMsg.ShowMsg(i + 1);
                // only the host of a password room may open it
                openRoomBtn.gameObject.SetActive(host && key.activeSelf);
            }
            if (stage == 1) anyReady = true;
        }
        if ((anyReady || players.Count == 1) && !Defain.DEBUG_MODE)
        {
            startBtn.gameObject.SetActive(false);
            waitMsg.ShowMsg(myNodeIdx + 1);
            forcedStartMsg.Hide();
        }
        else if (players.Count == Defain.MAX_PLAYER)
        {
            forcedStartMsg.Show(myNodeIdx == 0);
        }
        else
        {
            forcedStartMsg.Hide();
        }
        // a member still on the result screen keeps the room closed; once a start is under way the room stays
        // closed whatever the list does (a leave or a late join before the game scene loads must not reopen it)
        if (myNodeIdx == 0 && !starter.isUnderWay) roomService.client.SetRoomProperties(null, isOpen: !anyReady);
    }

    private static int ColorOf(RoomPlayer p) =>
        p.PropertyText(RoomSchema.Color) is { Length: > 0 } s ? RoomValues.Parse(s) : Defain.UNSET_COLOR_IDX;

    /// <summary>The host opens a password room to everyone: the password goes, the room keeps its name.</summary>
    public void ChangeFreeRoom()
    {
        var props = new Dictionary<string, object>(roomService.client.RoomProperties, StringComparer.Ordinal)
        {
            [RoomSchema.Aikotoba] = "",
        };
        roomService.client.SetRoomProperties(props);
        endpoint.Send(CHANGE_FREE_ROOM_VIEW_INIT_RPC, RpcMode.AllViaServer);
        changeFreeRoom.OnCloseBtn();
    }

    // ---- messages ----

    private void PlayerNodeUpdateRPC() => PlayerNodeUpdate();

    private void ChangeFreeRoomViewInit()
    {
        key.SetActive(false);
        GameObject.Find("Aikotoba").SetActive(false);
        openRoomBtn.gameObject.SetActive(false);
    }

    private void InstantiateHukidashi(string text, int nodeIdx)
    {
        if (nodeIdx < 0 || nodeIdx >= playerNodes.Length)
        {
            Debug.LogWarning("a bubble for member card " + nodeIdx + " was ignored");
            return;
        }
        var card = playerNodes[nodeIdx].gameObject;
        var bubble = GameObject.Instantiate(hukidashi.gameObject, memberTF);
        bubble.position = card.position;
        var a = GameRandom.Range(-30, 30);
        var b = GameRandom.Range(0, 30);
        bubble.localPosition += new Vector3(a, MYNODE_TYUNING_Y + b, 0);
        bubble.GetComponent<Hukidashi>().SetText(text.Length > MAX_BUBBLE_TEXT ? text[..MAX_BUBBLE_TEXT] : text);
        bubble.SetActive(true);
    }
}
