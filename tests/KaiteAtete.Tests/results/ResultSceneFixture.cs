using KaiteAtete.Core;
using KaiteAtete.Net;
using KaiteAtete.Results;

namespace KaiteAtete.Tests.Results;

/// <summary>What a game hands the result scene, set straight into its static fields.</summary>
internal static class ResultSceneFixture
{
    public static PlayerInfo Player(string name, int color, int point = 0, string? objectId = null, string? id = null) => new()
    {
        id = id ?? "user-" + name, name = name, color = color, turn = color + 1, point = point,
        monthPoint = point * 2, totalPoint = point * 3, objectId = objectId ?? "obj-" + name,
    };

    public static PlayerInfo Gone()
    {
        var p = new PlayerInfo();
        p.Delete();
        return p;
    }

    /// <summary>A game of <paramref name="finished"/> turns, <paramref name="correct"/> guessed, that ended as <paramref name="endStat"/>.</summary>
    public static void Set(PlayerInfo[] roster, int finished, int correct, int endStat = HandOver.GAME_END_NORMAL)
    {
        HandOver.playerInfo = roster;
        HandOver.progressTurn = finished + 1;
        HandOver.correctNum = correct;
        HandOver.gameEndStat = endStat;
        HandOver.odaiResultArry = new string[Defain.MAX_TURN];
        for (var i = 0; i < finished; i++) HandOver.odaiResultArry[i] = "おだい" + (i + 1);
        HandOver.writerResultArry = [];
        HandOver.offenderName = "";
        HandOver.offenderColor = 0;
    }
}
