using System.Globalization;
using KaiteAtete.Core;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>
/// The writer's skip button: up picture (child 0) and pushed picture (child 1), each with the label and the skips
/// left. Once disabled it shows the pushed picture in the disabled colours for the rest of the game.
/// </summary>
public sealed class SkipButton : Button
{
    public const string TIMES = "回";

    public Image upImage = null!;
    public Image pushImage = null!;
    public Text upText = null!;
    public Text upText2 = null!;
    public Text pushText = null!;
    public Text pushText2 = null!;
    public bool enable = true;

    /// <summary>The pushed picture in the disabled colours; none keeps the pushed picture.</summary>
    public Sprite? disabledSprite;

    protected internal override void Awake()
    {
        var up = gameObject.GetChild(0);
        var pushed = gameObject.GetChild(1);
        upImage = up.GetComponent<Image>();
        pushImage = pushed.GetComponent<Image>();
        upText = up.GetChild(0).GetComponent<Text>();
        upText2 = up.GetChild(1).GetComponent<Text>();
        pushText = pushed.GetChild(0).GetComponent<Text>();
        pushText2 = pushed.GetChild(1).GetComponent<Text>();
    }

    public override bool PlayBtn(TouchManager tm) => enable && base.PlayBtn(tm);

    public override void PushBtn()
    {
        base.PushBtn();
        Look(pushed: true);
    }

    public override void UpBtn()
    {
        pushFlg = false;
        Look(pushed: false);
    }

    public void SetSkipCount(int count)
    {
        var text = Countdown.AFTER + count.ToString(CultureInfo.InvariantCulture) + TIMES;
        upText2.text = text;
        pushText2.text = text;
    }

    public void UnEnable()
    {
        enable = false;
        pushFlg = false;
        if (disabledSprite != null) pushImage.sprite = disabledSprite;
        pushText.color = Art.DISABLED_TEXT;
        pushText2.color = Art.DISABLED_TEXT;
        Look(pushed: true);
    }

    private void Look(bool pushed)
    {
        upImage.enabled = !pushed;
        upText.enabled = !pushed;
        upText2.enabled = !pushed;
        pushImage.enabled = pushed;
        pushText.enabled = pushed;
        pushText2.enabled = pushed;
        foreach (var icon in upImage.gameObject.GetComponentsInChildren<Image>())
            if (icon != upImage) icon.enabled = !pushed;
        foreach (var icon in pushImage.gameObject.GetComponentsInChildren<Image>())
            if (icon != pushImage) icon.enabled = pushed;
    }
}
