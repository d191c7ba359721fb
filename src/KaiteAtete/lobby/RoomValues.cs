using System.Globalization;
using KaiteAtete.Net;

namespace KaiteAtete.Lobby;

/// <summary>The current room's properties the way the lobby reads them: as text, integers parsed from it.</summary>
internal static class RoomValues
{
    public static string Text(RoomServiceManager roomService, string key) =>
        roomService.client.RoomProperties.TryGetValue(key, out var v) ? v.ToString() ?? "" : "";

    /// <summary>The property's decimal text as an integer; 0 when it is missing or not a number.</summary>
    public static int Int(RoomServiceManager roomService, string key) => Parse(Text(roomService, key));

    public static int Parse(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
