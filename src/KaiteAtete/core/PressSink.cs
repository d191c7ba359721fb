using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// Sinks the parts drawn over a button's pictures (every child after the up and pushed pictures) with the body
/// while the pushed picture shows, so icons and texts stay on the body as it sinks onto its lip.
/// </summary>
public sealed class PressSink : Behaviour
{
    private Image pushed = null!;
    private bool sunk;

    protected internal override void Awake() => pushed = gameObject.GetChild(1).GetComponent<Image>();

    protected internal override void Update()
    {
        if (sunk == pushed.enabled) return;
        sunk = pushed.enabled;
        var dy = sunk ? -Art.BUTTON_SINK : Art.BUTTON_SINK;
        for (var i = 2; i < gameObject.childCount; i++)
            gameObject.GetChild(i).localPosition += new Vector3(0, dy, 0);
    }
}
