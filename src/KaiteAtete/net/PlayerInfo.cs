namespace KaiteAtete.Net;

/// <summary>One player of a game, as the roster hands it over; a deleted record keeps its place.</summary>
public sealed class PlayerInfo
{
    public const string DELETED_ID = "non";

    public string id = "";
    public string name = "";
    public int color;
    public int turn;
    public int point;
    public int monthPoint;
    public int totalPoint;
    public string objectId = "";

    public void Delete() => id = DELETED_ID;

    public bool IsDeleted() => id == DELETED_ID;
}
