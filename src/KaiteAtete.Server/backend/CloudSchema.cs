namespace KaiteAtete.Server.Backend;

/// <summary>The four classes the game keeps. Field names are the game's, letter for letter; anything else is refused.</summary>
internal static class CloudSchema
{
    public const string PlayerClass = "Player";
    public const string ReportClass = "Report";
    public const string SuspensionClass = "Suspension";
    public const string VersionClass = "Version";

    public const int MaxNameLength = 64;
    public const int MaxTextLength = 1000;

    // Rankings show name and points only: object ids and months of other players stay private.
    public static readonly CloudClassSchema Player = new(PlayerClass, "player",
        [
            new("name", "name", false, MaxNameLength),
            new("monthPoint", "month_point", true),
            new("totalPoint", "total_point", true),
            new("updateMonth", "update_month", true),
        ],
        visible: ["name", "monthPoint", "totalPoint"],
        orderable: ["monthPoint", "totalPoint"],
        exposesObjectId: false);

    public static readonly CloudClassSchema Report = new(ReportClass, "report",
        [
            new("Offender", "offender", false, MaxNameLength),
            new("Reporter", "reporter", false, MaxNameLength),
            new("Reason", "reason", false, MaxTextLength),
        ],
        visible: ["Offender", "Reporter", "Reason"],
        orderable: [],
        exposesObjectId: true);

    public static readonly CloudClassSchema Suspension = new(SuspensionClass, "suspension",
        [
            new("Offender", "offender", false, MaxNameLength),
            new("State", "state", true),
        ],
        visible: ["Offender", "State"],
        orderable: [],
        exposesObjectId: true);

    public static readonly CloudClassSchema Version = new(VersionClass, "version",
        [
            new("Platform", "platform", false, MaxNameLength),
            new("Version", "version", false, MaxNameLength),
        ],
        visible: ["Platform", "Version"],
        orderable: [],
        exposesObjectId: true);

    private static readonly Dictionary<string, CloudClassSchema> ByName = new(StringComparer.Ordinal)
    {
        [PlayerClass] = Player,
        [ReportClass] = Report,
        [SuspensionClass] = Suspension,
        [VersionClass] = Version,
    };

    public static CloudClassSchema? Find(string name) => ByName.GetValueOrDefault(name);
}
