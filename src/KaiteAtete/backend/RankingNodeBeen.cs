namespace KaiteAtete.Backend;

/// <summary>One line of a ranking list.</summary>
public sealed class RankingNodeBeen
{
    /// <summary>1-based position in the list as returned.</summary>
    public int rank;

    public string name = "";

    /// <summary>The record's "monthPoint" or "totalPoint", depending on the list.</summary>
    public int point;
}
