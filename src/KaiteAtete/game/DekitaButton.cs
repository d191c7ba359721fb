using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Game;

/// <summary>
/// The writer's done button in rooms where guesses wait: up picture (child 0) and pushed picture (child 1), three
/// texts each, the second counting down. Its countdown reaching zero opens guessing as a tap would.
/// </summary>
public sealed class DekitaButton : Button
{
    public const string LABEL = "できた！";
    public const string AUTO_OPEN = "で自動オープン";

    public Image upImage = null!;
    public Image pushImage = null!;
    public Text[] upTexts = new Text[3];
    public Text[] pushTexts = new Text[3];
    public bool enable = true;
    public Action callback = Callbacks.Nothing;

    /// <summary>The pushed picture in the disabled colours.</summary>
    public Sprite? disabledSprite;
    private Sprite? pushedSprite;
    private Color pushedTextColor;

    protected internal override void Awake()
    {
        var up = gameObject.GetChild(0);
        var pushed = gameObject.GetChild(1);
        upImage = up.GetComponent<Image>();
        pushImage = pushed.GetComponent<Image>();
        for (var i = 0; i < 3; i++)
        {
            upTexts[i] = up.GetChild(i).GetComponent<Text>();
            pushTexts[i] = pushed.GetChild(i).GetComponent<Text>();
        }
        pushedSprite = pushImage.sprite;
        pushedTextColor = pushTexts[0].color;
    }

    public bool shown => gameObject.activeSelf;

    public override bool PlayBtn(TouchManager tm) => enable && base.PlayBtn(tm);

    public override void PushBtn()
    {
        base.PushBtn();
        Look(pushed: true, disabled: false);
    }

    public override void UpBtn()
    {
        pushFlg = false;
        Look(pushed: false, disabled: false);
    }

    public void SetEnable(bool flg)
    {
        Look(pushed: !flg, disabled: !flg);
        SetText(flg ? Defain.WAIT_ANSWER_TIME : 0);
        enable = flg;
    }

    public void SetText(float s)
    {
        upTexts[1].text = Countdown.Seconds(s);
        pushTexts[1].text = Countdown.Seconds(s);
    }

    public void OnTimer(float s)
    {
        if (!shown || !enable) return;
        if (s <= 0)
        {
            callback();
            SetEnable(false);
            s = 0;
        }
        SetText(s);
    }

    private void Look(bool pushed, bool disabled)
    {
        upImage.enabled = !pushed;
        pushImage.enabled = pushed;
        pushImage.sprite = disabled && disabledSprite != null ? disabledSprite : pushedSprite;
        for (var i = 0; i < 3; i++)
        {
            upTexts[i].enabled = !pushed;
            pushTexts[i].enabled = pushed;
            pushTexts[i].color = disabled ? Art.DISABLED_TEXT : pushedTextColor;
        }
    }
}
