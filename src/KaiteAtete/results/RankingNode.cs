using System.Globalization;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>One row of the rankings: rank (child 0), name (child 1) and points (child 2).</summary>
public sealed class RankingNode : Behaviour
{
    private Text _rank = null!;
    private Text _name = null!;
    private Text _point = null!;

    protected internal override void Awake()
    {
        _rank = gameObject.GetChild(0).GetComponent<Text>();
        _name = gameObject.GetChild(1).GetComponent<Text>();
        _point = gameObject.GetChild(2).GetComponent<Text>();
    }

    public void Init(int rank, string name, int point)
    {
        _rank.text = rank.ToString("000", CultureInfo.InvariantCulture);
        _name.text = name;
        _point.text = point.ToString(CultureInfo.InvariantCulture) + "P";
    }
}
