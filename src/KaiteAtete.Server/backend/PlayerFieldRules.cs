using KaiteAtete.Protocol.Cloud;

namespace KaiteAtete.Server.Backend;

/// <summary>
/// What a "Player" record may hold, on create and update alike: a name without characters that do not show as
/// themselves (the game's name rule refuses them too), and no negative points.
/// </summary>
internal static class PlayerFieldRules
{
    public static void Check(IReadOnlyDictionary<string, object> fields)
    {
        // Names are shown in everyone's rankings: NUL, line breaks, terminal escapes and direction marks would reach
        // other screens. Other symbols the game refuses stay storable: a name stored before a rule changed must still
        // upload its points (the title repairs it afterwards), and the rankings hide it anyway.
        if (fields.TryGetValue("name", out var n) && ((string)n).EnumerateRunes().Any(TextEscaper.IsHidden))
            throw new BackendException(400, CloudErrorCodes.NameNotAllowed, "\"name\" holds characters a player name may not have", logged: true);
        foreach (var key in (ReadOnlySpan<string>)["monthPoint", "totalPoint"])
            if (fields.TryGetValue(key, out var p) && (long)p < 0)
                throw new BackendException(400, CloudErrorCodes.NegativePoint, $"\"{key}\" is never negative", logged: true);
    }
}
