using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>A button of one picture that is tinted light grey while pressed.</summary>
public sealed class FlatButton : Button
{
    private Image image = null!;
    private Color onColor;
    private Color pushColor;

    protected internal override void Awake()
    {
        image = GetComponent<Image>();
        onColor = image.color;
        pushColor = Art.PUSH_TINT;
    }

    public override void PushBtn()
    {
        base.PushBtn();
        image.color = pushColor;
    }

    public override void UpBtn()
    {
        pushFlg = false;
        image.color = onColor;
    }
}
