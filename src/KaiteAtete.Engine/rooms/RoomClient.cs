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

    // the seat's one-time secret for taking it back after a drop; kept in memory only and never logged
    private string resumeToken = "";
    private readonly List<byte[]> unsent = new();

    // this client's own kept calls since its last ClearAndKeep: those the room never got (lost in the drop) go again
    private readonly List<byte[]> ownKept = new();
    private int keptAtDrop;
    private Uri? server;
    private int serverIndex;
    private int attempt;
    private long resumeDeadline;
    private DisconnectCause dropCause;
    private int resumes;

    /// <summary>How often the client pings the server, and how long it waits for the answer before it gives the connection up.</summary>
    public static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(4);

    /// <summary>The game's connection, which scene endpoints use unless given another.</summary>
    public static RoomClient? Shared { get; set; }

    public string State { get; private set; } = RoomClientState.PeerCreated;
    public bool IsConnected => State is not (RoomClientState.PeerCreated or RoomClientState.Connecting or RoomClientState.Disconnected);
    public string UserId { get; private set; } = "";
    public string NickName { get; private set; } = "";
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>Say in the hello that this client comes back after a drop: the server then holds its seat for a while.</summary>
    public bool CanResume { get; set; }

    /// <summary>How long the client keeps trying to take its seat back; the server's own hold (by default as long) decides in the end.</summary>
    public TimeSpan ResumeGrace { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Hosts of the same cluster a drop may resume through, besides the one connected to; tried in turn.</summary>
    public List<Uri> OtherServers { get; } = new();

    /// <summary>
    /// The connection dropped while in a room and the client is taking its seat back: the state stays "Joined", the room and
    /// players stay as they were, and what the game sends meanwhile goes out once the seat is back.
    /// </summary>
    public bool Reconnecting { get; private set; }

    /// <summary>Seats taken back since the client was made.</summary>
    public int ResumeCount { get; private set; }

    /// <summary>While the calls the room kept for this client are handed over (after <see cref="Resumed"/>): the game rebuilds without sounds.</summary>
    public bool Replaying { get; private set; }

    /// <summary>The room sequence number of the event being handled (a remote call, a property change); 0 outside one.</summary>
    public long CurrentSeq { get; private set; }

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

    /// <summary>The connection dropped in a room; the client is reconnecting on its own (<see cref="Reconnecting"/>).</summary>
    public event Action<DisconnectCause>? ConnectionDropped;

    /// <summary>The seat is back after a drop; the calls the room kept follow through <see cref="RpcReceived"/> while <see cref="Replaying"/>.</summary>
    public event Action? Resumed;

    /// <summary>Another member's connection dropped and its seat is held (true), or it came back (false).</summary>
    public event Action<RoomMember, bool>? PlayerAway;

    /// <summary>Remote calls from other players (and the server's copies of one's own through-the-server calls).</summary>
    public event Action<string, string, RpcArg[]>? RpcReceived;

    /// <summary>Starts connecting; <see cref="ConnectedToMaster"/> follows, or <see cref="Disconnected"/>.</summary>
    public void Connect(Uri server, string nickName)
    {
        if (State is not (RoomClientState.PeerCreated or RoomClientState.Disconnected)) return;
        NickName = nickName ?? "";
        State = RoomClientState.Connecting;
        LastDisconnectCause = DisconnectCause.None;
        this.server = server;
        serverIndex = 0;
        Begin();
        Open(server);
    }

    private void Open(Uri to)
    {
        var gen = ++generation;
        var ws = new ClientWebSocket();
        // a connection that dies without a close is noticed when the server stops answering pings
        ws.Options.KeepAliveInterval = KeepAlive;
        ws.Options.KeepAliveTimeout = KeepAlive;
        socket = ws;
        var box = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        outbox = box;
        var hello = RoomWire.Encode(new Hello { ProtocolVersion = ProtocolVersion.Current, Nickname = NickName, CanResume = CanResume });
        // the seat is asked for right behind the hello; the server handles a connection's frames in order
        if (Reconnecting) box.Writer.TryWrite(RoomWire.Encode(new ResumeRoom { Name = RoomName, Token = resumeToken }));
        _ = Task.Run(() => Run(ws, box, RoomServiceSettings.RoomsEndpoint(to), hello, gen));
    }

    public void Disconnect()
    {
        if (!IsConnected && State != RoomClientState.Connecting) return;
        // a player who quits does not come back
        if (Reconnecting)
        {
            AbandonResume();
            return;
        }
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
        if (Reconnecting)
        {
            // leaving on purpose: no seat to take back; the server lets the held seat go when its hold runs out
            Debug.Log("room service: left the room while reconnecting");
            AbandonResume();
            return true;
        }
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

    public void SendRpc(string name, RpcMode mode, RpcArg[] args, RpcKeep keep = RpcKeep.None)
    {
        if (State != RoomClientState.Joined) return;
        var m = new SendRpc { Name = name, Mode = mode, Args = args, Keep = keep };
        if (CanResume && keep != RpcKeep.None)
        {
            if (keep == RpcKeep.ClearAndKeep)
            {
                ownKept.Clear();
                keptAtDrop = 0;
            }
            if (ownKept.Count >= UNSENT_LIMIT)
            {
                ownKept.RemoveAt(0);
                keptAtDrop = Math.Max(0, keptAtDrop - 1);
            }
            ownKept.Add(RoomWire.Encode(m));
        }
        Send(m);
    }

    /// <summary>What the game sends while reconnecting waits for the seat, up to this many frames; the oldest go first.</summary>
    public const int UNSENT_LIMIT = 20_000;

    private void Send(ClientMessage m)
    {
        if (Reconnecting)
        {
            if (unsent.Count >= UNSENT_LIMIT) unsent.RemoveAt(0);
            unsent.Add(RoomWire.Encode(m));
            return;
        }
        outbox?.Writer.TryWrite(RoomWire.Encode(m));
    }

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
        if (State != RoomClientState.Disconnecting && (Reconnecting || MayResume(cause)))
        {
            socket = null;
            outbox = null;
            Retry(cause);
            return;
        }
        var wasDisconnecting = State == RoomClientState.Disconnecting;
        socket = null;
        outbox = null;
        OnClosedFinally(wasDisconnecting ? DisconnectCause.ClientClosed : cause);
    }

    /// <summary>Drops that hold the seat on the server; a cut for a fault of the client's own (bad frames, too fast) does not.</summary>
    /// <remarks>A host that stops takes the rooms it holds with it: with no other host to go to there is nothing to come back to.</remarks>
    private bool MayResume(DisconnectCause cause) =>
        CanResume && State == RoomClientState.Joined && resumeToken != "" &&
        (cause is DisconnectCause.ConnectionLost or DisconnectCause.Unresponsive or DisconnectCause.TooSlow or DisconnectCause.ServerFault ||
         (cause == DisconnectCause.ServerStopping && OtherServers.Count > 0));

    /// <summary>The first drop starts the resume; each failed attempt waits longer (with jitter) and tries the next host, until the grace is over.</summary>
    private void Retry(DisconnectCause cause)
    {
        if (!Reconnecting)
        {
            Reconnecting = true;
            keptAtDrop = ownKept.Count;
            dropCause = cause;
            attempt = 0;
            resumeDeadline = Environment.TickCount64 + (long)ResumeGrace.TotalMilliseconds;
            Debug.LogNotice($"room service: the connection dropped ({cause}); taking the seat back");
            // a stopping host sends its players elsewhere at once
            if (cause == DisconnectCause.ServerStopping) serverIndex++;
            Begin();
            // an attempt that hangs (a line that takes connections and says nothing) does not outlast the grace
            var epoch = ++resumes;
            _ = Task.Run(async () =>
            {
                await Task.Delay(ResumeGrace).ConfigureAwait(false);
                MainThread.Post(() => { if (Reconnecting && epoch == resumes) GiveUp(); });
            });
            ConnectionDropped?.Invoke(cause);
        }
        else if (cause == DisconnectCause.ServerStopping || attempt > 0)
        {
            serverIndex++;
        }
        if (Environment.TickCount64 >= resumeDeadline)
        {
            GiveUp();
            return;
        }
        var delay = ResumeDelay(attempt, attempt == 0 && dropCause == DisconnectCause.ServerStopping);
        attempt++;
        var gen = generation;
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            MainThread.Post(() =>
            {
                if (gen != generation || !Reconnecting) return;
                Open(ServerAt(serverIndex));
            });
        });
    }

    /// <summary>Backoff with jitter: about 0.1 s, 0.25 s, 0.5 s, 1 s, 2 s, then 2 s, each between half and the whole.</summary>
    public static TimeSpan ResumeDelay(int attempt, bool atOnce)
    {
        if (atOnce) return TimeSpan.Zero;
        var ceiling = attempt == 0 ? 100 : Math.Min(2000, 125 << Math.Min(attempt, 4));
        return TimeSpan.FromMilliseconds(ceiling / 2 + Random.Shared.Next(ceiling / 2 + 1));
    }

    private Uri ServerAt(int i)
    {
        var count = 1 + OtherServers.Count;
        var k = ((i % count) + count) % count;
        return k == 0 ? server! : OtherServers[k - 1];
    }

    private void StopResuming()
    {
        if (!Reconnecting) return;
        Reconnecting = false;
        unsent.Clear();
        generation++;
        End();
    }

    /// <summary>The seat cannot be had back (the grace is over, or the token refused): the drop ends as any drop did.</summary>
    private void GiveUp()
    {
        Debug.LogNotice($"room service: the seat could not be taken back ({dropCause})");
        EndAttempt();
        OnClosedFinally(dropCause);
    }

    /// <summary>The player quits or leaves while the client reconnects: no seat is taken back.</summary>
    private void AbandonResume()
    {
        EndAttempt();
        OnClosedFinally(DisconnectCause.ClientClosed);
    }

    private void EndAttempt()
    {
        StopResuming();
        var stale = outbox;
        outbox = null;
        socket = null;
        stale?.Writer.TryComplete();
    }

    private void OnClosedFinally(DisconnectCause cause)
    {
        State = RoomClientState.Disconnected;
        LastDisconnectCause = cause;
        resumeToken = "";
        ClearRoom();
        while (requests > 0) End();
        Disconnected?.Invoke(LastDisconnectCause);
    }

    private void ClearRoom()
    {
        ownKept.Clear();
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
            case Welcome when Reconnecting:
                // the new connection's own id; it becomes the seat's once the seat is back
                break;
            case RoomJoined back when Reconnecting:
                OnResumed(back);
                break;
            case Protocol.Rooms.OperationFailed refused when Reconnecting && refused.Operation == RoomOperation.ResumeRoom:
                Debug.Log($"room service refused ResumeRoom: {refused.Code}");
                GiveUp();
                break;
            case Protocol.Rooms.PlayerAway away:
                if (!InOrder(away.Seq)) break;
                var held = players.Find(p => p.UserId == away.UserId);
                if (held is null || held.IsAway == away.Away) break;
                held.IsAway = away.Away;
                PlayerAway?.Invoke(held, away.Away);
                break;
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
                resumeToken = joined.ResumeToken;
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
                CurrentSeq = rpc.Seq;
                RpcReceived?.Invoke(rpc.SenderId, rpc.Name, rpc.Args);
                CurrentSeq = 0;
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

    /// <summary>
    /// The seat is back. The room moved on meanwhile: who left, came, changed or dropped is told as those events would
    /// have been, then <see cref="Resumed"/>, then the kept calls this client had not seen yet, in the room's order,
    /// then what the game sent while away goes out.
    /// </summary>
    private void OnResumed(RoomJoined back)
    {
        Reconnecting = false;
        ResumeCount++;
        resumeToken = back.ResumeToken;
        RoomIsOpen = back.Room.IsOpen;
        RoomMaxPlayers = back.Room.MaxPlayers;
        var roomChanged = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in back.Room.Properties)
        {
            var o = v.ToObject();
            if (!RoomProperties.TryGetValue(k, out var had) || !Equals(had, o)) roomChanged[k] = o;
            RoomProperties[k] = o;
        }
        var seen = lastSeq;
        lastSeq = back.Seq;
        End();
        Debug.LogNotice("room service: the seat is back in " + (back.Room.Players.Length) + "-player room");
        foreach (var gone in players.Where(p => !back.Room.Players.Any(q => q.UserId == p.UserId)).ToList())
        {
            players.Remove(gone);
            PlayerLeft?.Invoke(gone);
        }
        foreach (var p in back.Room.Players)
        {
            var known = players.Find(m => m.UserId == p.UserId);
            if (known is null)
            {
                var added = ToMember(p);
                // the server's order is the room's order: a newcomer goes where the snapshot has it
                players.Insert(Math.Min(Array.IndexOf(back.Room.Players, p), players.Count), added);
                PlayerEntered?.Invoke(added);
                continue;
            }
            var props = FromWire(p.Properties);
            var changed = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (k, v) in props)
                if (!known.Properties.TryGetValue(k, out var had) || !Equals(had, v)) changed[k] = v;
            foreach (var (k, v) in changed) known.Properties[k] = v;
            if (changed.Count > 0) PlayerPropertiesChanged?.Invoke(known, changed);
            var away = p.Away && !known.IsLocal;
            if (known.IsAway != away)
            {
                known.IsAway = away;
                PlayerAway?.Invoke(known, away);
            }
        }
        if (roomChanged.Count > 0) RoomPropertiesChanged?.Invoke(roomChanged);
        Resumed?.Invoke();
        Replaying = true;
        try
        {
            foreach (var kept in back.Kept)
            {
                // what this client handled before the drop is already on its screen
                if (kept.Seq <= seen) continue;
                CurrentSeq = kept.Seq;
                RpcReceived?.Invoke(kept.SenderId, kept.Name, kept.Args);
            }
        }
        finally
        {
            Replaying = false;
            CurrentSeq = 0;
        }
        // the room got the first of this client's kept calls in order; the rest were lost with the old connection
        // (those sent while away are among the unsent, which go next)
        var arrived = back.Kept.Count(k => k.SenderId == UserId);
        for (var i = arrived; i < keptAtDrop; i++) outbox?.Writer.TryWrite(ownKept[i]);
        if (arrived < keptAtDrop) Debug.Log($"room service: {keptAtDrop - arrived} kept calls lost in the drop sent again");
        foreach (var frame in unsent) outbox?.Writer.TryWrite(frame);
        unsent.Clear();
    }

    private RoomMember ToMember(MemberInfo p)
    {
        var m = new RoomMember(p.UserId, p.Nickname, p.UserId == UserId) { IsAway = p.Away && p.UserId != UserId };
        foreach (var (k, v) in p.Properties) m.Properties[k] = v.ToObject();
        return m;
    }

    private static RoomListEntry ToEntry(ListingInfo l) =>
        new(l.Id, l.IsOpen, l.MaxPlayers, l.PlayerCount, FromWire(l.Properties), l.Removed);
}
