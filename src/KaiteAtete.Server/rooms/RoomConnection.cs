using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using KaiteAtete.Protocol;
using KaiteAtete.Protocol.Rooms;
using MessagePack;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// One client's WebSocket: reads its frames one at a time (so a sender's order is kept into the room),
/// checks them, and writes the room's frames back through a bounded outbox in the room's order.
/// </summary>
public sealed partial class RoomConnection
{
    private static readonly byte[] RoomLeftFrame = RoomWire.Encode(new RoomLeft());
    private static readonly byte[] RoomLostFrame = RoomWire.Encode(new RoomLost());
    // up to this share of the hello deadline is added to each connection's
    private const double HelloSlack = 0.25;

    private readonly WebSocket socket;
    private readonly RoomGateway gateway;
    private readonly ILogger log;
    private readonly Channel<Outgoing> outbox;
    // completed once the connection is ending; awaited beside the reader, so ending it throws nothing
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TokenBucket rate = new(RoomLimits.MessagesPerSecond, RoomLimits.MessageBurst);
    private readonly TokenBucket nameTries;
    private readonly IPAddress address;
    private readonly FrameMeter? meter;
    private readonly Action abortTransport;
    private readonly long opened = System.Diagnostics.Stopwatch.GetTimestamp();
    // the hello deadline with a little slack of its own, so a burst of connections that say nothing does not
    // run out all in one moment (their closes, and what they free, then come spread over a few seconds)
    private readonly TimeSpan helloDeadline;
    private readonly object gate = new();
    // bytes of the frames in the outbox, bounded beside their number
    private long outboxBytes;
    // faults already logged for this connection, so one that repeats writes one line, not one per frame
    private readonly HashSet<string> logged = [];

    private DisconnectCause cause;
    private string causeMessage = "";
    private volatile bool welcomed;
    // the hello said the client can come back after a drop
    private bool canResume;
    // the resume token of the entry under way, given to the client with the room's snapshot
    private string? entryToken;
    private string nickname = "";
    // The room this connection is in (or joining, or leaving) and its frames' order.
    private string? room;
    private SequenceReorder? order;
    private long leaveSeq = -1;
    private long relayCount;
    private IRoomGrain? roomGrain;
    private string roomGrainName = "";
    // the silo the room lives on, once entered
    private SiloAddress? roomHost;
    // the room's host died or handed it over, and the connection is on its way back to it: calls meanwhile are dropped
    private bool moving;
    // Room frames made ready under the gate, written out after it, so no send runs while the gate is held.
    private List<Outgoing> ready = [];
    // an emptied batch kept for the next drain, so a drain copies nothing; touched only under sendOrder
    private List<Outgoing>? spare = [];
    private readonly object sendOrder = new();
    // a relayed call's arguments, read from the frame; the reads are one at a time
    private readonly System.Buffers.ArrayBufferWriter<byte> callArgs = new(256);

    public RoomConnection(WebSocket socket, FrameMeter? meter, Action abortTransport, RoomGateway gateway, ILogger log, IPAddress address)
    {
        this.socket = socket;
        this.meter = meter;
        this.abortTransport = abortTransport;
        this.gateway = gateway;
        this.log = log;
        this.address = address;
        nameTries = new TokenBucket(gateway.Options.NameTriesPerSecond, gateway.Options.NameTryBurst);
        helloDeadline = gateway.Options.HelloDeadline * (1 + HelloSlack * Random.Shared.NextDouble());
        outbox = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(gateway.OutboxFrames)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,
            // The writer's send then starts on the thread that queued the frame instead of waiting for a pool thread.
            AllowSynchronousContinuations = true,
        });
        UserId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        Id = gateway.Register(this);
    }

    public long Id { get; }
    /// <summary>The player this connection is: its own, or that of a seat it resumed.</summary>
    public string UserId { get; private set; }

    [GeneratedRegex(RoomLimits.NamePattern)]
    private static partial Regex NameRule();

    /// <summary>The whole text must match: "$" alone would also let a trailing line break through.</summary>
    public static bool IsValidName(string? name, int maxLength)
    {
        if (string.IsNullOrEmpty(name) || name.Length > maxLength) return false;
        var m = NameRule().Match(name);
        return m.Success && m.Index == 0 && m.Length == name.Length;
    }

    public async Task RunAsync(CancellationToken aborted)
    {
        ServerMetrics.ConnectionOpened();
        var writer = Task.Run(WriteLoop, CancellationToken.None);
        var reader = ReadGuarded(aborted);
        try
        {
            await Task.WhenAny(reader, stopped.Task);
            if (meter is { IsTripped: true })
            {
                // its reads are held, so its answer to the close would never be seen: once told why (and a
                // moment for that to leave, as a cut drops what is not yet sent), it goes, and what it has sent
                // meanwhile is let go with the socket
                await Task.WhenAny(writer, Task.Delay(TimeSpan.FromSeconds(2), CancellationToken.None));
                await Task.Delay(TimeSpan.FromMilliseconds(500), CancellationToken.None);
                Cut();
            }
            // Once we have decided to close, a client that does not answer the close is cut off.
            else if (await Task.WhenAny(reader, Task.Delay(TimeSpan.FromSeconds(3), CancellationToken.None)) != reader)
            {
                Cut();
            }
            await reader;
        }
        finally
        {
            Shutdown(DisconnectCause.ClientClosed, "closed");
            gateway.Unregister(this);
            await LeaveCurrentRoom();
            if (await Task.WhenAny(writer, Task.Delay(TimeSpan.FromSeconds(3), CancellationToken.None)) != writer) Cut();
            socket.Dispose();
            ServerMetrics.ConnectionClosed();
        }
    }

    /// <summary>
    /// A connection that never says hello holds a socket for nothing; one that has gone silent (the socket
    /// pings it, and any live client answers) holds its place in a room. Both are let go.
    /// Called by the gateway's sweep over all its connections.
    /// </summary>
    internal void CheckAlive()
    {
        if (cause != DisconnectCause.None) return;
        try
        {
            var o = gateway.Options;
            if (!welcomed && System.Diagnostics.Stopwatch.GetElapsedTime(opened) > helloDeadline)
            {
                Shutdown(DisconnectCause.Unresponsive, "no hello in time");
            }
            else if (meter is not null && System.Diagnostics.Stopwatch.GetElapsedTime(meter.LastHeard) > o.PingInterval + o.PingTimeout)
            {
                Shutdown(DisconnectCause.Unresponsive, "no answer to pings");
                // no close handshake with a client that answers nothing: the leaver paths run at once
                Cut();
            }
        }
        catch (Exception e)
        {
            // the sweep goes on to the others; this one is let go rather than left unwatched
            Fault("checking", e);
            Shutdown(DisconnectCause.ServerFault, "the server failed checking the connection");
        }
    }

    private async Task ReadGuarded(CancellationToken aborted)
    {
        try
        {
            await ReadLoop(aborted);
            // the transport went away between two reads: a drop like any other, not a goodbye (which holds no seat)
            if (aborted.IsCancellationRequested) Shutdown(DisconnectCause.ConnectionLost, "connection lost");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            Shutdown(DisconnectCause.ConnectionLost, "connection lost");
        }
        catch (Exception e)
        {
            Fault("reading", e);
            Shutdown(DisconnectCause.ServerFault, "the server failed reading");
        }
    }

    /// <summary>
    /// Queues a frame; a client whose outbox is full, in frames or in bytes, is cut off rather than
    /// skipped over. One frame into an empty outbox always fits, however large.
    /// </summary>
    internal void Enqueue(Outgoing frame)
    {
        var before = Interlocked.Add(ref outboxBytes, frame.Length) - frame.Length;
        if (before > 0 && before + frame.Length > gateway.Options.OutboxByteLimit)
        {
            Interlocked.Add(ref outboxBytes, -frame.Length);
            frame.Release();
            TooSlow();
            return;
        }
        if (outbox.Writer.TryWrite(frame)) return;
        Interlocked.Add(ref outboxBytes, -frame.Length);
        frame.Release();
        TooSlow();
    }

    private void TooSlow()
    {
        if (cause != DisconnectCause.None) return;
        ServerMetrics.OutboxDropped();
        Shutdown(DisconnectCause.TooSlow, "client does not keep up");
    }

    private bool Stopping => stopped.Task.IsCompleted;

    /// <summary>Ends the connection once: the writer stops, sends the cause and closes.</summary>
    internal void Shutdown(DisconnectCause why, string message)
    {
        lock (gate)
        {
            if (cause != DisconnectCause.None) return;
            cause = why;
            causeMessage = message;
        }
        if (why is not (DisconnectCause.ClientClosed or DisconnectCause.ConnectionLost or DisconnectCause.ServerStopping))
            log.LogInformation("connection {User}: closing, {Cause}: {Message}", UserId, why, message);
        outbox.Writer.TryComplete();
        stopped.TrySetResult();
    }

    /// <summary>A frame of the room, which this connection now holds (and lets go of once sent or dropped).</summary>
    internal void OnRoomFrame(string roomName, long seq, Outgoing frame)
    {
        lock (gate)
        {
            if (order is null || room != roomName)
            {
                frame.Release();
                return;
            }
            order.Add(seq, frame);
            EndLeaveIfDone();
        }
        Drain();
    }

    private void Stage(Outgoing frame) => ready.Add(frame);

    /// <summary>Writes the staged frames in the order they were staged, whichever thread staged them.</summary>
    private void Drain()
    {
        lock (sendOrder)
        {
            List<Outgoing> batch;
            lock (gate)
            {
                if (ready.Count == 0) return;
                batch = ready;
                ready = spare ?? [];
                spare = null;
            }
            foreach (var f in batch) Enqueue(f);
            batch.Clear();
            spare = batch;
        }
    }

    private IRoomGrain RoomRef(string name)
    {
        if (roomGrain is { } g && roomGrainName == name) return g;
        // looking a grain up is costly (reflection inside); one per room entry is enough
        roomGrain = gateway.Grains.GetGrain<IRoomGrain>(name);
        roomGrainName = name;
        return roomGrain;
    }

    private async Task ReadLoop(CancellationToken aborted)
    {
        // Frames are small; a connection holds a small buffer and borrows a larger one only for the rare
        // large frame, giving it back once the frame is handled.
        const int small = 2048;
        var own = new byte[small];
        while (!Stopping && !aborted.IsCancellationRequested)
        {
            var buffer = own;
            try
            {
                var count = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (count == Math.Min(buffer.Length, RoomLimits.MaxFrameBytes))
                    {
                        if (buffer.Length >= RoomLimits.MaxFrameBytes)
                        {
                            Shutdown(DisconnectCause.FrameTooLarge, "frame too large");
                            return;
                        }
                        var larger = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 4, RoomLimits.MaxFrameBytes));
                        buffer.AsSpan(0, count).CopyTo(larger);
                        if (buffer != own) System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                    }
                    r = await socket.ReceiveAsync(buffer.AsMemory(count, Math.Min(buffer.Length, RoomLimits.MaxFrameBytes) - count), aborted);
                    count += r.Count;
                    if (r.MessageType == WebSocketMessageType.Close) return;
                } while (!r.EndOfMessage);

                if (r.MessageType != WebSocketMessageType.Binary)
                {
                    Shutdown(DisconnectCause.MalformedFrame, "text frames are not spoken here");
                    return;
                }
                if (!rate.TryTake())
                {
                    Shutdown(DisconnectCause.RateLimited, "too many messages");
                    return;
                }
                // nothing keeps the frame's bytes once it is handled, so the buffer can be read into again
                await Handle(buffer.AsMemory(0, count));
            }
            finally
            {
                if (buffer != own) System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private async Task Handle(ReadOnlyMemory<byte> frame)
    {
        var code = RoomWire.PeekCode(frame);
        if (code < 0)
        {
            Warn("malformed frame");
            Shutdown(DisconnectCause.MalformedFrame, "malformed frame");
            return;
        }
        if (code > ClientMessage.MaxCode)
        {
            Warn($"unknown operation {code}");
            Fail(RoomOperation.Unknown, RoomErrorCode.UnknownOperation, $"unknown operation {code}");
            return;
        }
        if (code == ClientMessage.SendRpcCode && welcomed && RelayRead(frame)) return;
        ClientMessage message;
        try
        {
            message = RoomWire.DecodeClient(frame);
        }
        catch (MessagePackSerializationException e)
        {
            Warn($"bad operation {code}: {e.Message}");
            Fail((RoomOperation)(code + 1), RoomErrorCode.BadRequest, "malformed operation");
            return;
        }
        if (!welcomed && message is not Hello)
        {
            Fail(OperationOf(message), RoomErrorCode.WrongState, "say hello first");
            return;
        }
        try
        {
            await Dispatch(message, frame);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Fault(message.GetType().Name, e);
            Fail(OperationOf(message), RoomErrorCode.Unknown, "the room service could not do that");
        }
    }

    /// <summary>
    /// A stroke's call read straight from its frame into a buffer of this connection, so relaying it
    /// builds no message; false for a call of another shape, which is decoded and checked as any frame.
    /// </summary>
    private bool RelayRead(ReadOnlyMemory<byte> frame)
    {
        callArgs.ResetWrittenCount();
        if (!RoomWire.TryReadCall(frame, callArgs, out var name, out var mode)) return false;
        try
        {
            Relay(name.Span, null, mode, callArgs.WrittenSpan);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Fault(nameof(SendRpc), e);
            Fail(RoomOperation.SendRpc, RoomErrorCode.Unknown, "the room service could not do that");
        }
        return true;
    }

    private async Task Dispatch(ClientMessage message, ReadOnlyMemory<byte> frame)
    {
        switch (message)
        {
            case Hello hello:
                if (hello.ProtocolVersion != ProtocolVersion.Current)
                {
                    Shutdown(DisconnectCause.ProtocolMismatch, $"protocol {hello.ProtocolVersion}, server speaks {ProtocolVersion.Current}");
                    return;
                }
                if (welcomed) { Fail(RoomOperation.Hello, RoomErrorCode.WrongState, "already connected"); return; }
                canResume = hello.CanResume;
                welcomed = true;
                Enqueue(RoomWire.Encode(new Welcome { UserId = UserId }));
                SetNick(hello.Nickname, RoomOperation.Hello);
                return;
            case Protocol.Rooms.SetNickname set:
                SetNick(set.Nickname, RoomOperation.SetNickname);
                return;
            case JoinLobby:
                if (InRoom) { Fail(RoomOperation.JoinLobby, RoomErrorCode.WrongState, "in a room"); return; }
                gateway.EnterLobby(this);
                return;
            case CreateRoom create:
                await Create(create, frame);
                return;
            case JoinRoom join:
                await Join(join);
                return;
            case LeaveRoom:
                await Leave();
                return;
            case Protocol.Rooms.SetPlayerProperties:
                await RoomCall(RoomOperation.SetPlayerProperties, (g, f) => g.SetPlayerProperties(UserId, f), frame);
                return;
            case Protocol.Rooms.SetRoomProperties:
                await RoomCall(RoomOperation.SetRoomProperties, (g, f) => g.SetRoomProperties(UserId, f), frame);
                return;
            case SendRpc rpc:
                Relay(rpc);
                return;
            case ResumeRoom resume:
                await Resume(resume);
                return;
        }
    }

    private bool InRoom { get { lock (gate) return room is not null; } }

    private bool SetNick(string? name, RoomOperation op)
    {
        name ??= "";
        if (name != "" && !IsValidName(name, RoomLimits.MaxNicknameLength))
        {
            Fail(op, RoomErrorCode.BadNickname, "nickname refused: letters, digits and Japanese only, at most 20");
            return false;
        }
        nickname = name;
        return true;
    }

    private async Task Create(CreateRoom create, ReadOnlyMemory<byte> frame)
    {
        const RoomOperation op = RoomOperation.CreateRoom;
        if (InRoom) { Fail(op, RoomErrorCode.WrongState, "already in a room"); return; }
        if (!IsValidName(nickname, RoomLimits.MaxNicknameLength)) { Fail(op, RoomErrorCode.BadNickname, "set a valid nickname first"); return; }
        var name = create.Name ?? "";
        var chosen = name == "";
        if (chosen) name = ChosenName();
        else if (!IsValidName(name, RoomLimits.MaxRoomNameLength)) { Fail(op, RoomErrorCode.BadName, "room name refused"); return; }
        // a refused create tells that a password is taken: it draws on the same budget as a join by name
        else if (!TryName()) { Fail(op, RoomErrorCode.NotAllowed, "too many tries; wait a moment"); return; }
        if (RoomRules.CheckOptions(create) is { } bad) { Fail(op, RoomErrorCode.BadProperty, bad); return; }
        if (RoomSchema.CheckPlayerProperties(create.PlayerProperties) is { } badPlayer) { Fail(op, RoomErrorCode.BadProperty, badPlayer); return; }
        var grain = RoomRef(name);
        BeginRoom(name);
        using var trace = ServerMetrics.StartRoomActivity("rooms.create");
        var createFrame = frame.ToArray();
        RoomReply reply;
        // one server has no other host whose death could hold a name's entry: nothing to race there
        if (chosen && gateway.Clustered)
        {
            string made;
            (made, reply) = await CreateChosen(name, Request(create.PlayerProperties, false), createFrame);
            if (made != name) BeginRoom(made);
        }
        else reply = await Entering(name, () => grain.Create(Request(create.PlayerProperties, false), createFrame));
        trace?.SetTag("kaiteatete.room.entered", reply.Done);
        EndJoin(op, reply);
    }

    private static string ChosenName() => "~" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// A room whose name the server chooses need not wait on one part of the cluster: a create that has not answered in
    /// a moment (its name's directory entry may be with a host that has just died, until the cluster knows) is raced by
    /// one under another name, and so on up to <see cref="ChosenNameTries"/> names. The first room made is the player's; any
    /// other that is made too is left at once.
    /// </summary>
    private async Task<(string Name, RoomReply Reply)> CreateChosen(string first, JoinRequest request, byte[] createFrame)
    {
        var tries = new List<(string Name, Task<RoomReply> Reply)>();
        void Start(string name) => tries.Add((name, Entering(name, () => gateway.Grains.GetGrain<IRoomGrain>(name).Create(request, createFrame))));
        Start(first);
        (string Name, RoomReply Reply)? made = null;
        RoomReply? last = null;
        var failures = 0;
        while (true)
        {
            // every try that has ended is looked at before anything is waited for
            var ended = tries.Where(t => t.Reply.IsCompleted).ToList();
            foreach (var t in ended)
            {
                var reply = await t.Reply;
                if (reply.Done) { made = (t.Name, reply); break; }
                last = reply;
            }
            if (made is not null || (ended.Count == tries.Count && tries.Count >= ChosenNameTries)) break;
            var failedNow = ended.Count > failures;
            failures = ended.Count;
            var open = tries.Where(t => !t.Reply.IsCompleted).Select(t => (Task)t.Reply).ToList();
            if (tries.Count >= ChosenNameTries)
            {
                // one that ended since the look above is looked at next time round
                if (open.Count > 0) await Task.WhenAny(open);
                continue;
            }
            // a try that failed at once met the cluster in the middle of a change: the next waits a moment
            if (failedNow)
            {
                await Task.Delay(ChosenNameRetryPause);
                Start(ChosenName());
                continue;
            }
            var hedge = Task.Delay(gateway.Options.ChosenNameHedge);
            open.Add(hedge);
            if (await Task.WhenAny(open) == hedge) Start(ChosenName());
        }
        foreach (var (name, reply) in tries)
        {
            if (name == made?.Name) continue;
            _ = reply.ContinueWith(t =>
            {
                if (t.Result.Done) _ = gateway.Grains.GetGrain<IRoomGrain>(name).Leave(request.UserId).ContinueWith(static _ => { }, TaskScheduler.Default);
            }, TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        return made ?? (first, last ?? RoomReply.Refuse(RoomErrorCode.Unknown, "the room did not answer"));
    }

    /// <summary>Names tried at most for one create under a name the server chooses.</summary>
    private const int ChosenNameTries = 4;

    private static readonly TimeSpan ChosenNameRetryPause = TimeSpan.FromMilliseconds(100);

    private async Task Join(JoinRoom join)
    {
        const RoomOperation op = RoomOperation.JoinRoom;
        if (InRoom) { Fail(op, RoomErrorCode.WrongState, "already in a room"); return; }
        if (!IsValidName(nickname, RoomLimits.MaxNicknameLength)) { Fail(op, RoomErrorCode.BadNickname, "set a valid nickname first"); return; }
        if (RoomSchema.CheckPlayerProperties(join.PlayerProperties) is { } badPlayer) { Fail(op, RoomErrorCode.BadProperty, badPlayer); return; }
        var name = join.Name ?? "";
        var viaListing = name.Length > 0 && name[0] == RoomSchema.ListingIdPrefix;
        if (viaListing)
        {
            name = await OffPump(gateway.Lobby.Resolve(name)) ?? "";
        }
        else if (!IsValidName(name, RoomLimits.MaxRoomNameLength))
        {
            name = "";
        }
        else if (!TryName())
        {
            Fail(op, RoomErrorCode.NotAllowed, "too many tries; wait a moment");
            return;
        }
        if (name == "") { Fail(op, RoomErrorCode.RoomNotFound, "no such room"); return; }
        BeginRoom(name);
        using var trace = ServerMetrics.StartRoomActivity("rooms.join");
        trace?.SetTag("kaiteatete.room.via_listing", viaListing);
        var reply = await Entering(name, () => RoomRef(name).Join(Request(join.PlayerProperties, viaListing)));
        trace?.SetTag("kaiteatete.room.entered", reply.Done);
        EndJoin(op, reply);
    }

    /// <summary>An entry by name, counted against this connection and its address, so passwords cannot be swept.</summary>
    private bool TryName() => nameTries.TryTake() && gateway.Addresses.TryName(address);

    private JoinRequest Request(Dictionary<string, PropValue> props, bool viaListing) => new()
    {
        UserId = UserId,
        Nickname = nickname,
        GatewayId = gateway.Id,
        ConnectionId = Id,
        Gateway = gateway.Reference,
        PlayerProperties = MessagePackSerializer.Serialize(props ?? [], RoomWire.Options),
        ViaListing = viaListing,
        Silo = gateway.Silo,
        ResumeHash = NextToken(),
    };

    /// <summary>
    /// A fresh resume token for the entry under way, for a client that can resume: 256 random bits, of which the
    /// room keeps only the hash. Null for the others.
    /// </summary>
    private byte[]? NextToken()
    {
        if (!canResume) return null;
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        lock (gate) entryToken = token;
        return RoomRules.HashToken(token);
    }

    private async Task Resume(ResumeRoom resume)
    {
        const RoomOperation op = RoomOperation.ResumeRoom;
        if (!canResume) { Fail(op, RoomErrorCode.NotAllowed, "the hello did not say this client can resume"); return; }
        if (InRoom) { Fail(op, RoomErrorCode.WrongState, "already in a room"); return; }
        var name = resume.Name ?? "";
        var token = resume.Token ?? "";
        // names the server made (for rooms without a password) are longer than a player's
        if (name.Length is 0 or > 64 || token.Length is 0 or > 128) { ResumeRefused(token); return; }
        // a resume names a room, so it draws on the budget of entries by name: a token cannot be swept for either
        if (!TryName()) { Fail(op, RoomErrorCode.NotAllowed, "too many tries; wait a moment"); return; }
        BeginRoom(name);
        var reply = await Entering(name, () => RoomRef(name).Resume(Request([], false), RoomRules.HashToken(token)));
        if (reply is { Done: true, UserId: { } seat }) UserId = seat;
        else if (reply.Error == (int)RoomErrorCode.ResumeRefused) ResumeRefused(token, tell: false);
        // unanswered, it may have moved the seat here after all: held again rather than left on a connection
        // that is in no room (its token, never told, opens nothing; the hold runs out)
        else if (!reply.Done) _ = RoomRef(name).Drop(gateway.Id, Id, hold: true).ContinueWith(static _ => { }, TaskScheduler.Default);
        EndJoin(op, reply);
    }

    /// <summary>Counted, and logged once per connection by a short prefix of the token's hash, never the token.</summary>
    private void ResumeRefused(string token, bool tell = true)
    {
        ServerMetrics.ResumeRefused();
        if (FirstTime("resume"))
            log.LogInformation("connection {User}: resume refused (token hash {Prefix})", UserId, Convert.ToHexStringLower(RoomRules.HashToken(token))[..8]);
        if (tell) Fail(RoomOperation.ResumeRoom, RoomErrorCode.ResumeRefused, "no seat to resume with that token");
    }

    /// <summary>Frames of the room may come before the join's reply; they wait in the reorder until it does.</summary>
    private void BeginRoom(string name)
    {
        gateway.LeaveLobby(this);
        lock (gate)
        {
            room = name;
            order = new SequenceReorder(Stage);
            leaveSeq = -1;
            relayCount = 0;
            moving = false;
        }
    }

    /// <summary>How long an entry waits out a room that is closing down as it is asked (its name about to be free).</summary>
    private static readonly TimeSpan EnterPatience = TimeSpan.FromSeconds(3);

    /// <summary>
    /// A room that did not answer counts as a refusal, so the connection is not left half inside. A call the
    /// runtime turned back unrun (it met the room's last activation closing down, as happens when its last
    /// player has just left) is asked again, a little later each time, for a while: that name is free.
    /// </summary>
    private async Task<RoomReply> Entering(string name, Func<Task<RoomReply>> call)
    {
        var started = Stopwatch.GetTimestamp();
        var pause = TimeSpan.FromMilliseconds(20);
        while (true)
        {
            try
            {
                var reply = await OffPump(call());
                if (!reply.Again || Stopping || Stopwatch.GetElapsedTime(started) + pause >= EnterPatience) return reply;
                await Task.Delay(pause);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromMilliseconds(400).Ticks));
            }
            catch (OrleansMessageRejectionException) when (!Stopping && Stopwatch.GetElapsedTime(started) + pause < EnterPatience)
            {
                await Task.Delay(pause);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromMilliseconds(400).Ticks));
            }
            catch (Exception e) when (e is not OperationCanceledException || !Stopping)
            {
                return Unanswered(name, e);
            }
        }
    }

    private RoomReply Unanswered(string name, Exception e)
    {
        Fault("entering a room", e);
        // it may have let us in after all: make sure no one is left behind in there
        _ = RoomRef(name).Leave(UserId).ContinueWith(static _ => { }, TaskScheduler.Default);
        return RoomReply.Refuse(RoomErrorCode.Unknown, "the room did not answer");
    }

    private void EndJoin(RoomOperation op, RoomReply reply)
    {
        var entered = reply is { Done: true, Frame: not null };
        string? token;
        lock (gate) { token = entryToken; entryToken = null; }
        if (entered && token is not null) reply.Frame = WithToken(reply.Frame!, token);
        lock (gate)
        {
            if (!entered || order is null)
            {
                room = null;
                order = null;
            }
            else
            {
                roomHost = reply.Host;
                Stage(reply.Frame!);
                order.Start(reply.Seq + 1);
            }
        }
        Drain();
        if (!entered) Fail(op, reply.Done ? RoomErrorCode.Unknown : (RoomErrorCode)reply.Error, reply.Done ? "the room gave no snapshot" : reply.Message);
    }

    private static byte[] WithToken(byte[] joinedFrame, string token)
    {
        var joined = (RoomJoined)RoomWire.DecodeServer(joinedFrame);
        joined.ResumeToken = token;
        return RoomWire.Encode(joined);
    }

    private async Task Leave()
    {
        string? name;
        lock (gate) name = leaveSeq < 0 ? room : null;
        if (name is null) { Fail(RoomOperation.LeaveRoom, RoomErrorCode.WrongState, "not in a room"); return; }
        long seq;
        try
        {
            seq = await OffPump(RoomRef(name).Leave(UserId));
        }
        catch (Exception e) when (Unreachable(e))
        {
            // a leave the room did not answer still leaves: the connection is out, and says so
            Fault("leaving a room", e);
            seq = -1;
        }
        lock (gate)
        {
            if (seq < 0 || order is null)
            {
                room = null;
                order = null;
                Stage(RoomLeftFrame);
            }
            else
            {
                // Frames before the leave still arrive first; the leave itself is not for us.
                leaveSeq = seq;
                order.Skip(seq);
                EndLeaveIfDone();
            }
        }
        Drain();
    }

    private void EndLeaveIfDone()
    {
        if (leaveSeq >= 0 && order is not null && order.Next > leaveSeq)
        {
            room = null;
            order = null;
            leaveSeq = -1;
            Stage(RoomLeftFrame);
        }
    }

    /// <summary>
    /// The room is gone without a leave of ours (its silo died or it was torn down): the connection stays, in
    /// no room, and is told so; one that was leaving gets its leave. A room of another name or silo is not ours.
    /// </summary>
    internal bool LoseRoom(string? roomName, SiloAddress? host)
    {
        lock (gate)
        {
            if (room is null || order is null || order.Next < 0) return false;
            if (roomName is not null && room != roomName) return false;
            if (host is not null && !host.Equals(roomHost)) return false;
            Stage(leaveSeq >= 0 ? RoomLeftFrame : RoomLostFrame);
            room = null;
            order = null;
            roomHost = null;
            moving = false;
            leaveSeq = -1;
        }
        Drain();
        return true;
    }

    /// <summary>
    /// The room's host is gone, or hands the room over as it stops: the room is stored, so the connection goes back to
    /// it, wherever it comes up, keeping its place in the game; the player sees nothing but the calls lost on the way.
    /// Where it cannot be carried on, the room is lost, as when nothing is stored. A room of another name or silo is not ours.
    /// </summary>
    internal bool MoveRoom(string? roomName, SiloAddress? host)
    {
        string name;
        long sent;
        bool leaving;
        lock (gate)
        {
            if (room is null || order is null || order.Next < 0 || moving) return false;
            if (roomName is not null && room != roomName) return false;
            if (host is not null && !host.Equals(roomHost)) return false;
            name = room;
            sent = relayCount;
            leaving = leaveSeq >= 0;
            moving = true;
            roomHost = null;
        }
        if (leaving) LoseRoom(name, null);
        else _ = Reattach(name, sent);
        return true;
    }

    /// <summary>How long a connection keeps asking for its room to be carried on before it counts the room as lost.</summary>
    private static readonly TimeSpan ReattachPatience = TimeSpan.FromSeconds(4);

    private async Task Reattach(string name, long sent)
    {
        var request = new JoinRequest
        {
            UserId = UserId,
            Nickname = nickname,
            GatewayId = gateway.Id,
            ConnectionId = Id,
            Gateway = gateway.Reference,
            Silo = gateway.Silo,
            RelaysSent = sent,
        };
        var started = Stopwatch.GetTimestamp();
        var pause = TimeSpan.FromMilliseconds(50);
        RoomReply? reply = null;
        string why = "";
        while (!Stopping)
        {
            try
            {
                reply = await OffPump(RoomRef(name).Reattach(request));
                if (!reply.Again) break;
                why = reply.Message;
            }
            // the directory may still point at the dead host for a moment; no trace, a peer's death is said once per host
            catch (Exception e) when (e is OrleansException or TimeoutException)
            {
                why = e.GetType().Name;
            }
            if (Stopwatch.GetElapsedTime(started) + pause >= ReattachPatience) break;
            await Task.Delay(pause);
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromMilliseconds(400).Ticks));
        }
        var back = false;
        lock (gate)
        {
            // left, or lost, meanwhile
            if (room != name || order is null || !moving) return;
            if (reply is { Done: true })
            {
                moving = false;
                roomHost = reply.Host;
                order.Start(reply.Seq + 1);
                back = true;
            }
        }
        if (back)
        {
            Drain();
            return;
        }
        log.LogDebug("connection {User}: room {Room} could not be carried on ({Why})", UserId, name, reply?.Message ?? why);
        if (reply is not { Error: (int)RoomErrorCode.RoomNotFound }) _ = RoomRef(name).Leave(UserId).ContinueWith(static _ => { }, TaskScheduler.Default);
        LoseRoom(name, null);
    }

    private async Task LeaveCurrentRoom()
    {
        string? name;
        lock (gate) { name = leaveSeq < 0 ? room : null; room = null; order = null; }
        if (name is null) return;
        // a client that can resume keeps its seat for a while after a drop; the seat's end is this connection's only
        try { await (canResume ? RoomRef(name).Drop(gateway.Id, Id, RoomRules.HoldsSeatAfter(cause)) : RoomRef(name).Leave(UserId)); }
        catch (Exception e) { log.LogWarning(e, "connection {User}: leaving {Room} after disconnect failed", UserId, name); }
    }

    private async Task RoomCall(RoomOperation op, Func<IRoomGrain, byte[], Task<RoomReply>> call, ReadOnlyMemory<byte> frame)
    {
        string? name;
        lock (gate) name = order is not null && order.Next >= 0 && leaveSeq < 0 ? room : null;
        if (name is null) { Fail(op, RoomErrorCode.WrongState, "not in a room"); return; }
        RoomReply reply;
        try
        {
            reply = await OffPump(call(RoomRef(name), frame.ToArray()));
        }
        catch (Exception e) when (Unreachable(e))
        {
            Fault(op.ToString(), e);
            Fail(op, RoomErrorCode.Unknown, "the room did not answer");
            Unreached(name);
            return;
        }
        if (!reply.Done) Fail(op, (RoomErrorCode)reply.Error, reply.Message);
    }

    /// <summary>A room call that failed on its way or was not answered in time: the room cannot be reached.</summary>
    private bool Unreachable(Exception e) => e is TimeoutException or OrleansException && !Stopping;

    /// <summary>
    /// A room that cannot be reached is one the connection is no longer in: it is told so and may start again at
    /// once, and the room is asked to let it go, in case it is still there after all.
    /// </summary>
    private void Unreached(string name)
    {
        _ = RoomRef(name).Leave(UserId).ContinueWith(static _ => { }, TaskScheduler.Default);
        LoseRoom(name, null);
    }

    private void Relay(SendRpc rpc)
    {
        const RoomOperation op = RoomOperation.SendRpc;
        if (string.IsNullOrEmpty(rpc.Name) || rpc.Name.Length > RoomLimits.MaxRpcNameLength) { Fail(op, RoomErrorCode.BadArgument, "bad call name"); return; }
        if (rpc.Args is null) { Fail(op, RoomErrorCode.BadArgument, "arguments missing"); return; }
        if (rpc.Args.Length > RoomLimits.MaxRpcArgs) { Fail(op, RoomErrorCode.BadArgument, "too many arguments"); return; }
        if (rpc.Mode is not (RpcMode.AllOwnCopyAtOnce or RpcMode.AllViaServer)) { Fail(op, RoomErrorCode.BadArgument, "unknown delivery mode"); return; }
        Relay(System.Text.Encoding.UTF8.GetBytes(rpc.Name), rpc.Name, rpc.Mode, RoomWire.EncodeArgs(rpc.Args));
    }

    /// <summary>A checked call into the room: straight to a room of this silo's players, else through its grain.</summary>
    private void Relay(ReadOnlySpan<byte> nameUtf8, string? name, RpcMode mode, ReadOnlySpan<byte> args)
    {
        string? roomName;
        long n;
        lock (gate)
        {
            // on the way back to a room carried on elsewhere, a call has nowhere to go yet
            if (moving) return;
            roomName = order is not null && order.Next >= 0 && leaveSeq < 0 ? room : null;
            n = ++relayCount;
        }
        if (roomName is null) { Fail(RoomOperation.SendRpc, RoomErrorCode.WrongState, "not in a room"); return; }
        // the clock is read only while someone listens to the relay-time histogram
        var started = ServerMetrics.MeasuresRelayLatency ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        if (gateway.FindHere(roomName) is { } here && here.TryRelayHere(UserId, n, nameUtf8, mode, args))
        {
            if (started != 0) ServerMetrics.RelayTook(started);
            return;
        }
        _ = RoomRef(roomName).Relay(UserId, n, name ?? System.Text.Encoding.UTF8.GetString(nameUtf8), (byte)mode, args.ToArray());
    }

    internal void OnRoomSkip(string roomName, long seq)
    {
        lock (gate)
        {
            if (order is null || room != roomName) return;
            order.Skip(seq);
            EndLeaveIfDone();
        }
        Drain();
    }

    /// <summary>
    /// Grain replies are completed by the silo's one reply loop; going on there would run every
    /// connection's next steps on that single thread, so the rest continues on the pool.
    /// </summary>
    private static async Task<T> OffPump<T>(Task<T> call)
    {
        await ((Task)call).ConfigureAwait(ConfigureAwaitOptions.ForceYielding | ConfigureAwaitOptions.SuppressThrowing);
        return await call;
    }

    private void Fail(RoomOperation op, RoomErrorCode code, string message) =>
        Enqueue(RoomWire.Encode(new OperationFailed { Operation = op, Code = code, Message = message }));

    /// <summary>Bad input is logged once per connection, so a noisy client cannot flood the log.</summary>
    private void Warn(string what)
    {
        if (FirstTime("input")) log.LogWarning("connection {User}: {What}", UserId, what);
    }

    /// <summary>A failure on our side: logged with its trace the first time per kind and connection, then counted only.</summary>
    private void Fault(string during, Exception e)
    {
        if (FirstTime(during + "/" + e.GetType().FullName)) log.LogWarning(e, "connection {User}: {During} failed", UserId, during);
    }

    private bool FirstTime(string fault)
    {
        lock (logged) return logged.Count < 16 && logged.Add(fault);
    }

    private static RoomOperation OperationOf(ClientMessage m) => m switch
    {
        Hello => RoomOperation.Hello,
        Protocol.Rooms.SetNickname => RoomOperation.SetNickname,
        JoinLobby => RoomOperation.JoinLobby,
        CreateRoom => RoomOperation.CreateRoom,
        JoinRoom => RoomOperation.JoinRoom,
        LeaveRoom => RoomOperation.LeaveRoom,
        Protocol.Rooms.SetPlayerProperties => RoomOperation.SetPlayerProperties,
        Protocol.Rooms.SetRoomProperties => RoomOperation.SetRoomProperties,
        SendRpc => RoomOperation.SendRpc,
        ResumeRoom => RoomOperation.ResumeRoom,
        _ => RoomOperation.Unknown,
    };

    /// <summary>
    /// Sends the outbox in order. It cannot end silently: a failure of its own closes the connection
    /// with a cause, and whatever is left queued is let go at once.
    /// </summary>
    private async Task WriteLoop()
    {
        try
        {
            // no token on the wait: a cancellable one costs an allocation per wait; a shutdown completes the outbox,
            // which ends the wait, and the stop is looked at before each frame
            var frames = outbox.Reader;
            while (!Stopping && await frames.WaitToReadAsync().ConfigureAwait(false))
            {
                while (!Stopping && frames.TryRead(out var frame))
                {
                    // the socket has copied the frame once the send is done: a shared one may go back then.
                    // A room's frame comes framed already, and is written as it is beside the socket's own frames.
                    if (meter is not null && frame.IsShared) await meter.WriteAsync(frame.Wire, CancellationToken.None).ConfigureAwait(false);
                    else await socket.SendAsync(frame.Memory, WebSocketMessageType.Binary, true, CancellationToken.None).ConfigureAwait(false);
                    frame.Release();
                    Interlocked.Add(ref outboxBytes, -frame.Length);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            Shutdown(DisconnectCause.ConnectionLost, "connection lost");
            DropQueued();
            return;
        }
        catch (Exception e)
        {
            Fault("writing", e);
            Shutdown(DisconnectCause.ServerFault, "the server failed sending");
        }
        // Whatever was still queued is dropped: the client gets a close, never a frame after a gap.
        DropQueued();
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (cause is not (DisconnectCause.ClientClosed or DisconnectCause.ConnectionLost))
                await socket.SendAsync(RoomWire.Encode(new Closing { Cause = cause, Message = causeMessage }), WebSocketMessageType.Binary, true, timeout.Token);
            await socket.CloseOutputAsync(CloseStatusOf(cause), cause.ToString(), timeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            Cut();
        }
    }

    /// <summary>
    /// Ends the connection without a close handshake. Aborting the WebSocket alone leaves a read pending on
    /// the upgraded stream, and the connection's leave behind it; the transport goes too.
    /// </summary>
    private void Cut()
    {
        socket.Abort();
        abortTransport();
    }

    private void DropQueued()
    {
        while (outbox.Reader.TryRead(out var frame)) frame.Release();
        Interlocked.Exchange(ref outboxBytes, 0);
    }

    private static WebSocketCloseStatus CloseStatusOf(DisconnectCause cause) => cause switch
    {
        DisconnectCause.FrameTooLarge => WebSocketCloseStatus.MessageTooBig,
        DisconnectCause.ClientClosed => WebSocketCloseStatus.NormalClosure,
        DisconnectCause.ServerStopping => WebSocketCloseStatus.EndpointUnavailable,
        DisconnectCause.ServerFault => WebSocketCloseStatus.InternalServerError,
        // "try again later"
        DisconnectCause.TooManyConnections => (WebSocketCloseStatus)1013,
        _ => WebSocketCloseStatus.PolicyViolation,
    };

    /// <summary>Turns a connection away over its own socket: the cause, a close, and no more.</summary>
    internal static async Task RefuseAsync(WebSocket socket, DisconnectCause why, string message)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await socket.SendAsync(RoomWire.Encode(new Closing { Cause = why, Message = message }), WebSocketMessageType.Binary, true, timeout.Token);
            await socket.CloseOutputAsync(CloseStatusOf(why), why.ToString(), timeout.Token);
            // read what the client sent meanwhile up to its close: a socket closed with unread bytes is
            // reset, and the reset can overtake our closing message on its way
            var sink = new byte[256];
            while ((await socket.ReceiveAsync(sink.AsMemory(), timeout.Token)).MessageType != WebSocketMessageType.Close) { }
            return;
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException) { }
        socket.Abort();
    }
}
