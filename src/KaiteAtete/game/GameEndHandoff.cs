using KaiteAtete.Net;

namespace KaiteAtete.Game;

/// <summary>What a finished game hands to the result scene: the last turn reached, how it ended, the points and topics.</summary>
public static class GameEndHandoff
{
    public static int progressTurn;
    public static int gameEndStat;
    public static PlayerInfo[] playerInfo = [];
    public static int correctNum;
    public static string[] odaiResultArry = [];
    public static string offenderName = "";
    public static int offenderColor;

    public static void Hand(int turn, int endStat, PlayerInfo[] players, int correct, string[] topics)
    {
        progressTurn = turn;
        gameEndStat = endStat;
        playerInfo = players;
        correctNum = correct;
        odaiResultArry = topics;
    }
}
