namespace KaiteAtete.Protocol.Rooms;

/// <summary>The game's room and player property tables: the keys the server accepts and the type of each.</summary>
public static class RoomSchema
{
    public const string RoomName = "roomName";
    public const string Aikotoba = "aikotoba";
    public const string Turn = "turn";
    public const string Mode = "mode";
    public const string Level = "level";
    public const string Hint = "hint";
    public const string Majikaki = "majikaki";

    public const string Color = "color";
    public const string InitGame = "initGame";
    public const string NcmbOjbId = "ncmbOjbId";
    public const string MonthPoint = "monthPoint";
    public const string TotalPoint = "totalPoint";

    /// <summary>The turn of a game that a player's "initGame" speaks of, so a ready flag left from an earlier turn does not count.</summary>
    public const string ReadyTurn = "readyTurn";

    /// <summary>What the lobby shows instead of a room's password: only that there is one.</summary>
    public const string MaskedAikotoba = "***";

    /// <summary>Listing ids start with this character, which no room name or password may contain.</summary>
    public const char ListingIdPrefix = '#';

    public static readonly IReadOnlyDictionary<string, PropKind> RoomProperties = new Dictionary<string, PropKind>(StringComparer.Ordinal)
    {
        [RoomName] = PropKind.String,
        [Aikotoba] = PropKind.String,
        [Turn] = PropKind.Int,
        [Mode] = PropKind.Int,
        [Level] = PropKind.Int,
        [Hint] = PropKind.Int,
        [Majikaki] = PropKind.Int,
    };

    /// <summary>
    /// Player properties. "ncmbOjbId" is a string, but a fresh table holds the integer 0 in every key
    /// until start-up fills it, so an integer is accepted there too.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, PropKind> PlayerProperties = new Dictionary<string, PropKind>(StringComparer.Ordinal)
    {
        [Color] = PropKind.Int,
        [InitGame] = PropKind.Int,
        [NcmbOjbId] = PropKind.String,
        [MonthPoint] = PropKind.Int,
        [TotalPoint] = PropKind.Int,
        [ReadyTurn] = PropKind.Int,
    };

    /// <summary>Null when every key is known and of its type; otherwise why not.</summary>
    public static string? CheckRoomProperties(IReadOnlyDictionary<string, PropValue>? props) => Check(props, RoomProperties, false);

    public static string? CheckPlayerProperties(IReadOnlyDictionary<string, PropValue>? props) => Check(props, PlayerProperties, true);

    private static string? Check(IReadOnlyDictionary<string, PropValue>? props, IReadOnlyDictionary<string, PropKind> schema, bool intForString)
    {
        if (props is null) return "no properties";
        if (props.Count > RoomLimits.MaxProperties) return "too many properties";
        foreach (var (key, value) in props)
        {
            if (key is null || !schema.TryGetValue(key, out var kind)) return $"unknown property \"{key}\"";
            var ok = value.Kind == kind || (intForString && kind == PropKind.String && value.Kind == PropKind.Int);
            if (!ok) return $"property \"{key}\" must be {kind}";
            if (value.Kind == PropKind.String && (value.Str?.Length ?? 0) > RoomLimits.MaxPropertyStringLength) return $"property \"{key}\" too long";
        }
        return null;
    }
}
