using System.Globalization;
using System.Text.RegularExpressions;
using KaiteAtete.Platform;

namespace KaiteAtete.Core;

/// <summary>Scene names, settings keys, the game's limits, the name rule and the forbidden words.</summary>
public static class Defain
{
    // Scene names.
    public const string TITLE_SCENE = "01_Title";
    public const string SELECT_MODE_SCENE = "02_SelectMode";
    public const string JOIN_ROOM_SCENE = "03_JoinRoom";
    public const string GMAE_SCENE = "04_Game";
    public const string PLAYER_INFO_SCENE = "05_PlayerInfo";
    public const string RESULT_SCENE = "06_Result";
    public const string RANKING_SCENE = "07_Ranking";
    public const string ASOBIKATA_SCENE = "08_Asobikata";
    public const string SETTING_SCENE = "09_Setting";
    public const string CREATE_ROOM = "10_CreateRoom";
    public const string ROOM_LIST = "11_RoomList";
    public const string BLOCK_USER_LIST = "12_BlockUsers";

    // Limits.
    public const int TURN_NUM = 8;
    public const int MIN_TURN = 4;
    public const int MAX_TURN = 20;
    public const int MAX_TIME = 90;
    public const int WAIT_ANSWER_TIME = 60;
    public const int UNSET_COLOR_IDX = 4;
    public const int MAX_PLAYER = 4;
    public const int MAX_BLOCK_USER = 99;

    /// <summary>Test switch; readonly rather than const so that code guarded by it is still compiled and checked.</summary>
    public static readonly bool DEBUG_MODE = false;

    public const string NAME_PATTERN = "^[0-9a-zA-Z\\p{IsHiragana}\\p{IsKatakana}\\p{IsCJKUnifiedIdeographs} 　ー]+$";

    // Settings keys.
    public const string PLAYER_NAME_KEY = "PLAYER_NAME";
    public const string IS_PLAYED = "IS_PLAYED";
    public const string BACKEND_OBJ_ID = "NCMB_OBJ_ID";
    public const string LAST_UPDATE_POINT = "LAST_UPDATE_POINT";
    public const string MONTH_POINT = "MONTH_POINT";
    public const string TOTAL_POINT = "TOTAL_POINT";
    public const string VIBRATION = "VIBRATION";
    public const string SOUND = "SOUND";
    public const string APP_RV_COUNTER = "APP_RV_COUNTER";
    /// <summary>Prefix of the block list slots; see <see cref="BlockUserKey"/>.</summary>
    public const string BLOCK_USER = "BLOCK_USER";
    public const string SEND_SCORE_COUNT = "SEND_SCORE_COUNT";
    public const string LAST_SEND_TOTAL_SCORE = "LAST_SEND_TOTAL_SCORE";

    private static readonly DeploymentSettings Deployment = DeploymentSettings.FromEnvironment();

    /// <summary>Forbidden words, chosen by the deployment (<see cref="DeploymentSettings"/>).</summary>
    public static readonly IReadOnlyList<string> ngwords = Deployment.NgWords;

    public static readonly string iosURL = Deployment.IosUrl;
    public static readonly string androidURL = Deployment.AndroidUrl;

    /// <summary>The release page that an outdated desktop game sends its player to.</summary>
    public static readonly string downloadURL = Deployment.DownloadUrl;

    /// <summary>The support contact that the frozen-account notice names.</summary>
    public static readonly string supportAddress = Deployment.SupportAddress;

    static Defain()
    {
        if (Deployment.Problem is { } problem)
            Debug.LogWarning(problem);
    }

    private static readonly Regex NameRegex = new(NAME_PATTERN, RegexOptions.CultureInvariant);

    /// <summary>
    /// Whether the whole text matches <see cref="NAME_PATTERN"/>. A bare regex match is not enough:
    /// .NET's "$" also matches before a final line break, which would let "name\n" through.
    /// </summary>
    public static bool MatchesNamePattern(string text)
    {
        var m = NameRegex.Match(text);
        return m.Success && m.Index == 0 && m.Length == text.Length;
    }

    /// <summary>Whether any forbidden word occurs in the text as plain characters.</summary>
    public static bool ContainsNgWord(string text, IReadOnlyList<string> words)
    {
        foreach (var w in words)
            if (w.Length > 0 && text.Contains(w, StringComparison.Ordinal))
                return true;
        return false;
    }

    public static bool ContainsNgWord(string text) => ContainsNgWord(text, ngwords);

    /// <summary>The player name check: null when accepted, else the error text of the first rule that fails.</summary>
    public static string? CheckPlayerName(string name) => CheckPlayerName(name, ngwords);

    public static string? CheckPlayerName(string name, IReadOnlyList<string> words)
    {
        if (name.Length == 0)
            return Error.PLAYER_NAME_EMPTY;
        if (ContainsNgWord(name, words))
            return Error.PLAYER_NAME_NG;
        if (!MatchesNamePattern(name))
            return Error.PLAYER_NAME_PATTERN_NG;
        return null;
    }

    /// <summary>The year-month number of a local time: year × 100 + month.</summary>
    public static int YearMonth(DateTime localTime) => localTime.Year * 100 + localTime.Month;

    public static int CurrentYearMonth() => YearMonth(DateTime.Now);

    /// <summary>Settings key of one block list slot, 0 to <see cref="MAX_BLOCK_USER"/> − 1.</summary>
    public static string BlockUserKey(int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, MAX_BLOCK_USER);
        return BLOCK_USER + slot.ToString(CultureInfo.InvariantCulture);
    }
}
