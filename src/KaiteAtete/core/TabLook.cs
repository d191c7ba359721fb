using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// Colours and sinks a tab's label (child 2) and icon (child 3) with its picture: accent on the selected look
/// (the pushed picture, also shown while the tab is disabled), ink on the up look.
/// </summary>
public sealed class TabLook : Behaviour
{
    private Image pushed = null!;
    private Text label = null!;
    private Image icon = null!;
    private float labelY;
    private float iconY;
    private bool? selected;

    protected internal override void Awake()
    {
        pushed = gameObject.GetChild(1).GetComponent<Image>();
        label = gameObject.GetChild(2).GetComponent<Text>();
        icon = gameObject.GetChild(3).GetComponent<Image>();
    }

    protected internal override void Start()
    {
        // the body sits on its lip: centre the label on the body, not on body and lip together
        labelY = label.gameObject.localPosition.Y + Art.BUTTON_LIP / 2;
        iconY = icon.gameObject.localPosition.Y + Art.BUTTON_LIP / 2;
    }

    protected internal override void Update()
    {
        if (selected == pushed.enabled) return;
        selected = pushed.enabled;
        var sink = pushed.enabled ? Art.BUTTON_SINK : 0;
        label.color = pushed.enabled ? Art.ACCENT_DARK : Art.INK;
        label.gameObject.localPosition = label.gameObject.localPosition with { Y = labelY - sink };
        icon.sprite = icon.sprite! with { fill = pushed.enabled ? Art.ACCENT_DARK : Art.INK2 };
        icon.gameObject.localPosition = icon.gameObject.localPosition with { Y = iconY - sink };
    }
}
