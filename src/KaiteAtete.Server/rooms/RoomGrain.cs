using System.Security.Cryptography;
using KaiteAtete.Protocol.Rooms;
using MessagePack;
using Orleans.Concurrency;
using Orleans.Placement;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// Hosts <see cref="RoomRules"/> for one room and fans its events out to the gateways of its members.
/// While every member is on this silo's own gateway, their calls may also come straight from their
/// connections (<see cref="TryRelayHere"/>), without a grain call; <see cref="turn"/> keeps that path and
/// the grain's own turns one at a time over the room.
/// </summary>
[PreferLocalPlacement]
public sealed class RoomGrain(RoomGateway local, IClusterMembershipService membership, IRoomStore store, ILogger<RoomGrain> log) : Grain, IRoomGrain
{
    private readonly Dictionary<string, IRoomGatewayObserver> gateways = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RelayIntake> intake = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SiloAddress> memberSilos = new(StringComparer.Ordinal);
    private RoomRules? rules;
    private IGrainTimer? republish;
    private readonly object turn = new();

    // players of a dead silo are let go soon after the cluster says so; the listing is sent again less often
    private static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(1);
    internal static readonly TimeSpan RepublishEvery = TimeSpan.FromSeconds(5);
    private DateTime lastPublished;
    private long publishes;
    private MembershipVersion checkedMembership = MembershipVersion.MinValue;
    private ILobbyGrain? lobby;

    private ILobbyGrain Lobby => lobby ??= GrainFactory.GetGrain<ILobbyGrain>(0);

    /// <summary>
    /// Numbers are stored as a ceiling this far ahead of the last one given, so a relayed call writes nothing; the
    /// ceiling moves on when the room is half way to it.
    /// </summary>
    internal const long SeqStride = 10_000;
    private long savedCeiling;
    // the state's writes, one after another in the order of the changes
    private Task saving = Task.CompletedTask;
    private bool saveFailed;
    private DateTime lastStored;
    // set once the room has been handed to another host as this one stops: entries are asked to come again
    private bool handedOver;
    // a room carried on from a dead host: the players on hosts still up whose gateways have not come back for them yet
    private HashSet<string>? awaiting;
    private DateTime awaitingUntil;
    /// <summary>How long a carried-on room waits for the gateways of its players on live hosts before it counts them as dropped.</summary>
    internal static readonly TimeSpan AwaitGateways = TimeSpan.FromSeconds(5);

    public override async Task OnActivateAsync(CancellationToken ct)
    {
        if (store.Keeps) await CarryOn();
        await base.OnActivateAsync(ct);
    }

    /// <summary>
    /// A room that is stored is one whose host died (or stopped) with players in it: this activation carries it on
    /// with every seat as it was. Players on hosts still up are waited for (their gateways come back for them); those
    /// on dead hosts are dropped as any dropped player, their seats held when they can resume. A store that cannot be
    /// read leaves the room to start afresh: its players elsewhere are told it is lost.
    /// </summary>
    private async Task CarryOn()
    {
        var name = this.GetPrimaryKeyString();
        RoomState? state;
        try
        {
            var bytes = await store.Load(name);
            if (bytes is null) return;
            state = MessagePackSerializer.Deserialize<RoomState>(bytes, RoomWire.Options);
        }
        catch (Exception e)
        {
            log.LogWarning("room {Room}: its stored state could not be read ({Error}); it starts afresh", name, e.GetType().Name);
            return;
        }
        var room = RoomRules.FromState(state);
        var snapshot = membership.CurrentSnapshot;
        var waitFor = new HashSet<string>(StringComparer.Ordinal);
        List<RoomMember> dead = [];
        foreach (var seat in state.Seats)
        {
            SiloAddress? silo = null;
            try { if (seat.Silo != "") silo = SiloAddress.FromParsableString(seat.Silo); }
            catch (FormatException) { }
            if (silo is not null) memberSilos[seat.UserId] = silo;
            if (seat.AwayUntil > 0) continue;
            if (silo is not null && snapshot.GetSiloStatus(silo) is not SiloStatus.Dead and not SiloStatus.None) waitFor.Add(seat.UserId);
            else if (room.Find(seat.UserId) is { } m) dead.Add(m);
        }
        // with no one to wait for, the players of dead hosts are let go now (there is no one to tell); otherwise
        // once the others are back, so that they hear it
        if (waitFor.Count == 0)
            foreach (var m in dead)
                if (room.Drop(m.GatewayId, m.ConnectionId, hold: true, DateTime.UtcNow + local.Options.ResumeGrace).Excluded is { } gone && room.Find(gone) is null)
                    memberSilos.Remove(gone);
        if (room.Members.Count == 0)
        {
            try { await store.Delete(name); }
            catch (Exception e) { log.LogDebug(e, "room {Room}: dropping an empty stored room failed", name); }
            return;
        }
        lock (turn)
        {
            rules = room;
            savedCeiling = state.SeqCeiling;
            if (waitFor.Count > 0)
            {
                awaiting = waitFor;
                awaitingUntil = DateTime.UtcNow + AwaitGateways;
            }
        }
        // the new ceiling is stored before this activation gives out any number
        await SaveQuietly(room);
        ServerMetrics.RoomActivated();
        ServerMetrics.RoomCarriedOn();
        local.Here(name, this);
        DelayDeactivation(Timeout.InfiniteTimeSpan);
        republish = this.RegisterGrainTimer(Tick, CheckEvery, CheckEvery);
        log.LogDebug("room {Room}: carried on here with {Seats} seats, waiting for {Waiting}", name, room.Members.Count, waitFor.Count);
        await PublishListing(room);
    }

    /// <summary>Writes the room's state after a change, in order with the others; a store that fails is said once per room.</summary>
    private Task SaveQuietly(RoomRules room)
    {
        if (!store.Keeps) return Task.CompletedTask;
        lock (turn)
        {
            if (room.Seq + SeqStride / 2 > savedCeiling) savedCeiling = room.Seq + SeqStride;
            var bytes = MessagePackSerializer.Serialize(room.ToState(savedCeiling, SiloOf), RoomWire.Options);
            lastStored = DateTime.UtcNow;
            return saving = Write(saving, room.Name, bytes, delete: false);
        }
    }

    private Task Forget(string name)
    {
        if (!store.Keeps) return Task.CompletedTask;
        lock (turn) return saving = Write(saving, name, null, delete: true);
    }

    private async Task Write(Task before, string name, byte[]? bytes, bool delete)
    {
        await before;
        try
        {
            if (delete) await store.Delete(name);
            else await store.Save(name, bytes!);
        }
        catch (Exception e)
        {
            if (saveFailed) return;
            saveFailed = true;
            log.LogWarning("room {Room}: its state could not be stored ({Error}); it will not outlive its host", name, e.GetType().Name);
        }
    }

    private string SiloOf(string userId) => memberSilos.TryGetValue(userId, out var s) ? s.ToParsableString() : "";

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        Abandon();
        await base.OnDeactivateAsync(reason, ct);
    }

    /// <summary>
    /// The room is torn down with players still in it (its silo stopping, or deactivated): they hear that it is
    /// gone, and the lobby drops it, rather than waiting for the cluster to declare the silo dead. Called from the
    /// gateway as soon as its host begins to stop, too, so the players elsewhere need not wait for the whole stop.
    /// </summary>
    internal void Abandon()
    {
        local.NotHere(this.GetPrimaryKeyString(), this);
        lock (turn)
        {
            if (rules is not { } room) return;
            rules = null;
            ServerMetrics.RoomDeactivated();
            if (store.Keeps)
            {
                HandOver(room);
                return;
            }
            foreach (var group in room.Members.GroupBy(m => m.GatewayId))
            {
                var ids = group.Select(m => m.ConnectionId).ToArray();
                try
                {
                    // this host's own players are being closed with the host's stop, which tells them more
                    if (group.Key == local.Id) { if (!local.IsStopping) _ = local.RoomLost(room.Name, ids); }
                    else if (gateways.TryGetValue(group.Key, out var g)) _ = g.RoomLost(room.Name, ids);
                }
                catch (Exception e) { log.LogDebug(e, "room {Room}: telling gateway {Gateway} it is gone failed", room.Name, group.Key); }
            }
            try { Unlist(room); }
            catch (Exception e) { log.LogDebug(e, "room {Room}: unlisting on the way down failed", room.Name); }
        }
    }

    /// <summary>
    /// The room goes on elsewhere: this host's own players are dropped as by their connections' end (it is stopping;
    /// their seats are held when they can resume), the others hear that, and once the state is stored their gateways
    /// are told to come back for them, which brings the room up on one of their hosts.
    /// </summary>
    private void HandOver(RoomRules room)
    {
        handedOver = true;
        republish?.Dispose();
        if (local.IsStopping)
            foreach (var m in room.Members.Where(m => m.GatewayId == local.Id && !m.Away).ToList())
            {
                var result = room.Drop(m.GatewayId, m.ConnectionId, hold: true, DateTime.UtcNow + local.Options.ResumeGrace);
                if (!result.Ok) continue;
                if (result.Event is PlayerLeft) memberSilos.Remove(m.UserId);
                Broadcast(room, result, RoomWire.Encode(result.Event!));
            }
        var elsewhere = room.Members.Where(m => !m.Away && (m.GatewayId != local.Id || !local.IsStopping)).GroupBy(m => m.GatewayId)
            .Select(g => (g.Key, g.Select(m => m.ConnectionId).ToArray())).ToList();
        var stored = room.Members.Count == 0 ? Forget(room.Name) : SaveQuietly(room);
        _ = TellMoved(room.Name, stored, elsewhere);
    }

    private async Task TellMoved(string name, Task stored, List<(string Gateway, long[] Connections)> to)
    {
        await stored;
        foreach (var (gatewayId, ids) in to)
        {
            try
            {
                if (gatewayId == local.Id) _ = local.RoomMoved(name, ids);
                else if (gateways.TryGetValue(gatewayId, out var g)) _ = g.RoomMoved(name, ids);
            }
            catch (Exception e) { log.LogDebug(e, "room {Room}: telling gateway {Gateway} it moves failed", name, gatewayId); }
        }
    }

    /// <summary>An entry that meets the room as it is handed over: asked to come again, when the next activation has it.</summary>
    private RoomReply? MovingOn()
    {
        if (!handedOver) return null;
        DeactivateOnIdle();
        return new RoomReply { Error = (int)RoomErrorCode.Unknown, Message = "the room is moving to another host", Again = true };
    }

    public async Task<RoomReply> Reattach(JoinRequest request)
    {
        if (MovingOn() is { } again) return again;
        if (rules is not { } room)
        {
            DeactivateOnIdle();
            return RoomReply.Refuse(RoomErrorCode.RoomNotFound, "no such room");
        }
        RoomReply reply;
        lock (turn)
        {
            if (room.Find(request.UserId) is not { Away: false } seat || seat.GatewayId != request.GatewayId || seat.ConnectionId != request.ConnectionId)
                return RoomReply.Refuse(RoomErrorCode.WrongState, "no seat on this connection");
            gateways[request.GatewayId] = request.Gateway!;
            if (request.Silo is { } from) memberSilos[seat.UserId] = from;
            // the calls the connection sent before are done or lost with the old host; its next one is numbered on
            intake[seat.UserId] = new RelayIntake(request.RelaysSent + 1);
            awaiting?.Remove(seat.UserId);
            reply = RoomReply.Accepted(room.Seq);
            reply.Host = local.Silo;
        }
        await SaveQuietly(room);
        return reply;
    }

    public async Task<RoomReply> Create(JoinRequest request, byte[] createFrame)
    {
        if (MovingOn() is { } again) return again;
        if (rules is not null) return RoomReply.Refuse(RoomErrorCode.RoomExists, "a room of that name exists");
        if (RoomWire.DecodeClient(createFrame) is not CreateRoom create || RoomRules.CheckOptions(create) is { } bad)
        {
            DeactivateOnIdle();
            return RoomReply.Refuse(RoomErrorCode.BadRequest, "bad room options");
        }
        var room = new RoomRules(this.GetPrimaryKeyString(), NewListingId(), create);
        var result = room.Join(Member(request), DecodeProps(request.PlayerProperties), false);
        if (!result.Ok)
        {
            DeactivateOnIdle();
            return RoomReply.Refuse(result.Error!.Value, result.Message);
        }
        lock (turn)
        {
            rules = room;
            gateways[request.GatewayId] = request.Gateway!;
            if (request.Silo is { } createdFrom) memberSilos[request.UserId] = createdFrom;
        }
        await SaveQuietly(room);
        ServerMetrics.RoomActivated();
        local.Here(room.Name, this);
        DelayDeactivation(Timeout.InfiniteTimeSpan);
        await PublishListing(room);
        republish = this.RegisterGrainTimer(Tick, CheckEvery, CheckEvery);
        return Joined(room, result.Seq);
    }

    public async Task<RoomReply> Join(JoinRequest request)
    {
        if (MovingOn() is { } again) return again;
        if (rules is not { } room)
        {
            DeactivateOnIdle();
            return RoomReply.Refuse(RoomErrorCode.RoomNotFound, "no such room");
        }
        Dictionary<string, PropValue> props;
        try { props = DecodeProps(request.PlayerProperties); }
        catch (MessagePackSerializationException) { return RoomReply.Refuse(RoomErrorCode.BadProperty, "bad player properties"); }
        RuleResult result;
        lock (turn)
        {
            result = room.Join(Member(request), props, request.ViaListing);
            if (!result.Ok) return RoomReply.Refuse(result.Error!.Value, result.Message);
            gateways[request.GatewayId] = request.Gateway!;
            intake.Remove(request.UserId);
            if (request.Silo is { } joinedFrom) memberSilos[request.UserId] = joinedFrom;
        }
        // stored before anyone hears of it: what a player was told, a room carried on elsewhere knows too
        await SaveQuietly(room);
        lock (turn) Broadcast(room, result, RoomWire.Encode(result.Event!));
        await PublishListing(room);
        return Joined(room, result.Seq);
    }

    public Task<long> Leave(string userId) => Depart(room => room.Leave(userId));

    public Task<long> Drop(string gatewayId, long connectionId, bool hold) =>
        Depart(room => room.Drop(gatewayId, connectionId, hold, DateTime.UtcNow + local.Options.ResumeGrace));

    /// <summary>A player leaves, or (a seat held after a drop) is away for now.</summary>
    private async Task<long> Depart(Func<RoomRules, RuleResult> rule)
    {
        if (rules is not { } room) return -1;
        RuleResult result;
        lock (turn)
        {
            result = rule(room);
            if (!result.Ok) return -1;
            var userId = result.Excluded!;
            if (result.Event is not PlayerAway)
            {
                intake.Remove(userId);
                memberSilos.Remove(userId);
                awaiting?.Remove(userId);
                foreach (var held in room.OnlyHeldLeft())
                {
                    intake.Remove(held);
                    memberSilos.Remove(held);
                    awaiting?.Remove(held);
                }
                if (room.Members.Count == 0) rules = null;
            }
        }
        if (result.Event is PlayerAway)
        {
            ServerMetrics.SeatHeld();
            await SaveQuietly(room);
            lock (turn) Broadcast(room, result, RoomWire.Encode(result.Event));
            return result.Seq;
        }
        if (rules is not null)
        {
            await SaveQuietly(room);
            lock (turn) Broadcast(room, result, RoomWire.Encode(result.Event!));
        }
        else
        {
            // The last one out closes the room; its name is free again.
            await Forget(room.Name);
            local.NotHere(room.Name, this);
            ServerMetrics.RoomDeactivated();
            republish?.Dispose();
            republish = null;
            Unlist(room);
            DeactivateOnIdle();
            return result.Seq;
        }
        await PublishListing(room);
        return result.Seq;
    }

    public async Task<RoomReply> Resume(JoinRequest request, byte[] tokenHash)
    {
        if (MovingOn() is { } again) return again;
        if (rules is not { } room)
        {
            DeactivateOnIdle();
            return RoomReply.Refuse(RoomErrorCode.ResumeRefused, "no seat to resume");
        }
        if (request.ResumeHash is not { Length: > 0 } next) return RoomReply.Refuse(RoomErrorCode.BadRequest, "no next token");
        RuleResult result;
        string userId;
        lock (turn)
        {
            if (room.SeatOf(tokenHash) is not { } seat) return RoomReply.Refuse(RoomErrorCode.ResumeRefused, "no seat to resume");
            var (wasAway, oldGateway, oldConnection) = (seat.Away, seat.GatewayId, seat.ConnectionId);
            result = room.Resume(seat, request.GatewayId, request.ConnectionId, next);
            if (!result.Ok) return RoomReply.Refuse(result.Error!.Value, result.Message);
            userId = seat.UserId;
            gateways[request.GatewayId] = request.Gateway!;
            // the new connection counts its calls from 1 again
            intake.Remove(userId);
            awaiting?.Remove(userId);
            if (request.Silo is { } from) memberSilos[userId] = from;
            // a connection the server still thought live is out of the room now; its own end will change nothing
            if (!wasAway) TellLost(room, oldGateway, oldConnection);
        }
        // the seat's new token is stored before it is given
        await SaveQuietly(room);
        lock (turn)
            if (result.Event is not null) Broadcast(room, result, RoomWire.Encode(result.Event));
        ServerMetrics.Resumed();
        var reply = Joined(room, result.Seq);
        reply.UserId = userId;
        return reply;
    }

    private void TellLost(RoomRules room, string gatewayId, long connectionId)
    {
        try
        {
            if (gatewayId == local.Id) _ = local.RoomLost(room.Name, [connectionId]);
            else if (gateways.TryGetValue(gatewayId, out var g)) _ = g.RoomLost(room.Name, [connectionId]);
        }
        catch (Exception e) { log.LogDebug(e, "room {Room}: telling a resumed seat's old connection failed", room.Name); }
    }

    public async Task<RoomReply> SetPlayerProperties(string userId, byte[] frame)
    {
        if (rules is not { } room) return RoomReply.Refuse(RoomErrorCode.WrongState, "not in a room");
        if (RoomWire.DecodeClient(frame) is not Protocol.Rooms.SetPlayerProperties set) return RoomReply.Refuse(RoomErrorCode.BadRequest, "bad frame");
        RuleResult result;
        lock (turn)
        {
            result = room.SetPlayerProperties(userId, set.Properties);
            if (!result.Ok) return RoomReply.Refuse(result.Error!.Value, result.Message);
        }
        await SaveQuietly(room);
        lock (turn) Broadcast(room, result, RoomWire.Encode(result.Event!));
        return RoomReply.Accepted(result.Seq);
    }

    public async Task<RoomReply> SetRoomProperties(string userId, byte[] frame)
    {
        if (rules is not { } room) return RoomReply.Refuse(RoomErrorCode.WrongState, "not in a room");
        if (RoomWire.DecodeClient(frame) is not Protocol.Rooms.SetRoomProperties set) return RoomReply.Refuse(RoomErrorCode.BadRequest, "bad frame");
        RuleResult result;
        lock (turn)
        {
            result = room.SetRoomProperties(userId, set.Properties, set.IsOpen);
            if (!result.Ok) return RoomReply.Refuse(result.Error!.Value, result.Message);
        }
        await SaveQuietly(room);
        lock (turn) Broadcast(room, result, RoomWire.Encode(result.Event!));
        if (result.ListingChanged) await PublishListing(room);
        return RoomReply.Accepted(result.Seq);
    }

    public Task Relay(string userId, long n, string name, byte mode, byte[] encodedArgs)
    {
        if (rules is not { } room)
        {
            DeactivateOnIdle(); // a call for a room that has closed meanwhile must not keep an empty activation
            return Task.CompletedTask;
        }
        lock (turn)
        {
            if (room.Find(userId) is not { } sender) return Task.CompletedTask;
            if (!intake.TryGetValue(userId, out var queue)) intake[userId] = queue = new RelayIntake();
            queue.Add(n, new PendingCall(name, mode, encodedArgs));
            while (queue.TryNext(out var call)) RelayOne(room, sender, call.Name, (RpcMode)call.Mode, call.Args);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// The sender's call <paramref name="n"/>, straight from its connection on this silo's gateway, when every
    /// member of the room is on that gateway and all the sender's earlier calls are done. False when the call
    /// must go through the grain instead (a member elsewhere, an earlier call still on its way, no such room),
    /// so the order a member sees and the cluster's path stay as they are.
    /// </summary>
    internal bool TryRelayHere(string userId, long n, ReadOnlySpan<byte> nameUtf8, RpcMode mode, ReadOnlySpan<byte> encodedArgs)
    {
        lock (turn)
        {
            if (rules is not { } room || room.Find(userId) is not { } sender) return false;
            var members = room.Members;
            for (var i = 0; i < members.Count; i++)
                if (members[i].GatewayId != local.Id) return false;
            if (!intake.TryGetValue(userId, out var queue)) intake[userId] = queue = new RelayIntake();
            if (!queue.TryTake(n)) return false;
            if (Admit(room, sender, mode, out var result))
                Broadcast(room, result, SharedFrame.Copy(RoomWire.WriteRpcEvent(result.Seq, sender.UserId, nameUtf8, encodedArgs)), skipExcluded: true);
            return true;
        }
    }

    private void RelayOne(RoomRules room, RoomMember sender, string name, RpcMode mode, byte[] encodedArgs)
    {
        if (Admit(room, sender, mode, out var result))
            Broadcast(room, result, RoomWire.EncodeRpcEvent(result.Seq, sender.UserId, name, encodedArgs), skipExcluded: true);
    }

    /// <summary>The room's word on a sender's call: its number, or a refusal sent back to the sender.</summary>
    private bool Admit(RoomRules room, RoomMember sender, RpcMode mode, out RuleResult result)
    {
        result = room.Relay(sender.UserId, mode);
        if (result.Ok)
        {
            // the stored ceiling moves on well before the numbers reach it; the relay does not wait for the write
            if (store.Keeps && room.Seq + SeqStride / 2 > savedCeiling) _ = SaveQuietly(room);
            return true;
        }
        Refuse(sender, RoomOperation.SendRpc, result.Error!.Value, result.Message);
        return false;
    }

    private void Refuse(RoomMember to, RoomOperation op, RoomErrorCode code, string message)
    {
        if (to.GatewayId == local.Id) _ = local.Refused(to.ConnectionId, (int)op, (int)code, message);
        else if (gateways.TryGetValue(to.GatewayId, out var g)) _ = g.Refused(to.ConnectionId, (int)op, (int)code, message);
    }

    /// <summary>One call per gateway, naming its connections; the frame is encoded once for all.</summary>
    private void Broadcast(RoomRules room, RuleResult result, Outgoing frame, bool skipExcluded = false)
    {
        var members = room.Members;
        Span<bool> done = stackalloc bool[members.Count];
        // Members on this silo's own gateway are handed their frames directly, without a message hop; each
        // holds the frame until it is sent.
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m.GatewayId != local.Id) continue;
            done[i] = true;
            if (m.UserId != result.Excluded) local.DeliverOne(room.Name, result.Seq, frame.Hold(), m.ConnectionId);
            else if (skipExcluded) _ = local.Skip(room.Name, result.Seq, m.ConnectionId);
        }
        // The others: one call per gateway, naming its connections; the frame is encoded once for all.
        Immutable<byte[]>? payload = null;
        for (var i = 0; i < members.Count; i++)
        {
            if (done[i]) continue;
            var gatewayId = members[i].GatewayId;
            var ids = new List<long>(members.Count);
            for (var j = i; j < members.Count; j++)
            {
                if (done[j] || members[j].GatewayId != gatewayId) continue;
                done[j] = true;
                if (members[j].UserId != result.Excluded) ids.Add(members[j].ConnectionId);
                else if (skipExcluded) SkipFor(room, members[j], result.Seq);
            }
            if (ids.Count == 0 || !gateways.TryGetValue(gatewayId, out var gateway)) continue;
            payload ??= new Immutable<byte[]>(frame.ToArray());
            try
            {
                _ = gateway.Deliver(room.Name, result.Seq, payload.Value, ids.ToArray());
            }
            catch (Exception e)
            {
                log.LogWarning(e, "room {Room}: delivery to gateway {Gateway} failed", room.Name, gatewayId);
            }
        }
        // the room's own hold, taken when the frame was made
        frame.Release();
    }

    /// <summary>
    /// Now and then: players whose gateway's silo the cluster has declared dead can never leave by
    /// themselves, so the room lets them go (or holds their seats, as for any drop, when they can resume), and
    /// the held seats whose grace has run out are let go; then the listing is published again.
    /// </summary>
    private async Task Tick()
    {
        if (rules is not { } room) return;
        var snapshot = membership.CurrentSnapshot;
        List<(string UserId, string GatewayId, long ConnectionId)> gone = [];
        // a room carried on from a dead host: the players whose gateways did not come back in time count as dropped,
        // and only once the wait is over are the dead hosts' players let go, so that those back hear it
        if (awaiting is { } waiting)
        {
            if (waiting.Count > 0 && DateTime.UtcNow < awaitingUntil) return;
            lock (turn)
                gone = room.Members.Where(m => !m.Away && waiting.Contains(m.UserId)).Select(m => (m.UserId, m.GatewayId, m.ConnectionId)).ToList();
            awaiting = null;
            checkedMembership = MembershipVersion.MinValue;
        }
        // the members are looked at only when the cluster's membership has changed since the last look
        if (snapshot.Version != checkedMembership)
        {
            checkedMembership = snapshot.Version;
            lock (turn)
                gone.AddRange(room.Members
                    .Where(m => !m.Away && memberSilos.TryGetValue(m.UserId, out var silo) && snapshot.GetSiloStatus(silo) == SiloStatus.Dead)
                    .Where(m => !gone.Any(g => g.UserId == m.UserId))
                    .Select(m => (m.UserId, m.GatewayId, m.ConnectionId)));
        }
        List<string> runOut;
        lock (turn) runOut = room.HoldsRunOut(DateTime.UtcNow);
        foreach (var userId in runOut)
        {
            log.LogDebug("room {Room}: the seat held for {User} ran out", room.Name, userId);
            await Leave(userId);
        }
        foreach (var (userId, gatewayId, connectionId) in gone)
        {
            // the host's death is said once by each gateway; here it is one line per player and room
            log.LogDebug("room {Room}: {User} was on a silo that died; letting them go", room.Name, userId);
            await Drop(gatewayId, connectionId, hold: true);
        }
        if (rules is { } still && (gone.Count > 0 || runOut.Count > 0 || DateTime.UtcNow - lastPublished >= RepublishEvery)) await PublishListing(still);
        // a long game changes little: the stored state is written again before the store lets it go
        if (rules is { } kept && store.Keeps && DateTime.UtcNow - lastStored > RedisRoomStore.Lifetime / 4) await SaveQuietly(kept);
    }

    private void SkipFor(RoomRules room, RoomMember member, long seq)
    {
        if (member.GatewayId == local.Id) _ = local.Skip(room.Name, seq, member.ConnectionId);
        else if (gateways.TryGetValue(member.GatewayId, out var g)) _ = g.Skip(room.Name, seq, member.ConnectionId);
    }

    private async Task PublishListing(RoomRules room)
    {
        if (!room.IsVisible) return;
        lastPublished = DateTime.UtcNow;
        await Lobby.Publish(room.Name, MessagePackSerializer.Serialize(room.Listing(), RoomWire.Options), local.Silo, PublishVersion(room));
    }

    /// <summary>
    /// Grows with every publish and across hosts: the room's number (which a room carried on elsewhere continues from
    /// above) and a count of the publishes since it last changed.
    /// </summary>
    private long PublishVersion(RoomRules room)
    {
        lock (turn)
        {
            if (room.Seq != publishedSeq) (publishedSeq, publishes) = (room.Seq, 0);
            return room.Seq * 1024 + Math.Min(++publishes, 1023);
        }
    }

    private long publishedSeq = -1;

    private void Unlist(RoomRules room)
    {
        if (room.IsVisible) _ = Lobby.Publish(room.Name, MessagePackSerializer.Serialize(room.Listing(removed: true), RoomWire.Options), local.Silo, PublishVersion(room));
    }

    private RoomReply Joined(RoomRules room, long seq)
    {
        var reply = RoomReply.Accepted(seq, RoomWire.Encode(new RoomJoined { Seq = seq, Room = room.Snapshot() }));
        reply.Host = local.Silo;
        return reply;
    }

    private static RoomMember Member(JoinRequest r) => new(r.UserId, r.Nickname, r.GatewayId, r.ConnectionId) { ResumeHash = r.ResumeHash };

    private static Dictionary<string, PropValue> DecodeProps(byte[] encoded) =>
        encoded.Length == 0
            ? new(StringComparer.Ordinal)
            : MessagePackSerializer.Deserialize<Dictionary<string, PropValue>>(encoded, RoomWire.Options) ?? new(StringComparer.Ordinal);

    private static string NewListingId() => RoomSchema.ListingIdPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
}
