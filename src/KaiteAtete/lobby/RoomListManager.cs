using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Lobby;

/// <summary>
/// "11_RoomList": the lobby's rooms, ten to a page, as a snapshot taken on opening and on reload. A free room
/// joins with one tap on its row; a password room opens the password window, whose text is the room's name.
/// </summary>
public sealed class RoomListManager : Behaviour
{
    public const int RoomListNum = 10;
    public const string FULL_ROOM = "人数が一杯のため\n参加できません";
    public const string VIEWPORT = "Viewport";

    public RoomListNode[] roomNodes = [];
    private GameObject content = null!;
    private float fullHeight;
    public ImageButton listSelectLeftBtn = null!;
    public ImageButton listSelectRightBtn = null!;
    public Text listNum = null!;
    public ImageButton createRoomBtn = null!;
    public ImageButton reloadBtn = null!;
    public ImageButton backBtn = null!;
    public GameObject nonListMsg = null!;
    public RoomNameInputWindow roomNameInputWindow = null!;
    public GameObject viewPort = null!;
    public Scrollbar scrollbar = null!;
    public TouchManager tm = null!;
    public RoomServiceManager roomService = null!;
    public Alert alert = null!;
    public Core.Loading loading = null!;
    public List<RoomListing> roomList = [];
    public int page;
    public int maxPage;

    private RoomSteps steps = null!;
    private ConnectionWatch watch = null!;

    protected internal override void Awake()
    {
        content = GameObject.Find("Content");
        fullHeight = content.size.Y;
        roomNodes = new RoomListNode[RoomListNum];
        for (var i = 0; i < RoomListNum; i++) roomNodes[i] = content.GetChild(i).GetComponent<RoomListNode>();
        listSelectLeftBtn = GameObject.Find(RoomListScene.Names.LIST_SELECT_LEFT_BTN).GetComponent<ImageButton>();
        listSelectRightBtn = GameObject.Find(RoomListScene.Names.LIST_SELECT_RIGHT_BTN).GetComponent<ImageButton>();
        listNum = GameObject.Find(RoomListScene.Names.LIST_NUM).GetComponent<Text>();
        createRoomBtn = GameObject.Find(RoomListScene.Names.CREATE_ROOM_BTN).GetComponent<ImageButton>();
        reloadBtn = GameObject.Find(RoomListScene.Names.RELOAD_BTN).GetComponent<ImageButton>();
        backBtn = GameObject.Find(RoomListScene.Names.BACK_BTN).GetComponent<ImageButton>();
        nonListMsg = GameObject.Find(RoomListScene.Names.NON_LIST_MSG);
        roomNameInputWindow = GameObject.Find(RoomListScene.Names.ROOM_NAME_INPUT_WINDOW).GetComponent<RoomNameInputWindow>();
        viewPort = GameObject.Find(VIEWPORT);
        scrollbar = GameObject.Find(RoomListScene.Names.SCROLLBAR).GetComponent<Scrollbar>();
        alert = GameObject.Find(RoomListScene.Names.ALERT).GetComponent<Alert>();
        loading = GameObject.Find(RoomListScene.Names.LOADING).GetComponent<Core.Loading>();
        tm = new TouchManager();
        roomService = RoomServiceManager.singleton!;
        roomNameInputWindow.loading = loading;
        roomNameInputWindow.joinCallBack = text =>
        {
            StartCoroutine(Join(text));
            roomNameInputWindow.HideWindow();
        };
        roomService.EnteringCallback = Callbacks.Nothing;
        roomService.LeavingCallback = Callbacks.Nothing;
        roomService.PlayerPropertiesUpdateCallback = Callbacks.Nothing;
        steps = new RoomSteps(roomService);
        watch = new ConnectionWatch(roomService);
    }

    protected internal override void Start()
    {
        roomList = roomService.GetRoomList();
        RoomListInit(page);
    }

    public void RoomListInit(int p)
    {
        for (var i = 0; i < RoomListNum; i++)
        {
            var node = roomNodes[i];
            node.gameObject.SetActive(false);
            var k = i + p * RoomListNum;
            if (k >= roomList.Count) continue;
            var room = roomList[k];
            node.Init(room.Name, !room.IsOpen, room.PropertyText(RoomSchema.RoomName), room.PropertyText(RoomSchema.Aikotoba), room.PlayerCount,
                Int(room, RoomSchema.Turn), Int(room, RoomSchema.Mode), Int(room, RoomSchema.Level), Int(room, RoomSchema.Hint), Int(room, RoomSchema.Majikaki));
            node.gameObject.SetActive(true);
        }
        nonListMsg.SetActive(roomList.Count == 0);
        // the content is as tall as the page's rows: a short page has nothing to scroll, and no bar shows over it
        var shown = Math.Clamp(roomList.Count - p * RoomListNum, 0, RoomListNum);
        var height = fullHeight - (RoomListNum - shown) * RoomListScene.ROW_STEP;
        var grow = height - content.size.Y;
        content.size = new Vector2(content.size.X, height);
        // the rows keep their place below the content's top edge
        foreach (var row in content.Children) row.localPosition += new Vector3(0, grow / 2, 0);
        scrollbar.gameObject.SetActive(height > viewPort.size.Y);
        maxPage = Math.Max(0, (roomList.Count + RoomListNum - 1) / RoomListNum - 1);
        listNum.text = (p + 1) + "/" + (maxPage + 1);
        scrollbar.value = 1;
        // placed again for its new height even when the bar was already at the top
        viewPort.GetComponent<ScrollView>().verticalNormalizedPosition = 1;
    }

    private static int Int(RoomListing room, string key) => RoomValues.Parse(room.PropertyText(key));

    protected internal override void Update()
    {
        if (watch.Dropped() && !loading.gameObject.activeSelf) NetworkLost();
        if (loading.gameObject.activeSelf || alert.gameObject.activeSelf || roomNameInputWindow.gameObject.activeSelf) return;
        tm.Sample();
        if (backBtn.PlayBtn(tm))
        {
            SceneManager.LoadScene(Defain.SELECT_MODE_SCENE);
        }
        else if (listSelectLeftBtn.PlayBtn(tm))
        {
            if (page > 0) RoomListInit(--page);
        }
        else if (listSelectRightBtn.PlayBtn(tm))
        {
            if (page < maxPage) RoomListInit(++page);
        }
        else if (createRoomBtn.PlayBtn(tm))
        {
            CreateRoomManager.inputMode = CreateRoomManager.LIST_ROOM;
            SceneManager.LoadScene(Defain.CREATE_ROOM);
        }
        else if (reloadBtn.PlayBtn(tm))
        {
            roomList = roomService.GetRoomList();
            page = 0;
            RoomListInit(page);
        }
        else
        {
            ChooseRow();
        }
    }

    // rows react at the start of a touch, and only inside the visible area; they are no buttons (no sound)
    private void ChooseRow()
    {
        if (!tm.touchFlg || tm.touchPhase != TouchPhase.Began) return;
        for (var i = 0; i < RoomListNum; i++)
        {
            var node = roomNodes[i];
            if (!node.gameObject.activeInHierarchy || !tm.OnClickObject(node.name) || !tm.OnClickObject(viewPort.name)) continue;
            var k = i + page * RoomListNum;
            if (k >= roomList.Count) return;
            var room = roomList[k];
            if (!room.IsOpen) return;
            if (room.PlayerCount >= room.MaxPlayers) ShowAlert(FULL_ROOM);
            else if (room.PropertyText(RoomSchema.Aikotoba) == "") StartCoroutine(Join(room.Name));
            else roomNameInputWindow.Show();
            return;
        }
    }

    private void ShowAlert(string text, Action? onClose = null)
    {
        alert.SetText(text);
        alert.SetCallback(onClose ?? Callbacks.Nothing);
        alert.Show();
    }

    private void NetworkLost()
    {
        loading.Hide();
        ShowAlert(Error.GAMESCENE_BACKEND_ERROR, () => SceneManager.LoadScene(Defain.TITLE_SCENE));
    }

    private IEnumerator Join(string name)
    {
        if (Application.internetReachability == NetworkReachability.NotReachable || roomService.GetConnectStatus() == RoomServiceManager.DISCONNECTED)
        {
            NetworkLost();
            yield break;
        }
        loading.Show();
        yield return steps.ReachLobby();
        if (steps.ok)
        {
            roomService.JoinRoom(name);
            yield return steps.AwaitRoom();
        }
        if (roomService.GetConnectStatus() == RoomServiceManager.DISCONNECTED)
        {
            NetworkLost();
            yield break;
        }
        if (!steps.ok)
        {
            loading.Hide();
            ShowAlert(steps.outcome != RoomStepOutcome.Failed ? Error.NETWORK_ERROR : roomService.NameRefused ? Error.NICKNAME_REFUSED : Error.JOIN_ERROR);
            yield break;
        }
        yield return steps.AwaitStage();
        loading.Hide();
        if (steps.ok) SceneManager.LoadScene(Defain.JOIN_ROOM_SCENE);
        else ShowAlert(Error.NETWORK_ERROR);
    }
}
