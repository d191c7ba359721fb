using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Platform;

namespace KaiteAtete.Lobby;

/// <summary>
/// "02_SelectMode": how to play. Opening it connects and enters the lobby; the buttons join a random room,
/// join by password through the password window, open room creation for either kind of room, open the list, or go back.
/// </summary>
public sealed class SelectModeManager : Behaviour
{
    public ImageButton randomJoinRoomBtn = null!;
    public ImageButton randomCreateRoomBtn = null!;
    public ImageButton friendJoinRoomBtn = null!;
    public ImageButton friendCreateRoomBtn = null!;
    public ImageButton searchBtn = null!;
    public ImageButton backBtn = null!;
    public TouchManager tm = null!;
    public RoomServiceManager roomService = null!;
    public Core.Loading loading = null!;
    public Alert alert = null!;
    public RoomNameInputWindow inputWindow = null!;

    private RoomSteps steps = null!;
    private ConnectionWatch watch = null!;
    private bool busy;

    protected internal override void Awake()
    {
        tm = new TouchManager();
        roomService = RoomServiceManager.singleton!;
        randomJoinRoomBtn = GameObject.Find(SelectModeScene.Names.RANDOM_JOIN_ROOM_BTN).GetComponent<ImageButton>();
        randomCreateRoomBtn = GameObject.Find(SelectModeScene.Names.RANDOM_CREATE_ROOM_BTN).GetComponent<ImageButton>();
        friendJoinRoomBtn = GameObject.Find(SelectModeScene.Names.FRIEND_JOIN_ROOM_BTN).GetComponent<ImageButton>();
        friendCreateRoomBtn = GameObject.Find(SelectModeScene.Names.FRIEND_CREATE_ROOM_BTN).GetComponent<ImageButton>();
        searchBtn = GameObject.Find(SelectModeScene.Names.SEARCH_BTN).GetComponent<ImageButton>();
        backBtn = GameObject.Find(SelectModeScene.Names.BACK_BTN).GetComponent<ImageButton>();
        loading = GameObject.Find(SelectModeScene.Names.LOADING).GetComponent<Core.Loading>();
        alert = GameObject.Find(SelectModeScene.Names.ALERT).GetComponent<Alert>();
        inputWindow = GameObject.Find(SelectModeScene.Names.ROOM_NAME_INPUT_WINDOW).GetComponent<RoomNameInputWindow>();
        inputWindow.joinCallBack = text => StartCoroutine(Join(text));
        inputWindow.loading = loading;
        roomService.EnteringCallback = Callbacks.Nothing;
        roomService.LeavingCallback = Callbacks.Nothing;
        roomService.PlayerPropertiesUpdateCallback = Callbacks.Nothing;
        steps = new RoomSteps(roomService);
        watch = new ConnectionWatch(roomService);
    }

    protected internal override void Start() => StartCoroutine(ConnectOnOpen());

    protected internal override void Update()
    {
        if (watch.Dropped() && !busy) ShowError("", Error.NETWORK_ERROR);
        if (loading.gameObject.activeSelf || alert.gameObject.activeSelf || inputWindow.gameObject.activeSelf) return;
        tm.Sample();
        if (randomJoinRoomBtn.PlayBtn(tm))
        {
            StartCoroutine(Join(""));
        }
        else if (randomCreateRoomBtn.PlayBtn(tm))
        {
            CreateRoomManager.inputMode = CreateRoomManager.RANDOM_ROOM;
            SceneManager.LoadScene(Defain.CREATE_ROOM);
        }
        else if (friendJoinRoomBtn.PlayBtn(tm))
        {
            inputWindow.Show();
        }
        else if (friendCreateRoomBtn.PlayBtn(tm))
        {
            CreateRoomManager.inputMode = CreateRoomManager.FRIEND_ROOM;
            SceneManager.LoadScene(Defain.CREATE_ROOM);
        }
        else if (searchBtn.PlayBtn(tm))
        {
            SceneManager.LoadScene(Defain.ROOM_LIST);
        }
        else if (backBtn.PlayBtn(tm))
        {
            SceneManager.LoadScene(Defain.TITLE_SCENE);
        }
    }

    /// <summary>A password join's errors go to the password window's line; everything else to the alert.</summary>
    public void ShowError(string aikotoba, string message)
    {
        if (aikotoba != "")
        {
            inputWindow.ShowError(message);
            return;
        }
        alert.SetText(message);
        alert.Show();
    }

    private IEnumerator ConnectOnOpen()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            ShowError("", Error.NETWORK_UNCONNECT);
            yield break;
        }
        busy = true;
        loading.Show();
        // also clears the failure flags of an earlier visit
        roomService.Connect();
        yield return steps.ReachLobby();
        loading.Hide();
        busy = false;
        if (!steps.ok) ShowError("", Error.NETWORK_ERROR);
    }

    private IEnumerator Join(string aikotoba)
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            ShowError(aikotoba, Error.NETWORK_UNCONNECT);
            yield break;
        }
        busy = true;
        loading.Show();
        yield return steps.ReachLobby();
        if (!steps.ok)
        {
            End();
            ShowError("", Error.NETWORK_ERROR);
            yield break;
        }
        roomService.JoinRoom(aikotoba);
        yield return steps.AwaitRoom();
        if (steps.outcome == RoomStepOutcome.Failed)
        {
            End();
            if (roomService.GetConnectStatus() == RoomServiceManager.DISCONNECTED)
            {
                ShowError("", Error.NETWORK_ERROR);
                yield break;
            }
            if (aikotoba != "" || roomService.NameRefused)
            {
                ShowError(aikotoba, roomService.NameRefused ? Error.NICKNAME_REFUSED : Error.RANDOM_JOIN_ERROR);
                yield break;
            }
            // no fitting room, or the service refused: the player makes one (with the note in the first case)
            CreateRoomManager.inputMode = CreateRoomManager.RANDOM_ROOM;
            SceneManager.LoadScene(Defain.CREATE_ROOM);
            yield break;
        }
        if (steps.ok) yield return steps.AwaitStage();
        End();
        if (steps.ok) SceneManager.LoadScene(Defain.JOIN_ROOM_SCENE);
        else ShowError(aikotoba, Error.NETWORK_ERROR);
    }

    private void End()
    {
        loading.Hide();
        busy = false;
    }
}
