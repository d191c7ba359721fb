using System.Runtime.CompilerServices;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.Rooms;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Net;

/// <summary>
/// The game's one way to the room service: connects and enters the lobby, caches the room list, creates
/// and joins rooms, owns and publishes the local player's five properties, and turns the service's
/// events into two failure flags and three callbacks. It never waits; callers poll it once a frame.
/// </summary>
public sealed class RoomServiceManager : Behaviour
{
    public const string NOT_CONNECTED = RoomClientState.PeerCreated;
    public const string CONNECTED_TO_MASTER = RoomClientState.ConnectedToMaster;
    public const string JOINED_LOBBY = RoomClientState.JoinedLobby;
    public const string JOINED = RoomClientState.Joined;
    public const string DISCONNECTED = RoomClientState.Disconnected;

    public static RoomServiceManager? singleton;

    public RoomCreateOptions? roomOptions;
    public RoomPlayer? exitPlayer;
    public readonly Dictionary<string, object> playerHash = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, RoomListing> roomList = new(StringComparer.Ordinal);
    public bool isError;

    /// <summary>Why the service refused the last join or create (null when it did not), for the texts that tell the cause.</summary>
    public RoomErrorCode? refusal;

    /// <summary>Whether the last join or create was refused for the player's name, which no other room would take either.</summary>
    public bool NameRefused => refusal == RoomErrorCode.BadNickname;
    public bool isRandomJoinErr;

    /// <summary>The server said the room is gone (its host died, or it cannot be reached); cleared by the next join or connect.</summary>
    public bool roomLost;
    public Action EnteringCallback = () => { };
    public Action LeavingCallback = () => { };
    public Action PlayerPropertiesUpdateCallback = () => { };
    public string beforeState = "";

    private readonly ConditionalWeakTable<RoomMember, RoomPlayer> players = new();

    /// <summary>The connection underneath, for the scenes that leave rooms and change the room (waiting room, results).</summary>
    public RoomClient client { get; private set; } = new();

    public RoomServiceManager()
    {
        foreach (var key in PlayerKeys) playerHash[key] = 0;
    }

    private static readonly string[] PlayerKeys =
        [RoomSchema.Color, RoomSchema.InitGame, RoomSchema.NcmbOjbId, RoomSchema.MonthPoint, RoomSchema.TotalPoint];

    protected internal override void Awake()
    {
        if (singleton is not null && singleton != this && !singleton.gameObject.destroyed)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        singleton = this;
        GameObject.DontDestroyOnLoad(gameObject);
        RoomClient.Shared = client;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.JoinedLobby += () => roomList.Clear();
        client.RoomListUpdated += OnRoomListUpdate;
        client.JoinedRoom += OnJoinedRoom;
        client.PlayerEntered += _ => EnteringCallback();
        client.PlayerLeft += OnPlayerLeft;
        client.PlayerPropertiesChanged += OnPlayerPropertiesChanged;
        client.JoinRoomFailed += (code, _) => { isError = true; refusal = code; };
        client.CreateRoomFailed += (code, _) => { isError = true; refusal = code; };
        client.Disconnected += _ => isError = true;
        client.RoomLost += () =>
        {
            isError = true;
            roomLost = true;
        };
    }

    protected internal override void Start()
    {
        if (singleton != this) return;
        Debug.Log("Player prop init");
        RefreshLocalPlayer();
    }

    protected internal override void Update()
    {
        var state = GetConnectStatus();
        if (state != beforeState) Debug.Log(state);
        beforeState = state;
    }

    protected internal override void OnDestroy()
    {
        if (singleton != this) return;
        client.Disconnect();
        if (RoomClient.Shared == client) RoomClient.Shared = null;
        singleton = null;
    }

    public void Connect()
    {
        isError = false;
        isRandomJoinErr = false;
        roomLost = false;
        var state = client.State;
        if (state is NOT_CONNECTED or DISCONNECTED)
        {
            // the game comes back after a drop into the same seat
            client.CanResume = true;
            client.ResumeGrace = RoomServiceSettings.ResumeGrace;
            client.OtherServers.Clear();
            client.OtherServers.AddRange(RoomServiceSettings.OtherServerUrls);
            client.Connect(RoomServiceSettings.ServerUrl, Settings.PlayerName);
        }
        else if (state == CONNECTED_TO_MASTER)
            client.JoinLobby();
    }

    public string GetConnectStatus() => client.State;

    public void CreateRoom(string roomName, string aikotoba, int turn, int mode, int level, bool isHint, bool isMajikaki)
    {
        isError = false;
        refusal = null;
        var options = new RoomCreateOptions
        {
            MaxPlayers = Settings.MAX_PLAYER,
            PublishUserId = true,
            IsVisible = true,
            IsOpen = true,
            CustomRoomProperties = new(StringComparer.Ordinal)
            {
                [RoomSchema.RoomName] = roomName,
                [RoomSchema.Aikotoba] = aikotoba,
                [RoomSchema.Turn] = turn,
                [RoomSchema.Mode] = mode,
                [RoomSchema.Level] = level,
                [RoomSchema.Hint] = isHint ? 1 : 0,
                [RoomSchema.Majikaki] = isMajikaki ? 1 : 0,
            },
            CustomRoomPropertiesForLobby =
                [RoomSchema.RoomName, RoomSchema.Aikotoba, RoomSchema.Turn, RoomSchema.Mode, RoomSchema.Level, RoomSchema.Hint, RoomSchema.Majikaki],
        };
        roomOptions = options;
        client.SetNickName(Settings.PlayerName);
        // A password room is named by its password; for "" the service picks a unique name.
        if (!client.CreateRoom(aikotoba, options)) isError = true;
    }

    public void JoinRoom(string aikotoba)
    {
        isError = false;
        refusal = null;
        if (aikotoba != "")
        {
            client.SetNickName(Settings.PlayerName);
            if (!client.JoinRoom(aikotoba)) isError = true;
            return;
        }
        foreach (var room in roomList.Values)
        {
            if (room.PropertyText(RoomSchema.Aikotoba) != "" || !room.IsOpen || room.PlayerCount >= room.MaxPlayers) continue;
            client.SetNickName(Settings.PlayerName);
            if (!client.JoinRoom(room.Name)) isError = true;
            return;
        }
        // No fitting room: fail at once, without asking the service.
        isError = true;
        isRandomJoinErr = true;
    }

    /// <summary>Leaves the current room; the manager then enters the lobby again by itself.</summary>
    public void LeaveRoom() => client.LeaveRoom();

    public List<RoomPlayer> GetPlayerList() => client.Players.Select(Wrap).ToList();

    public RoomPlayer? GetLocalPlayer() => client.LocalPlayer is { } me ? Wrap(me) : null;

    public void SetColor(int color) => playerHash[RoomSchema.Color] = color;

    public void SetInitGame(int initGame) => playerHash[RoomSchema.InitGame] = initGame;

    public void SetBackendObjId(string backendObjId) => playerHash[RoomSchema.NcmbOjbId] = backendObjId;

    public void SetMonthPoint(int monthPoint) => playerHash[RoomSchema.MonthPoint] = monthPoint;

    public void SetTotalPoint(int totalPoint) => playerHash[RoomSchema.TotalPoint] = totalPoint;

    /// <summary>
    /// The turn of a game that "initGame" speaks of, so that a ready flag left from an earlier turn does not count.
    /// Once a game has set it, it is published with the five keys; sends nothing itself.
    /// </summary>
    public void SetReadyTurn(int turn) => readyTurn = turn;

    public int? readyTurn { get; private set; }

    public void SetAllProperties(int color, int initGame, string backendObjId, int monthPoint, int totalPoint)
    {
        SetColor(color);
        SetInitGame(initGame);
        SetBackendObjId(backendObjId);
        SetMonthPoint(monthPoint);
        SetTotalPoint(totalPoint);
    }

    /// <summary>Publishes all five keys of <see cref="playerHash"/>, every time (and the ready turn, once a game has set one).</summary>
    public void SetLocalPlayerCustomProperties()
    {
        var table = new Dictionary<string, object>(playerHash, StringComparer.Ordinal);
        if (readyTurn is { } t) table[RoomSchema.ReadyTurn] = t;
        client.SetLocalPlayerProperties(table);
    }

    public RoomPlayer? GetExitPlayer() => exitPlayer;

    /// <summary>Open free rooms, open password rooms, closed free rooms, closed password rooms; each group in cache order.</summary>
    public List<RoomListing> GetRoomList()
    {
        var groups = new[] { new List<RoomListing>(), new List<RoomListing>(), new List<RoomListing>(), new List<RoomListing>() };
        foreach (var room in roomList.Values)
        {
            var locked = room.PropertyText(RoomSchema.Aikotoba) != "";
            groups[(room.IsOpen ? 0 : 2) + (locked ? 1 : 0)].Add(room);
        }
        return groups.SelectMany(g => g).ToList();
    }

    private void OnConnectedToMaster()
    {
        Debug.Log("Connected!!");
        client.JoinLobby();
    }

    private void OnRoomListUpdate(IReadOnlyList<RoomListEntry> update)
    {
        foreach (var e in update)
        {
            if (e.Removed) roomList.Remove(e.Name);
            else roomList[e.Name] = new RoomListing(e.Name, e.IsOpen, e.MaxPlayers, e.PlayerCount, e.Properties, false);
        }
        Debug.Log("RoomListUpdate : " + update.Count);
        Debug.Log("nowRoomList : " + roomList.Count);
    }

    private void OnJoinedRoom()
    {
        roomLost = false;
        RefreshLocalPlayer();
    }

    /// <summary>Every room entry starts with no colour, stage -1, and the current name and points.</summary>
    private void RefreshLocalPlayer()
    {
        client.SetNickName(Settings.PlayerName);
        SetAllProperties(Settings.UNSET_COLOR_IDX, -1, SettingsStore.GetString(Settings.NCMB_OBJ_ID),
            SettingsStore.GetInt(Settings.MONTH_POINT), SettingsStore.GetInt(Settings.TOTAL_POINT));
        if (readyTurn is not null) readyTurn = 0;
        SetLocalPlayerCustomProperties();
    }

    private void OnPlayerLeft(RoomMember member)
    {
        exitPlayer = Wrap(member);
        LeavingCallback();
    }

    private void OnPlayerPropertiesChanged(RoomMember member, IReadOnlyDictionary<string, object> changed)
    {
        if (changed.TryGetValue(RoomSchema.InitGame, out var stage) && stage is int s && s == -1)
            PlayerPropertiesUpdateCallback();
    }

    private RoomPlayer Wrap(RoomMember m) => players.GetValue(m, static x => new RoomPlayer(x));

    private static class Settings
    {
        public const string NCMB_OBJ_ID = Defain.BACKEND_OBJ_ID;
        public const string MONTH_POINT = Defain.MONTH_POINT;
        public const string TOTAL_POINT = Defain.TOTAL_POINT;
        public const int UNSET_COLOR_IDX = Defain.UNSET_COLOR_IDX;
        public const int MAX_PLAYER = Defain.MAX_PLAYER;

        public static string PlayerName => SettingsStore.GetString(Defain.PLAYER_NAME_KEY);
    }
}
