using KaiteAtete.Core;

namespace KaiteAtete.Game;

/// <summary>The countdown wording of the game screen: "あと" and a number of seconds or skips.</summary>
public static class Countdown
{
    public const string AFTER = ForcedStartMsg.BEFORE;

    /// <summary>Seconds rounded to whole ones with at least two digits: 60 → "あと60", 5.4 → "あと05", 0 → "あと00".</summary>
    public static string Seconds(float s) => AFTER + Timer.Format(s);
}
