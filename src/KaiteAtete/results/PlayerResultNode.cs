using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Results;

/// <summary>One player's result card: the badge (first child), the points of this game, of the month and of all time.</summary>
public sealed class PlayerResultNode : Behaviour
{
    public const string GET_SUFFIX = "P GET";
    public const string POINT_SUFFIX = "P";
    public const string MONTH_LABEL = "今月";
    public const string TOTAL_LABEL = "合計";

    public PlayerNode pn = null!;
    public Text getPoint = null!;
    public Text monthPoint = null!;
    public Text totalPoint = null!;
    private Image? card;

    /// <summary>The card: white, edged in the player's colour mixed with white.</summary>
    public static Sprite CardSprite(int colorIdx) => new()
    {
        name = "result-card-" + colorIdx.ToString(CultureInfo.InvariantCulture),
        radius = Art.CARD_RADIUS,
        fill = Art.SURFACE,
        border = Art.PlayerBorder(colorIdx),
        borderWidth = 3,
        shadow = 1,
    };

    /// <summary>The top band in the soft player colour.</summary>
    public static Sprite BandSprite(int colorIdx) => Sprite.Panel(Art.PLAYER_SOFT[colorIdx], Art.CARD_RADIUS - 3) with
    {
        name = "result-band-" + colorIdx.ToString(CultureInfo.InvariantCulture),
    };

    protected internal override void Awake()
    {
        pn = gameObject.GetChild(0).GetComponent<PlayerNode>();
        getPoint = gameObject.GetChild(1).GetComponent<Text>();
        monthPoint = gameObject.GetChild(2).GetChild(1).GetComponent<Text>();
        totalPoint = gameObject.GetChild(3).GetChild(1).GetComponent<Text>();
        card = gameObject.GetComponentOrNull<Image>();
    }

    public void Init(string name, int color, int getPoint, int monthPoint, int totalPoint)
    {
        pn.SetText(name);
        var c = Math.Clamp(color, 0, Defain.MAX_PLAYER - 1);
        pn.SetImage(c);
        if (card != null) card.sprite = CardSprite(c);
        this.getPoint.text = Number(getPoint) + GET_SUFFIX;
        this.monthPoint.text = Number(monthPoint) + POINT_SUFFIX;
        this.totalPoint.text = Number(totalPoint) + POINT_SUFFIX;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
