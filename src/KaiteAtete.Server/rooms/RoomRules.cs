using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Server.Rooms;

/// <summary>
/// The rules of one room, free of any hosting: membership in join order, who may change what, and the
/// room's sequence numbers. Not thread-safe; the room grain runs it one call at a time.
/// </summary>
public sealed class RoomRules
{
    private readonly List<RoomMember> members = [];
    private readonly HashSet<string> lobbyKeys;

    public RoomRules(string name, string listingId, CreateRoom options)
    {
        Name = name;
        ListingId = listingId;
        MaxPlayers = options.MaxPlayers;
        IsVisible = options.IsVisible;
        IsOpen = options.IsOpen;
        Properties = new(options.Properties, StringComparer.Ordinal);
        lobbyKeys = new(options.LobbyKeys, StringComparer.Ordinal);
    }

    public string Name { get; }
    public string ListingId { get; }
    public int MaxPlayers { get; }
    public bool IsVisible { get; }
    public bool IsOpen { get; private set; }
    public Dictionary<string, PropValue> Properties { get; }
    public IReadOnlyList<RoomMember> Members => members;
    public long Seq { get; private set; }

    /// <summary>The room's first player, who alone may change the room.</summary>
    public RoomMember? First => members.Count > 0 ? members[0] : null;

    public bool HasPassword => Properties.TryGetValue(RoomSchema.Aikotoba, out var p) && p.ToString() != "";

    public RoomMember? Find(string userId)
    {
        // a loop, not a predicate: this runs for every relayed call
        foreach (var m in members)
            if (m.UserId == userId) return m;
        return null;
    }

    /// <summary>Checks the options of a room about to be created; null when they are fine.</summary>
    public static string? CheckOptions(CreateRoom options)
    {
        if (options.MaxPlayers < 1 || options.MaxPlayers > RoomLimits.MaxPlayers) return "max players out of range";
        if (RoomSchema.CheckRoomProperties(options.Properties) is { } bad) return bad;
        if (options.LobbyKeys is null || options.LobbyKeys.Length > RoomLimits.MaxProperties) return "bad lobby keys";
        foreach (var key in options.LobbyKeys)
            if (key is null || !RoomSchema.RoomProperties.ContainsKey(key)) return $"unknown lobby key \"{key}\"";
        return null;
    }

    /// <summary>
    /// Adds a player. <paramref name="viaListing"/> marks a join by the lobby's listing id, which only a
    /// room without a password admits: the password is the one way into a password room.
    /// </summary>
    public RuleResult Join(RoomMember member, IReadOnlyDictionary<string, PropValue> playerProperties, bool viaListing)
    {
        if (Find(member.UserId) is not null) return RuleResult.Refuse(RoomErrorCode.WrongState, "already in this room");
        if (!IsOpen) return RuleResult.Refuse(RoomErrorCode.RoomClosed, "room is closed");
        if (members.Count >= MaxPlayers) return RuleResult.Refuse(RoomErrorCode.RoomFull, "room is full");
        if (viaListing && HasPassword) return RuleResult.Refuse(RoomErrorCode.RoomNotFound, "no such room");
        if (RoomSchema.CheckPlayerProperties(playerProperties) is { } bad) return RuleResult.Refuse(RoomErrorCode.BadProperty, bad);
        foreach (var (k, v) in playerProperties) member.Properties[k] = v;
        members.Add(member);
        var seq = ++Seq;
        return new(null, "", seq, new PlayerJoined { Seq = seq, Player = member.ToInfo() }, member.UserId, true);
    }

    public RuleResult Leave(string userId)
    {
        var i = members.FindIndex(m => m.UserId == userId);
        if (i < 0) return RuleResult.Refuse(RoomErrorCode.WrongState, "not in this room");
        members.RemoveAt(i);
        var seq = ++Seq;
        return new(null, "", seq, new PlayerLeft { Seq = seq, UserId = userId }, userId, true);
    }

    /// <summary>
    /// Whether a connection that ended this way keeps its seat for a while, for a client that can resume. A
    /// clean close is a goodbye, and a client cut off for breaking the rules is not waited for.
    /// </summary>
    public static bool HoldsSeatAfter(DisconnectCause cause) => cause is DisconnectCause.ConnectionLost
        or DisconnectCause.Unresponsive or DisconnectCause.TooSlow or DisconnectCause.ServerStopping or DisconnectCause.ServerFault;

    /// <summary>
    /// The connection of a seat has ended. The seat is the one on that connection, if any: after a resume it
    /// is on another, and the old one's end changes nothing. With <paramref name="hold"/> and a seat that can be resumed, it stays, roster place and
    /// all, until <paramref name="until"/>, and the others hear the player is away; otherwise the player leaves.
    /// </summary>
    public RuleResult Drop(string gatewayId, long connectionId, bool hold, DateTime until)
    {
        RoomMember? member = null;
        foreach (var m in members)
            if (!m.Away && m.ConnectionId == connectionId && m.GatewayId == gatewayId) member = m;
        if (member is null) return RuleResult.Refuse(RoomErrorCode.WrongState, "no seat on this connection");
        var userId = member.UserId;
        if (!hold || member.ResumeHash is null) return Leave(userId);
        member.AwayUntil = until;
        var seq = ++Seq;
        return new(null, "", seq, new PlayerAway { Seq = seq, UserId = userId, Away = true }, userId, false);
    }

    /// <summary>The seat a resume token opens, or null; compared in constant time, whichever seat it is.</summary>
    public RoomMember? SeatOf(byte[] tokenHash)
    {
        RoomMember? found = null;
        foreach (var m in members)
            if (m.ResumeHash is { } h && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(h, tokenHash)) found = m;
        return found;
    }

    /// <summary>
    /// The seat goes to a new connection with a new token; the one presented is used up. A seat still held by
    /// a live connection (the client noticed the drop before the server did) is taken over from it. The others
    /// hear the player is back when they had heard it was away.
    /// </summary>
    public RuleResult Resume(RoomMember seat, string gatewayId, long connectionId, byte[] nextHash)
    {
        if (!members.Contains(seat)) return RuleResult.Refuse(RoomErrorCode.ResumeRefused, "no such seat");
        var wasAway = seat.Away;
        seat.MoveTo(gatewayId, connectionId);
        seat.ResumeHash = nextHash;
        seat.AwayUntil = null;
        if (!wasAway) return new(null, "", Seq, null, seat.UserId, false);
        var seq = ++Seq;
        return new(null, "", seq, new PlayerAway { Seq = seq, UserId = seat.UserId, Away = false }, seat.UserId, false);
    }

    /// <summary>
    /// After a leave: when every seat left is held for a dropped player, nobody is there to come back to, so those
    /// seats go too (the room then closes, and its name is free for a new room at once).
    /// </summary>
    public List<string> OnlyHeldLeft()
    {
        if (members.Count == 0 || members.Exists(m => !m.Away)) return [];
        var gone = members.Select(m => m.UserId).ToList();
        members.Clear();
        return gone;
    }

    /// <summary>The players whose seats were held until before <paramref name="now"/>; they are to leave.</summary>
    public List<string> HoldsRunOut(DateTime now)
    {
        List<string> gone = [];
        foreach (var m in members)
            if (m.AwayUntil is { } until && until <= now) gone.Add(m.UserId);
        return gone;
    }

    public static byte[] HashToken(string token) => System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>A player changes its own table; there is no way to name another player's.</summary>
    public RuleResult SetPlayerProperties(string userId, IReadOnlyDictionary<string, PropValue> changed)
    {
        var member = Find(userId);
        if (member is null) return RuleResult.Refuse(RoomErrorCode.WrongState, "not in this room");
        if (RoomSchema.CheckPlayerProperties(changed) is { } bad) return RuleResult.Refuse(RoomErrorCode.BadProperty, bad);
        foreach (var (k, v) in changed) member.Properties[k] = v;
        var seq = ++Seq;
        return new(null, "", seq, new PlayerPropertiesChanged { Seq = seq, UserId = userId, Changed = new(changed, StringComparer.Ordinal) }, null, false);
    }

    /// <summary>Only the first player changes room properties or the open flag.</summary>
    public RuleResult SetRoomProperties(string userId, IReadOnlyDictionary<string, PropValue> changed, bool? isOpen)
    {
        if (Find(userId) is null) return RuleResult.Refuse(RoomErrorCode.WrongState, "not in this room");
        if (First?.UserId != userId) return RuleResult.Refuse(RoomErrorCode.NotAllowed, "only the room's first player may change the room");
        if (RoomSchema.CheckRoomProperties(changed) is { } bad) return RuleResult.Refuse(RoomErrorCode.BadProperty, bad);
        // The password is the room's name; it can be dropped (the room opens to all) but not replaced.
        if (changed.TryGetValue(RoomSchema.Aikotoba, out var pw) && pw.ToString() != "" && pw != Properties.GetValueOrDefault(RoomSchema.Aikotoba))
            return RuleResult.Refuse(RoomErrorCode.BadProperty, "the password can only be cleared");
        foreach (var (k, v) in changed) Properties[k] = v;
        if (isOpen is { } open) IsOpen = open;
        var seq = ++Seq;
        var listed = isOpen is not null || changed.Keys.Any(lobbyKeys.Contains);
        return new(null, "", seq, new RoomPropertiesChanged { Seq = seq, Changed = new(changed, StringComparer.Ordinal), IsOpen = isOpen }, null, listed);
    }

    /// <summary>
    /// Numbers a remote call. Through the server it goes to everyone; with the own copy at once the
    /// sender is left out, having handled its copy already.
    /// </summary>
    public RuleResult Relay(string userId, RpcMode mode)
    {
        if (Find(userId) is null) return RuleResult.Refuse(RoomErrorCode.WrongState, "not in this room");
        if (mode is not (RpcMode.AllOwnCopyAtOnce or RpcMode.AllViaServer)) return RuleResult.Refuse(RoomErrorCode.BadArgument, "unknown delivery mode");
        var seq = ++Seq;
        return new(null, "", seq, null, mode == RpcMode.AllOwnCopyAtOnce ? userId : null, false);
    }

    /// <summary>The room as it is stored for another host to carry on; <paramref name="siloOf"/> names each player's silo.</summary>
    public RoomState ToState(long seqCeiling, Func<string, string> siloOf) => new()
    {
        Name = Name,
        ListingId = ListingId,
        MaxPlayers = MaxPlayers,
        IsVisible = IsVisible,
        IsOpen = IsOpen,
        Properties = new(Properties, StringComparer.Ordinal),
        LobbyKeys = lobbyKeys.ToArray(),
        SeqCeiling = seqCeiling,
        Seats = members.Select(m => new SeatState
        {
            UserId = m.UserId,
            Nickname = m.Nickname,
            GatewayId = m.GatewayId,
            ConnectionId = m.ConnectionId,
            Silo = siloOf(m.UserId),
            Properties = new(m.Properties, StringComparer.Ordinal),
            ResumeHash = m.ResumeHash,
            AwayUntil = m.AwayUntil?.Ticks ?? 0,
        }).ToArray(),
    };

    /// <summary>
    /// A stored room, carried on: every seat as it was, and numbering on from the stored ceiling, so no number comes
    /// twice to a player who saw the room before.
    /// </summary>
    public static RoomRules FromState(RoomState state)
    {
        var room = new RoomRules(state.Name, state.ListingId, new CreateRoom
        {
            MaxPlayers = state.MaxPlayers,
            IsVisible = state.IsVisible,
            IsOpen = state.IsOpen,
            Properties = state.Properties ?? [],
            LobbyKeys = state.LobbyKeys ?? [],
        });
        foreach (var seat in state.Seats ?? [])
        {
            var m = new RoomMember(seat.UserId, seat.Nickname, seat.GatewayId, seat.ConnectionId)
            {
                ResumeHash = seat.ResumeHash,
                AwayUntil = seat.AwayUntil > 0 ? new DateTime(seat.AwayUntil, DateTimeKind.Utc) : null,
            };
            foreach (var (k, v) in seat.Properties ?? []) m.Properties[k] = v;
            room.members.Add(m);
        }
        room.Seq = state.SeqCeiling;
        return room;
    }

    public RoomSnapshot Snapshot() => new()
    {
        Name = Name,
        ListingId = ListingId,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        MaxPlayers = MaxPlayers,
        Properties = new(Properties, StringComparer.Ordinal),
        Players = members.Select(m => m.ToInfo()).ToArray(),
    };

    /// <summary>The room as the lobby shows it: under its listing id, the password masked.</summary>
    public ListingInfo Listing(bool removed = false)
    {
        var props = new Dictionary<string, PropValue>(StringComparer.Ordinal);
        foreach (var key in lobbyKeys)
            if (Properties.TryGetValue(key, out var v))
                props[key] = key == RoomSchema.Aikotoba && v.ToString() != "" ? new PropValue(RoomSchema.MaskedAikotoba) : v;
        return new ListingInfo
        {
            Id = ListingId,
            IsOpen = IsOpen,
            MaxPlayers = MaxPlayers,
            PlayerCount = members.Count,
            Properties = props,
            Removed = removed,
        };
    }
}
