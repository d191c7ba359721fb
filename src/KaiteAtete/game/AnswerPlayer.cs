using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>A player's card in the game: badge and name (child 0) and points (child 1).</summary>
public sealed class AnswerPlayer : Behaviour
{
    public PlayerNode node = null!;
    public Text point = null!;

    protected internal override void Awake()
    {
        node = gameObject.GetChild(0).GetComponent<PlayerNode>();
        point = gameObject.GetChild(1).GetComponent<Text>();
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
