using System.Net.WebSockets;
using System.Threading;
using System.Threading.Channels;
using KaiteAtete.Protocol;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Platform.Rooms;

/// <summary>
/// The connection to the room service. Operations are called on the main loop and return at once;
/// everything the service answers is posted to the main loop (<see cref="MainThread"/>), where the state,
/// the room and its players change and the events are raised, in the order the service sent them.
/// </summary>
public sealed class RoomClient
{
    private readonly List<RoomMember> players = [];
    private readonly Dictionary<string, object> localProperties = new(StringComparer.Ordinal);
    private ClientWebSocket? socket;
    private Channel<byte[]>? outbox;
    private int generation;
    private int requests;
    private long lastSeq;

    /// <summary>How often the client pings the server, and how long it waits for the answer before it gives the connection up.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(4);

    /// <summary>The game's connection, which scene endpoints use unless given another.</summary>
    public static RoomClient? Shared { get; set; }

    public string State { get; private set; } = RoomClientState.PeerCreated;
    public bool IsConnected => State is not (RoomClientState.PeerCreated or RoomClientState.Connecting or RoomClientState.Disconnected);
    public string UserId { get; private set; } = "";
    public string NickName { get; private set; } = "";
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>The local player's property table as last set; sent with every join and on every change in a room.</summary>
    public IReadOnlyDictionary<string, object> LocalProperties => localProperties;

    public string RoomName { get; private set; } = "";
    public bool RoomIsOpen { get; private set; }
    public int RoomMaxPlayers { get; private set; }
    public Dictionary<string, object> RoomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>The room's players in join order, the same on every client; the first is the host.</summary>
    public IReadOnlyList<RoomMember> Players => players;
    public RoomMember? LocalPlayer => players.Find(p => p.IsLocal);

    /// <summary>Events out of order or repeated; the service does not send them, so this stays 0.</summary>
    public int SequenceFaults { get; private set; }

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<RoomMember>? PlayerEntered;
    public event Action<RoomMember>? PlayerLeft;
    public event Action<RoomMember, IReadOnlyDictionary<string, object>>? PlayerPropertiesChanged;
    public event Action<IReadOnlyDictionary<string, object>>? RoomPropertiesChanged;
    public event Action<RoomErrorCode, string>? CreateRoomFailed;
    public event Action<RoomErrorCode, string>? JoinRoomFailed;
    public event Action<RoomOperation, RoomErrorCode, string>? OperationFailed;
    public event Action<DisconnectCause>? Disconnected;

    /// <summary>The room this connection was in is gone without a leave of its own (its host died, or it cannot be reached).</summary>
    public event Action? RoomLost;

    /// <summary>Remote calls from other players (and the server's copies of one's own through-the-server calls).</summary>
    public event Action<string, string, RpcArg[]>? RpcReceived;

    /// <summary>Starts connecting; <see cref="ConnectedToMaster"/> follows, or <see cref="Disconnected"/>.</summary>
    public void Connect(Uri server, string nickName)
    {
        if (State is not (RoomClientState.PeerCreated or RoomClientState.Disconnected)) return;
        var gen = ++generation;
        NickName = nickName ?? "";
        State = RoomClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        var ws = new ClientWebSocket();
        // a connection that dies without a close is noticed when the server stops answering pings
        ws.Options.KeepAliveInterval = KeepAlive;
        ws.Options.KeepAliveTimeout = KeepAlive;
        socket = ws;
        var box = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        outbox = box;
        Begin();
        var hello = RoomWire.Encode(new Hello { ProtocolVersion = ProtocolVersion.Current, Nickname = NickName });
        _ = Task.Run(() => Run(ws, box, RoomServiceSettings.RoomsEndpoint(server), hello, gen));
    }

    public void Disconnect()
    {
        if (!IsConnected && State != RoomClientState.Connecting) return;
        State = RoomClientState.Disconnecting;
        outbox?.Writer.TryComplete();
    }

    public void SetNickName(string nickName)
    {
        NickName = nickName ?? "";
        if (IsConnected) Send(new SetNickname { Nickname = NickName });
    }

    public void JoinLobby()
    {
        if (State != RoomClientState.ConnectedToMaster) return;
        State = RoomClientState.JoiningLobby;
        Begin();
        Send(new JoinLobby());
    }

    /// <summary>Creates a room named <paramref name="name"/> ("" lets the service choose) and joins it.</summary>
    public bool CreateRoom(string name, RoomCreateOptions options)
    {
        if (State is not (RoomClientState.ConnectedToMaster or RoomClientState.JoinedLobby)) return false;
        var msg = new CreateRoom
        {
            Name = name ?? "",
            MaxPlayers = options.MaxPlayers,
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            PublishUserId = options.PublishUserId,
            Properties = ToWire(options.CustomRoomProperties),
            LobbyKeys = options.CustomRoomPropertiesForLobby,
            PlayerProperties = ToWire(localProperties),
        };
        State = RoomClientState.Joining;
        Begin();
        Send(msg);
        return true;
    }

    /// <summary>Joins by room name (a password) or by the name of a listing from the lobby.</summary>
    public bool JoinRoom(string name)
    {
        if (State is not (RoomClientState.ConnectedToMaster or RoomClientState.JoinedLobby)) return false;
        State = RoomClientState.Joining;
        Begin();
        Send(new JoinRoom { Name = name ?? "", PlayerProperties = ToWire(localProperties) });
        return true;
    }

    public bool LeaveRoom()
    {
        if (State != RoomClientState.Joined) return false;
        State = RoomClientState.Leaving;
        Begin();
        Send(new LeaveRoom());
        return true;
    }

    /// <summary>Replaces keys of the local table; in a room they are published (the change comes back as an event).</summary>
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties)
    {
        foreach (var (k, v) in properties) localProperties[k] = v;
        // While joining too: the service handles a connection's frames in order, so this lands after the join.
        if (State is RoomClientState.Joined or RoomClientState.Joining) Send(new SetPlayerProperties { Properties = ToWire(properties) });
    }

    /// <summary>Room properties and the open flag; the service accepts them from the room's first player only.</summary>
    public void SetRoomProperties(IReadOnlyDictionary<string, object>? properties, bool? isOpen = null)
    {
        if (State != RoomClientState.Joined) return;
        Send(new SetRoomProperties { Properties = properties is null ? [] : ToWire(properties), IsOpen = isOpen });
    }

    internal void SendRpc(string name, RpcMode mode, RpcArg[] args)
    {
        if (State != RoomClientState.Joined) return;
        Send(new SendRpc { Name = name, Mode = mode, Args = args });
    }

    private void Send(ClientMessage m) => outbox?.Writer.TryWrite(RoomWire.Encode(m));

    private static Dictionary<string, PropValue> ToWire(IReadOnlyDictionary<string, object> props)
    {
        var d = new Dictionary<string, PropValue>(StringComparer.Ordinal);
        foreach (var (k, v) in props)
        {
            if (!PropValue.TryFrom(v, out var pv)) throw new ArgumentException($"property \"{k}\" must be an int, a string or a bool");
            d[k] = pv;
        }
        return d;
    }

    private static Dictionary<string, object> FromWire(Dictionary<string, PropValue> props)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in props) d[k] = v.ToObject();
        return d;
    }

    private void Begin()
    {
        requests++;
        MainThread.BeginRequest();
    }

    private void End()
    {
        if (requests == 0) return;
        requests--;
        MainThread.EndRequest();
    }

    private async Task Run(ClientWebSocket ws, Channel<byte[]> box, Uri endpoint, byte[] hello, int gen)
    {
        var cause = DisconnectCause.ConnectionLost;
        try
        {
            await ServerStartup.WaitForRoomServiceAsync().ConfigureAwait(false);
            using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
                await ws.ConnectAsync(endpoint, cts.Token);
            await ws.SendAsync(hello, WebSocketMessageType.Binary, true, CancellationToken.None);
            var writer = WriteLoop(ws, box);
            cause = await ReadLoop(ws, gen);
            box.Writer.TryComplete();
            await writer;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or InvalidOperationException)
        {
            Debug.Log("room service: " + e.Message);
        }
        ws.Dispose();
        MainThread.Post(() => OnClosed(gen, cause));
    }

    private static async Task WriteLoop(ClientWebSocket ws, Channel<byte[]> box)
    {
        try
        {
            await foreach (var frame in box.Reader.ReadAllAsync())
                await ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            if (ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
    }

    private async Task<DisconnectCause> ReadLoop(ClientWebSocket ws, int gen)
    {
        var buffer = new byte[256 * 1024];
        var cause = DisconnectCause.ConnectionLost;
        while (true)
        {
            (buffer, var count, var type) = await WholeMessage.ReceiveAsync(ws, buffer);
            if (type == WebSocketMessageType.Close)
                return cause == DisconnectCause.ConnectionLost ? DisconnectCause.ClientClosed : cause;
            var m = RoomWire.DecodeServer(buffer.AsMemory(0, count));
            if (m is Closing closing) cause = closing.Cause;
            MainThread.Post(() => { if (gen == generation) OnMessage(m); });
        }
    }

    private void OnClosed(int gen, DisconnectCause cause)
    {
        if (gen != generation) return;
        var wasDisconnecting = State == RoomClientState.Disconnecting;
        State = RoomClientState.Disconnected;
        LastDisconnectCause = wasDisconnecting ? DisconnectCause.ClientClosed : cause;
        socket = null;
        outbox = null;
        ClearRoom();
        while (requests > 0) End();
        Disconnected?.Invoke(LastDisconnectCause);
    }

    private void ClearRoom()
    {
        players.Clear();
        RoomProperties.Clear();
        RoomName = "";
        lastSeq = 0;
    }

    private bool InOrder(long seq)
    {
        if (seq <= lastSeq)
        {
            SequenceFaults++;
            Debug.Log($"room service: event {seq} after {lastSeq}");
            return false;
        }
        lastSeq = seq;
        return true;
    }

    private void OnMessage(ServerMessage m)
    {
        switch (m)
        {
            case Welcome w:
                UserId = w.UserId;
                State = RoomClientState.ConnectedToMaster;
                End();
                ConnectedToMaster?.Invoke();
                break;
            case LobbyJoined lobby:
                if (State == RoomClientState.JoiningLobby)
                {
                    State = RoomClientState.JoinedLobby;
                    End();
                }
                JoinedLobby?.Invoke();
                RoomListUpdated?.Invoke(lobby.Rooms.Select(ToEntry).ToList());
                break;
            case RoomListChanged changed:
                RoomListUpdated?.Invoke(changed.Rooms.Select(ToEntry).ToList());
                break;
            case RoomJoined joined:
                ClearRoom();
                lastSeq = joined.Seq;
                RoomName = joined.Room.Name;
                RoomIsOpen = joined.Room.IsOpen;
                RoomMaxPlayers = joined.Room.MaxPlayers;
                foreach (var (k, v) in joined.Room.Properties) RoomProperties[k] = v.ToObject();
                foreach (var p in joined.Room.Players) players.Add(ToMember(p));
                State = RoomClientState.Joined;
                End();
                JoinedRoom?.Invoke();
                break;
            case RoomLeft:
                ClearRoom();
                State = RoomClientState.ConnectedToMaster;
                End();
                LeftRoom?.Invoke();
                ConnectedToMaster?.Invoke();
                break;
            case PlayerJoined pj:
                if (!InOrder(pj.Seq)) break;
                var member = ToMember(pj.Player);
                players.Add(member);
                PlayerEntered?.Invoke(member);
                break;
            case PlayerLeft pl:
                if (!InOrder(pl.Seq)) break;
                var gone = players.Find(p => p.UserId == pl.UserId);
                if (gone is null) break;
                players.Remove(gone);
                PlayerLeft?.Invoke(gone);
                break;
            case Protocol.Rooms.PlayerPropertiesChanged pc:
                if (!InOrder(pc.Seq)) break;
                var who = players.Find(p => p.UserId == pc.UserId);
                if (who is null) break;
                var changedProps = FromWire(pc.Changed);
                foreach (var (k, v) in changedProps) who.Properties[k] = v;
                PlayerPropertiesChanged?.Invoke(who, changedProps);
                break;
            case Protocol.Rooms.RoomPropertiesChanged rc:
                if (!InOrder(rc.Seq)) break;
                var roomProps = FromWire(rc.Changed);
                foreach (var (k, v) in roomProps) RoomProperties[k] = v;
                if (rc.IsOpen is { } open) RoomIsOpen = open;
                RoomPropertiesChanged?.Invoke(roomProps);
                break;
            case RpcEvent rpc:
                if (!InOrder(rpc.Seq)) break;
                RpcReceived?.Invoke(rpc.SenderId, rpc.Name, rpc.Args);
                break;
            case Protocol.Rooms.OperationFailed f:
                OnFailed(f);
                break;
            case Protocol.Rooms.RoomLost:
                if (State is not (RoomClientState.Joined or RoomClientState.Joining or RoomClientState.Leaving)) break;
                Debug.LogNotice("room service: the room " + RoomName + " is gone");
                var pending = State != RoomClientState.Joined;
                ClearRoom();
                State = RoomClientState.ConnectedToMaster;
                if (pending) End();
                RoomLost?.Invoke();
                ConnectedToMaster?.Invoke();
                break;
            case Closing c:
                Debug.Log($"room service closes the connection: {c.Cause} {c.Message}");
                break;
        }
    }

    private void OnFailed(Protocol.Rooms.OperationFailed f)
    {
        // joining a room nobody has opened yet is the usual first step of a shared room, not a fault
        if (f.Operation == RoomOperation.JoinRoom && f.Code == RoomErrorCode.RoomNotFound)
            Debug.Log($"room service: no such room yet ({f.Message})");
        else
            Debug.Log($"room service refused {f.Operation}: {f.Code} {f.Message}");
        switch (f.Operation)
        {
            case RoomOperation.CreateRoom when State == RoomClientState.Joining:
                State = RoomClientState.ConnectedToMaster;
                End();
                CreateRoomFailed?.Invoke(f.Code, f.Message);
                ConnectedToMaster?.Invoke();
                break;
            case RoomOperation.JoinRoom when State == RoomClientState.Joining:
                State = RoomClientState.ConnectedToMaster;
                End();
                JoinRoomFailed?.Invoke(f.Code, f.Message);
                ConnectedToMaster?.Invoke();
                break;
            case RoomOperation.LeaveRoom when State == RoomClientState.Leaving:
                ClearRoom();
                State = RoomClientState.ConnectedToMaster;
                End();
                ConnectedToMaster?.Invoke();
                break;
            case RoomOperation.JoinLobby when State == RoomClientState.JoiningLobby:
                State = RoomClientState.ConnectedToMaster;
                End();
                break;
        }
        OperationFailed?.Invoke(f.Operation, f.Code, f.Message);
    }

    private RoomMember ToMember(MemberInfo p)
    {
        var m = new RoomMember(p.UserId, p.Nickname, p.UserId == UserId);
        foreach (var (k, v) in p.Properties) m.Properties[k] = v.ToObject();
        return m;
    }

    private static RoomListEntry ToEntry(ListingInfo l) =>
        new(l.Id, l.IsOpen, l.MaxPlayers, l.PlayerCount, FromWire(l.Properties), l.Removed);
}
