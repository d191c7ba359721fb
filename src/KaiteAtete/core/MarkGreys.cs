using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>Greys a round button's mark (child 2, an icon or a text) while the button is disabled, as its body is.</summary>
public sealed class MarkGreys : Behaviour
{
    private ImageButton button = null!;
    private Image? icon;
    private Text? text;
    private Color colour;
    private bool? shownEnabled;

    protected internal override void Awake()
    {
        button = GetComponent<ImageButton>();
        var mark = gameObject.GetChild(2);
        icon = mark.GetComponentOrNull<Image>();
        text = mark.GetComponentOrNull<Text>();
        colour = icon?.sprite?.fill ?? text?.color ?? Art.INK;
    }

    protected internal override void Update()
    {
        if (shownEnabled == button.enable) return;
        shownEnabled = button.enable;
        var c = button.enable ? colour : Art.DISABLED_TEXT;
        if (icon?.sprite is { } s) icon.sprite = s with { fill = c };
        if (text != null) text.color = c;
    }
}
