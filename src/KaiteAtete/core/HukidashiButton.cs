using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>A phrase button of the speech bubbles: tinted while pressed, its phrase in the text of child 0.</summary>
public sealed class HukidashiButton : Button
{
    private Image image = null!;
    private Text text = null!;
    private Color onColor;
    private Color pushColor;

    protected internal override void Awake()
    {
        image = GetComponent<Image>();
        onColor = image.color;
        pushColor = Art.PUSH_TINT;
        text = gameObject.GetChild(0).GetComponent<Text>();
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

    public void SetText(string phrase) => text.text = phrase;

    public string GetText() => text.text;
}
