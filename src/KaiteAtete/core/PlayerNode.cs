using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>A member card: one picture per colour index, and the player's name in child 0.</summary>
public sealed class PlayerNode : Behaviour
{
    public Image image = null!;
    public Text playerName = null!;

    /// <summary>One card picture per colour index 0 to 3, supplied by the scene.</summary>
    public Sprite[] images = [];

    /// <summary>
    /// Optional badge pictures per colour index for child 1: drawn pictures cannot carry the badge inside
    /// the card picture, so the badge follows the card's colour here.
    /// </summary>
    public Sprite[] badges = [];

    private Image? badge;

    protected internal override void Awake()
    {
        image = GetComponent<Image>();
        playerName = gameObject.GetChild(0).GetComponent<Text>();
        if (gameObject.childCount > 1)
            badge = gameObject.GetChild(1).GetComponentOrNull<Image>();
    }

    public void SetImage(int idx)
    {
        image.sprite = images[idx];
        if (badge != null && idx < badges.Length)
            badge.sprite = badges[idx];
    }

    public void SetText(string name) => playerName.text = name;

    public void Show(int imageIdx, string name)
    {
        SetImage(imageIdx);
        SetText(name);
        gameObject.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);

    public void GrayOut(bool flg) => image.color = flg ? Art.GREY_OUT : Color.white;
}
