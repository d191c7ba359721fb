using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>Draws a text field's border as the accent focus ring while the field has focus, and as the plain border otherwise.</summary>
public sealed class FieldFocusRing : Behaviour
{
    private InputField field = null!;
    private Image box = null!;
    private bool? ringShown;

    protected internal override void Awake()
    {
        field = GetComponent<InputField>();
        box = GetComponent<Image>();
    }

    protected internal override void Update()
    {
        var focused = field.isFocused;
        if (ringShown == focused || box.sprite is not { } look) return;
        ringShown = focused;
        box.sprite = look with
        {
            border = focused ? Art.ACCENT : Art.FIELD_BORDER,
            borderWidth = focused ? Art.FOCUS_RING : Art.FIELD_BORDER_WIDTH,
        };
    }
}
