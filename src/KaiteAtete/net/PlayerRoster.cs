using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Protocol.Rooms;

namespace KaiteAtete.Net;

/// <summary>
/// The roster that the waiting room freezes at a game's start: one line per player,
/// "id,name,color,turn,objectId,monthPoint,totalPoint", and its parsing into records.
/// </summary>
public static class PlayerRoster
{
    private const int MAX_PLAYER = Defain.MAX_PLAYER;
    private const int FIELDS = 7;

    /// <summary>A random writing order: player i gets a distinct number in 1..n, drawn again while taken.</summary>
    public static int[] DrawWritingOrder(int n, Func<int, int, int> range)
    {
        var order = new int[n];
        var taken = new bool[n + 1];
        for (var i = 0; i < n; i++)
        {
            int t;
            do t = range(1, n + 1); while (taken[t]);
            taken[t] = true;
            order[i] = t;
        }
        return order;
    }

    /// <summary>The line of one player; every property value is written as its plain text.</summary>
    public static string Line(RoomPlayer player, int turn) =>
        Line(player.UserId, player.NickName, player.PropertyText(RoomSchema.Color), turn,
            player.PropertyText(RoomSchema.NcmbOjbId), player.PropertyText(RoomSchema.MonthPoint), player.PropertyText(RoomSchema.TotalPoint));

    public static string Line(string id, string name, string color, int turn, string objectId, string monthPoint, string totalPoint) =>
        string.Join(",", id, name, color, turn.ToString(CultureInfo.InvariantCulture), objectId, monthPoint, totalPoint);

    /// <summary>Lines for the players in list order, with writing orders drawn by <paramref name="range"/>.</summary>
    public static string[] Build(IReadOnlyList<RoomPlayer> players, Func<int, int, int> range)
    {
        var order = DrawWritingOrder(players.Count, range);
        var lines = new string[players.Count];
        for (var i = 0; i < players.Count; i++) lines[i] = Line(players[i], order[i]);
        return lines;
    }

    /// <summary>
    /// Exactly <c>MAX_PLAYER</c> records: one per line, then deleted ones. <c>point</c> starts at 0 whatever
    /// the line says. A line that is not seven fields with integers where integers belong gives a deleted record.
    /// </summary>
    public static PlayerInfo[] Parse(IReadOnlyList<string> lines)
    {
        var records = new PlayerInfo[MAX_PLAYER];
        for (var i = 0; i < MAX_PLAYER; i++)
        {
            if (i < lines.Count && TryParse(lines[i], out var record))
            {
                records[i] = record;
            }
            else
            {
                records[i] = new PlayerInfo();
                records[i].Delete();
            }
        }
        return records;
    }

    public static bool TryParse(string line, out PlayerInfo record)
    {
        record = new PlayerInfo();
        var parts = (line ?? "").Split(',');
        if (parts.Length != FIELDS) return false;
        if (!Int(parts[2], out var color) || !Int(parts[3], out var turn) || !Int(parts[5], out var month) || !Int(parts[6], out var total))
            return false;
        record.id = parts[0];
        record.name = parts[1];
        record.color = color;
        record.turn = turn;
        record.point = 0;
        record.objectId = parts[4];
        record.monthPoint = month;
        record.totalPoint = total;
        return true;
    }

    /// <summary>A player left mid-game: their record is deleted and the others renumbered 1, 2, ... in array order.</summary>
    public static void RemoveLeaver(PlayerInfo[] records, string userId)
    {
        foreach (var r in records)
            if (!r.IsDeleted() && r.id == userId) r.Delete();
        var turn = 1;
        foreach (var r in records)
            if (!r.IsDeleted()) r.turn = turn++;
    }

    private static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
}
