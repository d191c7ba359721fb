using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>A button of two pictures: child 0 up, child 1 pushed; the pushed picture doubles as the disabled look.</summary>
public class ImageButton : Button
{
    protected Image upImage = null!;
    protected Image pushImage = null!;
    private Sprite? pushedSprite;

    public bool enable { get; private set; }

    /// <summary>Drawn in place of the pushed picture while disabled; none keeps the pushed picture.</summary>
    public Sprite? disabledSprite;

    protected internal override void Awake()
    {
        upImage = gameObject.GetChild(0).GetComponent<Image>();
        pushImage = gameObject.GetChild(1).GetComponent<Image>();
        enable = true;
    }

    public override bool PlayBtn(TouchManager tm) => enable && base.PlayBtn(tm);

    public override void PushBtn()
    {
        base.PushBtn();
        upImage.enabled = false;
        pushImage.enabled = true;
    }

    public override void UpBtn()
    {
        pushFlg = false;
        upImage.enabled = true;
        pushImage.enabled = false;
    }

    public void SetEnable(bool flg)
    {
        upImage.enabled = flg;
        pushImage.enabled = !flg;
        if (!flg && disabledSprite != null && enable)
        {
            pushedSprite = pushImage.sprite;
            pushImage.sprite = disabledSprite;
        }
        else if (flg && pushedSprite != null)
        {
            pushImage.sprite = pushedSprite;
            pushedSprite = null;
        }
        enable = flg;
    }
}
