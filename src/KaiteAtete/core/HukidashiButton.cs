using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>A phrase button of the speech bubbles: pill and tail tinted while pressed, its phrase in the text of child 0, its tail in child 1.</summary>
public sealed class HukidashiButton : Button
{
    private Image image = null!;
    private Image tail = null!;
    private Text text = null!;
    private Color onColor;
    private Color pushColor;

    protected internal override void Awake()
    {
        image = GetComponent<Image>();
        onColor = image.color;
        pushColor = Art.PUSH_TINT;
        text = gameObject.GetChild(0).GetComponent<Text>();
        // the tail is part of the pill's picture, so it greys with it
        tail = gameObject.GetChild(1).GetComponent<Image>();
    }

    public override void PushBtn()
    {
        base.PushBtn();
        image.color = pushColor;
        tail.color = pushColor;
    }

    public override void UpBtn()
    {
        pushFlg = false;
        image.color = onColor;
        tail.color = onColor;
    }

    public void SetText(string phrase) => text.text = phrase;

    public string GetText() => text.text;
}
