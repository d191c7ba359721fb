using KaiteAtete.Platform;
using KaiteAtete.Platform.UI;

namespace KaiteAtete.Core;

/// <summary>
/// Keeps a badge-and-name row centred on <see cref="centreX"/> (the parent's local x) whatever the name's drawn
/// width: the row's left edge is the badge, its right edge where the name's text ends. Until the name has been
/// drawn (or where nothing draws) the row stays where it was laid out.
/// </summary>
public sealed class CentredRow : Behaviour
{
    public float centreX;

    protected internal override void Update()
    {
        if (gameObject.Children.Count == 0 || !gameObject.GetChild(0).TryGetComponent<Text>(out var name) || name.drawnWidth <= 0) return;
        var label = gameObject.GetChild(0);
        var left = -gameObject.size.X / 2;
        var textLeft = label.localPosition.X - label.size.X / 2;
        var middle = (left + textLeft + name.drawnWidth) / 2;
        var p = gameObject.localPosition;
        gameObject.localPosition = new Vector3(centreX - middle, p.Y, p.Z);
    }
}
