using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>A player's card in the game: badge and name (child 0), points (child 1) and the reconnecting mark (child 2).</summary>
public sealed class AnswerPlayer : Behaviour
{
    public const string RECONNECTING = "つなぎなおし中…";

    public PlayerNode node = null!;
    public Text point = null!;
    public GameObject? awayMark;

    /// <summary>The card shows its player's connection dropped and the seat waiting for it.</summary>
    public bool away { get; private set; }

    protected internal override void Awake()
    {
        node = gameObject.GetChild(0).GetComponent<PlayerNode>();
        point = gameObject.GetChild(1).GetComponent<Text>();
        if (gameObject.childCount > 2) awayMark = gameObject.GetChild(2);
    }

    /// <summary>Greys the card and shows the mark while the player reconnects; back to the plain card once it is back.</summary>
    public void SetAway(bool value)
    {
        if (away == value) return;
        away = value;
        node.GrayOut(value);
        awayMark?.SetActive(value);
    }

    public void SetNode(string name, int color)
    {
        var c = Math.Clamp(color, 0, Art.PLAYER.Count - 1);
        node.SetText(name);
        node.SetImage(c);
        point.color = Art.PLAYER_DARK[c];
    }

    public void SetPoint(int value) => point.text = value.ToString(CultureInfo.InvariantCulture) + "P";

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);
}
