using KaiteAtete.Net;

namespace KaiteAtete.Core;

/// <summary>
/// What one scene hands the next across a scene load, in one place, so that no scene reaches into another's
/// manager: the waiting room hands the game its topics and roster, the game hands the results how it ended,
/// and the results tell the waiting room that the players stay for another game.
/// </summary>
public static class HandOver
{
    // ---- the waiting room to the game scene ----

    /// <summary>The topic array of the game being started; kept across the scene load.</summary>
    public static string[] odais = [];

    /// <summary>The roster lines of the game being started, one per player in list order.</summary>
    public static string[] _playerInfo = [];

    // ---- the game scene to the result scene ----

    /// <summary>The roster at the end of the game; absent players are marked deleted.</summary>
    public static PlayerInfo[] playerInfo = [];

    /// <summary>Turns in which someone guessed the drawing.</summary>
    public static int correctNum;

    /// <summary>The game's 1-based turn counter when it ended: one more than the finished turns.</summary>
    public static int progressTurn;

    /// <summary><see cref="GAME_END_NORMAL"/>, <see cref="GAME_END_ALONE"/> or <see cref="GAME_END_REPORTED"/>.</summary>
    public static int gameEndStat;

    public static string offenderName = "";
    public static int offenderColor;

    /// <summary>Topic of each finished turn, index turn − 1.</summary>
    public static string[] odaiResultArry = new string[Defain.MAX_TURN];

    /// <summary>
    /// Roster index of each finished turn's writer, index turn − 1, for the picture of the whole game; left empty,
    /// the writing order stands in.
    /// </summary>
    public static int[] writerResultArry = [];

    public const int GAME_END_NORMAL = 0;
    public const int GAME_END_ALONE = 1;
    public const int GAME_END_REPORTED = 2;

    // ---- the result scene to the waiting room ----

    /// <summary>Set when the player asks for another game; the waiting room reads and clears it.</summary>
    public static bool isRoomContinue;

    /// <summary>Nothing handed over: a fresh run, or the next test on the same engine.</summary>
    public static void Reset()
    {
        odais = [];
        _playerInfo = [];
        playerInfo = [];
        correctNum = 0;
        progressTurn = 0;
        gameEndStat = GAME_END_NORMAL;
        offenderName = "";
        offenderColor = 0;
        odaiResultArry = new string[Defain.MAX_TURN];
        writerResultArry = [];
        isRoomContinue = false;
    }
}
