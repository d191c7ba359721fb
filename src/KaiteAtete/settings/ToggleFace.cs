using KaiteAtete.Core;
using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Settings;

/// <summary>
/// The state parts of a settings toggle tile, drawn over its pictures: the icon disc (child 3, its icon inside),
/// the switch (child 4, its knob inside) and "オン"/"オフ" (child 5). They follow whichever of the button's
/// pictures is in place, so the tile always shows the state its pictures stand for.
/// </summary>
public sealed class ToggleFace : Behaviour
{
    public const string ON = "オン";
    public const string OFF = "オフ";

    /// <summary>The on pictures (up, pushed) of this tile.</summary>
    public Sprite onUp = null!;
    public Sprite onPushed = null!;
    public string onIcon = "";
    public string offIcon = "";

    private Image up = null!;
    private Image pushed = null!;
    private Image disc = null!;
    private Image icon = null!;
    private Image track = null!;
    private GameObject knob = null!;
    private Text state = null!;
    private float knobX;
    private bool? shownOn;

    protected internal override void Awake()
    {
        up = gameObject.GetChild(0).GetComponent<Image>();
        pushed = gameObject.GetChild(1).GetComponent<Image>();
        disc = gameObject.GetChild(3).GetComponent<Image>();
        icon = gameObject.GetChild(3).GetChild(0).GetComponent<Image>();
        track = gameObject.GetChild(4).GetComponent<Image>();
        knob = gameObject.GetChild(4).GetChild(0);
        state = gameObject.GetChild(5).GetComponent<Text>();
        knobX = MathF.Abs(knob.localPosition.X);
    }

    protected internal override void Update()
    {
        var on = up.sprite == onUp || pushed.sprite == onPushed;
        if (shownOn == on) return;
        shownOn = on;
        disc.sprite = Sprite.Disc(on ? Art.ACCENT_SOFT : Art.SETTING_OFF_DISC);
        icon.sprite = Sprite.Icon(on ? onIcon : offIcon, on ? Art.ACCENT_DARK : Art.DISABLED_TEXT);
        track.sprite = track.sprite! with { fill = on ? Art.ACCENT : Art.SWITCH_OFF };
        knob.localPosition = knob.localPosition with { X = on ? knobX : -knobX };
        state.text = on ? ON : OFF;
        state.color = on ? Art.ACCENT_DARK : Art.INK2;
    }
}
