using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>A button of two pictures that each carry a text (child 0 of each picture), so its label can change.</summary>
public sealed class ImageButtonInText : Button
{
    private Image upImage = null!;
    private Text upText = null!;
    private Image pushImage = null!;
    private Text pushText = null!;
    private Sprite? pushedSprite;

    public bool enable { get; private set; } = true;

    /// <summary>Drawn in place of the pushed picture while disabled; none keeps the pushed picture.</summary>
    public Sprite? disabledSprite;

    /// <summary>Text colour while disabled; none keeps the pushed text's colour.</summary>
    public Color? disabledTextColor;
    private Color pushedTextColor;

    protected internal override void Awake()
    {
        var up = gameObject.GetChild(0);
        var pushed = gameObject.GetChild(1);
        upImage = up.GetComponent<Image>();
        upText = up.GetChild(0).GetComponent<Text>();
        pushImage = pushed.GetComponent<Image>();
        pushText = pushed.GetChild(0).GetComponent<Text>();
    }

    public override bool PlayBtn(TouchManager tm) => enable && base.PlayBtn(tm);

    public override void PushBtn()
    {
        base.PushBtn();
        Show(pushed: true);
    }

    public override void UpBtn()
    {
        pushFlg = false;
        Show(pushed: false);
    }

    public void SetText(string text)
    {
        upText.text = text;
        pushText.text = text;
    }

    public void SetEnable(bool flg)
    {
        Show(pushed: !flg);
        if (!flg && enable)
        {
            if (disabledSprite != null)
            {
                pushedSprite = pushImage.sprite;
                pushImage.sprite = disabledSprite;
            }
            if (disabledTextColor is { } c)
            {
                pushedTextColor = pushText.color;
                pushText.color = c;
            }
        }
        else if (flg && !enable)
        {
            if (pushedSprite != null)
            {
                pushImage.sprite = pushedSprite;
                pushedSprite = null;
            }
            if (disabledTextColor != null)
                pushText.color = pushedTextColor;
        }
        enable = flg;
    }

    private void Show(bool pushed)
    {
        upImage.enabled = !pushed;
        upText.enabled = !pushed;
        pushImage.enabled = pushed;
        pushText.enabled = pushed;
    }
}
